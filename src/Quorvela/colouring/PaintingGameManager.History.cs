using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Undo and redo of the open page: every fill, stroke, sticker placed, moved or thrown away and erase of the
/// whole page is a step, from the page's opening to its close. Ctrl+Z undoes, Ctrl+Shift+Z and Ctrl+Y do
/// again; the two buttons are dimmed while there is nothing to undo or redo. What is saved is the page as it
/// is shown; the history itself is never saved.
/// </summary>
public sealed partial class PaintingGameManager
{
    public Button? undoButton;
    public Button? redoButton;

    private readonly DrawingHistory history = new();

    /// <summary>The stickers as they were when the drag in progress began.</summary>
    private StickerState[]? stickersBeforeDrag;

    internal DrawingHistory History => history;

    /// <summary>All that undo keeps for the open page now: the steps, and the renderer's copies of the lines'
    /// pixels from under the newest strokes.</summary>
    public long HistoryBytes => history.Bytes + GameHost.Current.World.PictureCopyBytes;

    /// <summary>Undoes the newest change. A gesture still in progress is what is undone: a stroke being drawn
    /// ends and goes, a sticker in tow goes back to where it was.</summary>
    public void Undo()
    {
        if (!CanUseHistory()) return;
        if (demoSticker is not null)
        {
            CancelStickerDrag();
            return;
        }
        EndStroke();
        history.Undo();
        ShowHistory();
    }

    public void Redo()
    {
        if (!CanUseHistory() || demoSticker is not null) return;
        EndStroke();
        history.Redo();
        ShowHistory();
    }

    private bool CanUseHistory() => temp is not null && !closing && !hasPopup && popupError?.gameObject.activeSelf != true;

    private void HistoryKeys()
    {
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (!control) return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (Input.GetKeyDown(KeyCode.Y)) Redo();
    }

    private void Remember(DrawingHistory.IStep step)
    {
        history.Add(step);
        ShowHistory();
    }

    /// <summary>The page as it is now is where undo stops: a line still being drawn ends, and nothing before
    /// can be undone.</summary>
    internal void StartHistoryHere()
    {
        EndStroke();
        ForgetHistory();
    }

    private void ForgetHistory()
    {
        history.Clear();
        stickersBeforeDrag = null;
        ShowHistory();
    }

    private void ShowHistory()
    {
        // The copies of pixels get what the steps leave of the bound, and nothing once the page is closed.
        GameHost.Current.World.pictureCopyBudget = temp is not null && !closing ? DrawingHistory.MaxBytes - history.Bytes : 0;
        if (undoButton is not null) undoButton.interactable = history.CanUndo;
        if (redoButton is not null) redoButton.interactable = history.CanRedo;
    }

    // ---- what a step keeps ----

    /// <summary>A line as data: its points (all at one depth), width and colour.</summary>
    private sealed record StrokeData(Vector3[] points, float width, Color color)
    {
        public long Bytes => points.Length * 12L + 64;

        public static StrokeData Of(GameObject line)
        {
            var r = line.GetComponent<LineRenderer>()!;
            return new StrokeData(r.Positions.ToArray(), r.startWidth, r.material.color);
        }
    }

    private GameObject Draw(StrokeData data)
    {
        var go = GameObject.Instantiate(drawingTemplate);
        var r = go.GetComponent<LineRenderer>()!;
        ConfigureLine(r, data.width, data.color);
        r.SetPositions(data.points);
        return go;
    }

    /// <summary>A placed sticker: which one, and where.</summary>
    private readonly record struct StickerState(int index, Vector3 position);

    /// <summary>The stickers on the open page now, oldest first.</summary>
    private StickerState[] Stickers()
    {
        var states = new List<StickerState>(tempStickers.Count);
        foreach (var s in tempStickers)
            if (!s.IsDestroyed && s.activeSelf) states.Add(new StickerState(s.GetComponent<Sticker>()?.index ?? 0, s.transform.position));
        return [.. states];
    }

    /// <summary>Puts the open page's stickers as <paramref name="states"/> says.</summary>
    private void SetStickers(StickerState[] states)
    {
        while (tempStickers.Count > 0)
        {
            var s = tempStickers.Dequeue();
            if (!s.IsDestroyed) GameObject.Destroy(s);
        }
        foreach (var state in states)
        {
            if ((uint)state.index >= (uint)stickerTemplates.Count) continue;
            var sticker = GameObject.Instantiate(stickerTemplates[state.index]);
            sticker.transform.position = state.position;
            sticker.transform.localEulerAngles = Vector3.Zero;
            tempStickers.Enqueue(sticker);
        }
    }

    /// <summary>Remembers the sticker change that the drag just ended, if it changed anything.</summary>
    private void RememberStickerDrag()
    {
        if (stickersBeforeDrag is not { } before) return;
        stickersBeforeDrag = null;
        var after = Stickers();
        if (!before.AsSpan().SequenceEqual(after)) Remember(new StickerStep(this, before, after));
    }

    // ---- the steps ----

    private sealed class FillStep(RegionRenderer region, Color before, Color after) : DrawingHistory.IStep
    {
        public long Bytes => 64;
        public void Undo() => region.material.color = before;
        public void Redo() => region.material.color = after;
    }

    /// <summary>
    /// A stroke: on the page as its newest line, or, while undone, as data only. Every change of the page's
    /// lines is a step, so when this one is undone the steps after it are, and its line is the newest again
    /// (an erase undone puts back lines of its own, so the step holds the place, not the object).
    /// </summary>
    private sealed class StrokeStep(PaintingGameManager m, GameObject line) : DrawingHistory.IStep
    {
        private readonly int page = m.templateToLoad;
        private StrokeData? kept;

        public long Bytes { get; } = line.GetComponent<LineRenderer>()!.positionCount * 12L + 64;

        public void Undo()
        {
            var own = m.lines[page];
            if (kept is not null || own.Count == 0) return;
            var newest = own[^1];
            kept = StrokeData.Of(newest);
            own.RemoveAt(own.Count - 1);
            if (m.lineDraw == newest) (m.lineDraw, m.line) = (null, null);
            GameObject.Destroy(newest);
        }

        public void Redo()
        {
            if (kept is null) return;
            m.lines[page].Add(m.Draw(kept));
            kept = null;
        }
    }

    private sealed class StickerStep(PaintingGameManager m, StickerState[] before, StickerState[] after) : DrawingHistory.IStep
    {
        public long Bytes => 64 + 16L * (before.Length + after.Length);
        public void Undo() => m.SetStickers(before);
        public void Redo() => m.SetStickers(after);
    }

    /// <summary>An erase of the whole page, with all it took away.</summary>
    private sealed class EraseStep(PaintingGameManager m, StrokeData[] strokes, StickerState[] stickers, (RegionRenderer region, Color colour)[] colours)
        : DrawingHistory.IStep
    {
        private readonly int page = m.templateToLoad;

        public long Bytes { get; } = 64 + strokes.Sum(s => s.Bytes) + 16L * stickers.Length + 32L * colours.Length;

        public void Undo()
        {
            foreach (var s in strokes) m.lines[page].Add(m.Draw(s));
            m.SetStickers(stickers);
            foreach (var (region, colour) in colours) region.material.color = colour;
        }

        public void Redo() => m.ClearPage();
    }
}
