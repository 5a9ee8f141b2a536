using Quorvela.Engine;

/// <summary>
/// Writes the drawing save file away from the main thread, so closing a heavy picture does not stall the
/// frame: each write takes a copy of the tree's three arrays (whose entries a close replaces and never
/// changes), the writes run one after another in the order they were asked for, and each goes through a
/// temporary file renamed into place. <see cref="Finish"/> waits for the last one.
/// </summary>
internal sealed class DrawingWriter
{
    /// <summary>Longest wait for the last write when the screen ends.</summary>
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(30);

    private Task pending = Task.CompletedTask;
    private int failures;

    public Task Pending => pending;

    /// <summary>Whether a write failed since the last call (read on the main thread, set on the writer's).</summary>
    public bool TakeFailure() => Interlocked.Exchange(ref failures, 0) > 0;

    public void Save(string fileName, PaintingData tree)
    {
        var snapshot = new PaintingData
        {
            paintingData = (Dictionary<string, PaintingData.RavletColor>[])tree.paintingData.Clone(),
            stickers = (Queue<PaintingData.RavletSticker>[])tree.stickers.Clone(),
            lines = (List<PaintingData.RavletLine>[])tree.lines.Clone(),
        };
        var before = pending;
        pending = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            try
            {
                SaveData.Save(fileName, snapshot);
            }
            catch (Exception e)
            {
                // The file before this write is still whole; the next close writes everything again.
                Debug.LogError(fileName + " could not be written (" + e.GetType().Name + "): " + e.Message);
                Interlocked.Increment(ref failures);
            }
        });
    }

    public void Finish()
    {
        if (!pending.Wait(FinishTimeout)) Debug.LogError("the drawings were still being written when the colouring screen ended");
    }
}
