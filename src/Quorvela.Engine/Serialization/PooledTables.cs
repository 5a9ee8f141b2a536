using System.Buffers;
using System.Runtime.CompilerServices;

namespace Quorvela.Engine.Serialization;

/// <summary>
/// Object identity to a number, in arrays rented from the shared pool: a writer meets every object of a
/// graph once, and a heavy drawing holds millions of them, so tables allocated per write would cost
/// about as much as the stream itself every time a picture is saved. Open addressing with linear probing;
/// references are cleared when the arrays go back.
/// </summary>
internal struct PooledIdentityMap
{
    // Key and number side by side: one cache line per lookup in a table far larger than the cache.
    private struct Slot
    {
        public object? Key;
        public int Value;
    }

    private Slot[] slots;
    private int count;
    private int mask;

    public PooledIdentityMap(int expected)
    {
        int capacity = 16;
        while (capacity < expected * 2L && capacity < 1 << 30) capacity <<= 1;
        slots = Rent(capacity);
        mask = capacity - 1;
        count = 0;
    }

    private static Slot[] Rent(int capacity)
    {
        Slot[] rented = ArrayPool<Slot>.Shared.Rent(capacity);
        // A rented array may be longer than asked for and hold anything; only the first capacity slots are used.
        Array.Clear(rented, 0, capacity);
        return rented;
    }

    /// <summary>The number kept for <paramref name="key"/>, added (as 0) when the key is new.</summary>
    public ref int GetOrAdd(object key, out bool exists)
    {
        Slot[] s = slots;
        int i = Hash(key) & mask;
        while (true)
        {
            ref Slot slot = ref s[i];
            if (slot.Key is null) break;
            if (ReferenceEquals(slot.Key, key))
            {
                exists = true;
                return ref slot.Value;
            }
            i = (i + 1) & mask;
        }

        if ((count + 1) * 2L > mask + 1L)
        {
            Grow();
            return ref GetOrAdd(key, out exists);
        }
        ref Slot added = ref s[i];
        added.Key = key;
        added.Value = 0;
        count++;
        exists = false;
        return ref added.Value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(object key) => RuntimeHelpers.GetHashCode(key);

    private void Grow()
    {
        Slot[] old = slots;
        int oldCapacity = mask + 1;
        int capacity = oldCapacity * 2;
        slots = Rent(capacity);
        mask = capacity - 1;
        for (int j = 0; j < oldCapacity; j++)
        {
            if (old[j].Key is not { } key) continue;
            int i = Hash(key) & mask;
            while (slots[i].Key is not null) i = (i + 1) & mask;
            slots[i] = old[j];
        }
        Return(old, oldCapacity);
    }

    private static void Return(Slot[] slots, int used)
    {
        Array.Clear(slots, 0, used);
        ArrayPool<Slot>.Shared.Return(slots);
    }

    public void Dispose()
    {
        if (slots is null || slots.Length == 0) return;
        Return(slots, mask + 1);
        slots = [];
        count = 0;
    }
}

/// <summary>A first-in first-out list in an array rented from the shared pool; items are cleared when it goes back.</summary>
internal struct PooledFifo<T>
{
    private T[] items;
    private int head;
    private int tail;

    public PooledFifo(int expected) => items = ArrayPool<T>.Shared.Rent(Math.Max(expected, 16));

    public void Enqueue(T item)
    {
        if (tail == items.Length)
        {
            if (head > items.Length / 2)
            {
                // Most of the array has been read; move what is left to the front.
                Array.Copy(items, head, items, 0, tail - head);
                Array.Clear(items, tail - head, head);
            }
            else
            {
                T[] bigger = ArrayPool<T>.Shared.Rent(items.Length * 2);
                Array.Copy(items, head, bigger, 0, tail - head);
                Array.Clear(items, head, tail - head);
                ArrayPool<T>.Shared.Return(items);
                items = bigger;
            }
            tail -= head;
            head = 0;
        }
        items[tail++] = item;
    }

    public bool TryDequeue(out T item)
    {
        if (head == tail)
        {
            item = default!;
            return false;
        }
        item = items[head];
        items[head++] = default!;
        return true;
    }

    public void Dispose()
    {
        if (items is null || items.Length == 0) return;
        Array.Clear(items, head, tail - head);
        ArrayPool<T>.Shared.Return(items);
        items = [];
        head = tail = 0;
    }
}
