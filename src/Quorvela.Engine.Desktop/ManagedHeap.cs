namespace Quorvela.Engine.Desktop;

/// <summary>
/// The collector's share of a long run. Left to itself it keeps the memory a screen's objects took after they
/// are gone (its committed size climbed from 27 to 65 MB over the first ten minutes of play while the live
/// objects stayed at 13-38 MB), for the next allocations' sake. A screen change is the moment to give it back:
/// that frame is long anyway (the new screen is built and its pictures made), the last screen's objects have
/// just become garbage, and a full compacting collection of this heap takes 2-30 ms there.
/// </summary>
public static class ManagedHeap
{
    /// <summary>The start's own loads (the intro, then the menu) are left alone: the start is timed to the
    /// millisecond, and its heap has next to nothing to give back.</summary>
    public const int LoadsLeftAlone = 2;

    /// <summary>
    /// Compacts the heap after every scene load of <paramref name="scenes"/> but the start's. The start's last
    /// screen (the menu, where the app rests) is compacted once it has settled instead, when the returned action
    /// is called: by then the start's building and its pictures' work are garbage, and the collection costs a
    /// frame nobody is timing. Later calls do nothing.
    /// </summary>
    public static Action CompactAfterLoads(SceneRegistry scenes)
    {
        int loads = 0;
        bool startSettled = false;
        scenes.SceneLoaded += _ =>
        {
            if (++loads <= LoadsLeftAlone) return;
            Compact();
        };
        return () =>
        {
            if (loads != LoadsLeftAlone || startSettled) return;
            startSettled = true;
            Compact();
        };
    }

    private static void Compact() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
