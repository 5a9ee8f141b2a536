using System.Runtime.InteropServices;
using Quorvela.Engine.Desktop;

namespace Quorvela.Engine.Tests.Platform;

public sealed class NativeHeapTests
{
    // glibc marks a block that has a mapping of its own in the size word just before it.
    private const long IS_MMAPPED = 2;

    private static bool OwnMapping(nint block) => (Marshal.ReadInt64(block, -8) & IS_MMAPPED) != 0;

    // A free piece of a heap is served first whatever the threshold, and other tests running meanwhile leave such
    // pieces behind: blocks are held until the heaps have none of that size left. Left to itself, glibc would then
    // grow a heap instead, for every one of them.
    [Theory]
    [InlineData(4 << 20)]
    [InlineData(16 << 20)]
    public void ALargeBlockGetsAMappingOfItsOwnAfterALargerOneWasFreed(int size)
    {
        if (!OperatingSystem.IsLinux()) return;
        NativeHeap.KeepLargeBlocksMapped();
        // Left to itself, glibc would now serve blocks up to this size out of its heaps.
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(24 << 20));
        var held = new List<nint>();
        try
        {
            while (held.Count < 32)
            {
                held.Add(Marshal.AllocHGlobal(size));
                if (OwnMapping(held[^1])) return;
            }
            Assert.Fail($"none of {held.Count} blocks of {size} bytes got a mapping of its own");
        }
        finally
        {
            foreach (nint block in held) Marshal.FreeHGlobal(block);
        }
    }
}

public sealed class ManagedHeapTests
{
    private static long LastFullCompacting()
    {
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.Compacted ? info.Index : -1;
    }

    [Fact]
    public void EverySceneLoadAfterTheStartsTwoAndTheSettledMenuEndInAFullCompactingCollection()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("Intro", () => new GameObject("intro"));
        t.Host.Scenes.Register("Menu", () => new GameObject("menu"));
        t.Host.Scenes.Register("Game", () => new GameObject("game"));
        var settled = ManagedHeap.CompactAfterLoads(t.Host.Scenes);
        long before = LastFullCompacting();
        t.Host.LoadFirstScene("Intro");
        SceneManager.LoadScene("Menu");
        t.Step();
        Assert.Equal(before, LastFullCompacting());

        // The menu the start ends on is compacted once, when it has settled.
        settled();
        long atRest = LastFullCompacting();
        Assert.True(atRest > before, "no compacting collection once the start's menu settled");
        settled();
        Assert.Equal(atRest, LastFullCompacting());

        foreach (string scene in new[] { "Game", "Menu" })
        {
            long last = LastFullCompacting();
            SceneManager.LoadScene(scene);
            t.Step();
            Assert.True(LastFullCompacting() > last, "no compacting collection after loading " + scene);
        }
    }
}
