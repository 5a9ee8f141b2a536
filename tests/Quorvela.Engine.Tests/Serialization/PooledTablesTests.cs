/*
 * Runs `PooledIdentityMap` and `PooledFifo` through long random sequences of operations, each
 * beside a framework collection that receives the same ones, and compares the results at every
 * step. The random seeds are fixed, so a failure comes back on the next run. Both tables start at
 * capacity 0 so that growth is covered from the first insertion.
 */
using Quorvela.Engine.Serialization;

namespace Quorvela.Engine.Tests.Serialization;

/// <summary>The writer's pooled tables against the framework's own collections, through growth and reuse.</summary>
public class PooledTablesTests
{
    [Fact]
    public void The_identity_map_keeps_one_number_per_object_through_growth()
    {
        var map = new PooledIdentityMap(0);
        var reference = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        // 5000 string instances share 100 texts, so a map that compared by value would report keys
        // as existing too early.
        var objects = Enumerable.Range(0, 5000).Select(i => (object)("item" + (i % 100))).ToList();
        // Equal strings that are distinct objects are distinct keys.
        objects.AddRange(Enumerable.Range(0, 5000).Select(_ => new object()));
        var random = new Random(3);
        for (int n = 0; n < 40_000; n++)
        {
            object o = objects[random.Next(objects.Count)];
            // `value` is a reference to the map's own slot: assigning it below stores the number,
            // and that must happen before another `GetOrAdd` can move the slots.
            ref int value = ref map.GetOrAdd(o, out bool exists);
            Assert.Equal(reference.ContainsKey(o), exists);
            if (!exists)
            {
                value = n;
                reference[o] = n;
            }
            Assert.Equal(reference[o], value);
        }
        map.Dispose();
    }

    [Fact]
    public void The_fifo_gives_items_back_in_order_whether_it_compacts_or_grows()
    {
        var fifo = new PooledFifo<int>(0);
        var reference = new Queue<int>();
        var random = new Random(5);
        // A phase lasts 5000 steps. At 70% adds the queue gains about 2000 items, at 35% it loses
        // about 1500, so some 2500 remain for the final drain.
        for (int n = 0; n < 50_000; n++)
        {
            // Phases that mostly add and phases that mostly take.
            bool add = random.Next(100) < ((n / 5000) % 2 == 0 ? 70 : 35);
            if (add)
            {
                fifo.Enqueue(n);
                reference.Enqueue(n);
            }
            else
            {
                // On an empty queue both calls return false and both out values must be 0, the
                // default.
                Assert.Equal(reference.TryDequeue(out int expected), fifo.TryDequeue(out int actual));
                Assert.Equal(expected, actual);
            }
        }
        while (reference.TryDequeue(out int expected))
        {
            Assert.True(fifo.TryDequeue(out int actual));
            Assert.Equal(expected, actual);
        }
        Assert.False(fifo.TryDequeue(out _));
        fifo.Dispose();
    }
}
