using Quorvela.Engine;

/// <summary>
/// The changes made to the open page, newest last, for undo and redo: at most <see cref="MaxSteps"/> steps
/// and <see cref="MaxBytes"/> bytes of what they keep, the oldest going first when either is passed. A new
/// change clears what was undone. The steps keep what they need as data of their own (a stroke's points,
/// not its drawn triangles), so the bound holds whatever the strokes. What they leave of it goes to the
/// renderer's copies of the lines' pixels from under the newest strokes, so that undoing a stroke over many
/// lines puts those pixels back rather than drawing the lines again.
/// </summary>
internal sealed class DrawingHistory
{
    public const int MaxSteps = 100;

    /// <summary>All that undo keeps for a page: the steps, and the copies of pixels in what they leave.</summary>
    public const long MaxBytes = 16L << 20;

    /// <summary>One change of the page, undone and done again in place.</summary>
    public interface IStep
    {
        /// <summary>What the step keeps, in bytes, fixed when it is made.</summary>
        long Bytes { get; }

        void Undo();

        void Redo();
    }

    private readonly List<IStep> done = [];
    private readonly List<IStep> undone = [];
    private long bytes;

    public bool CanUndo => done.Count > 0;

    public bool CanRedo => undone.Count > 0;

    /// <summary>What the steps keep now, in bytes.</summary>
    public long Bytes => bytes;

    public int Count => done.Count + undone.Count;

    /// <summary>Keeps a change that has just been made.</summary>
    public void Add(IStep step)
    {
        foreach (var s in undone) bytes -= s.Bytes;
        undone.Clear();
        done.Add(step);
        bytes += step.Bytes;
        int before = done.Count;
        while (done.Count > 0 && (done.Count > MaxSteps || bytes > MaxBytes))
        {
            bytes -= done[0].Bytes;
            done.RemoveAt(0);
        }
        if (done.Count == 0) Debug.LogWarning("a change of " + step.Bytes + " bytes is more than the undo history keeps; it cannot be undone");
        else if (before - done.Count > 1) Debug.Log("the undo history let go of its " + (before - done.Count) + " oldest changes to stay within " + (MaxBytes >> 20) + " MB");
    }

    /// <summary>Undoes the newest change; false when there is none.</summary>
    public bool Undo()
    {
        if (done.Count == 0) return false;
        var step = done[^1];
        done.RemoveAt(done.Count - 1);
        step.Undo();
        undone.Add(step);
        return true;
    }

    /// <summary>Does again the change undone last; false when there is none.</summary>
    public bool Redo()
    {
        if (undone.Count == 0) return false;
        var step = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        step.Redo();
        done.Add(step);
        return true;
    }

    public void Clear()
    {
        done.Clear();
        undone.Clear();
        bytes = 0;
    }
}
