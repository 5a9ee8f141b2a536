using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// Closing a picture: its thumbnail, then its state into memory and the whole tree into the save file, which
/// is read back once when the screen is created. The write runs away from the main thread.
/// </summary>
public sealed partial class PaintingGameManager
{
    public const string SAVE_ERROR_TEXT = "NÃO DEU PARA GUARDAR O DESENHO.";

    /// <summary>Says that the drawings could not be written; shown over whatever screen is up.</summary>
    public Image? popupSaveError;

    private bool closing;
    private readonly DrawingWriter writer = new();
    private Vector3[] pointScratch = new Vector3[512];

    /// <summary>Pages a damaged save file held but could not give back: they open blank, and their thumbnails go
    /// aside with the file.</summary>
    private readonly HashSet<int> lostPages = [];

    /// <summary>A damaged save file that could not be moved aside is never written over.</summary>
    private bool saveRefused;

    /// <summary>Main-thread time of the last close from the capture's end to the file's hand-over.</summary>
    public TimeSpan LastStoreTime { get; private set; }

    /// <summary>The write of the save file that the last close started (finished when none is pending).</summary>
    internal Task PendingSave => writer.Pending;

    /// <summary>
    /// Restores every page the save file holds. A damaged file is kept aside by the reading, before anything
    /// writes over it, and the pages it still holds whole come back; the others start empty, as every page does
    /// without a file.
    /// </summary>
    private void LoadDrawings(int n)
    {
        var read = SaveData.LoadDrawings(filename);
        if (read.data is { } loaded)
        {
            sd = FitToPages(loaded, n);
            for (int i = 0; i < n; i++) Restore(i);
        }
        else sd = new PaintingData(n);
        if (!read.damaged) return;
        if (read.everyPageLost) lostPages.UnionWith(Enumerable.Range(0, n));
        else lostPages.UnionWith(read.lostPages);
        saveRefused = read.keptAs is null;
    }

    /// <summary>
    /// One entry per page in each array, whatever the file held: a page the file does not know (the file is
    /// older than the page list) starts empty; entries beyond the pages stay in the tree untouched, so they are
    /// written back as they were read.
    /// </summary>
    private static PaintingData FitToPages(PaintingData data, int n)
    {
        data.paintingData = Fit(data.paintingData, n, static () => new Dictionary<string, PaintingData.RavletColor>());
        data.stickers = Fit(data.stickers, n, static () => new Queue<PaintingData.RavletSticker>());
        data.lines = Fit(data.lines, n, static () => new List<PaintingData.RavletLine>());
        return data;

        static T[] Fit<T>(T[]? array, int n, Func<T> empty) where T : class
        {
            var result = array ?? [];
            if (result.Length < n) Array.Resize(ref result, n);
            for (int i = 0; i < result.Length; i++) result[i] ??= empty();
            return result;
        }
    }

    private void Restore(int i)
    {
        foreach (var (region, c) in sd.paintingData[i])
            paintingData[i][region] = new Color(c.red, c.green, c.blue, 1);

        foreach (var record in sd.stickers[i])
        {
            if ((uint)record.index >= (uint)stickerTemplates.Count)
            {
                Debug.LogWarning("a stored sticker of picture " + i + " names sticker " + record.index + ", which does not exist; it is left out");
                continue;
            }
            var sticker = GameObject.Instantiate(stickerTemplates[record.index]);
            sticker.transform.position = new Vector3(record.x, record.y, record.z);
            sticker.transform.localEulerAngles = Vector3.Zero;
            stickers[i].Enqueue(sticker);
            sticker.SetActive(false);
        }

        foreach (var record in sd.lines[i])
        {
            lineDraw = GameObject.Instantiate(drawingTemplate);
            line = lineDraw.GetComponent<LineRenderer>()!;
            ConfigureLine(line, record.thickness, new Color(record.color.red, record.color.green, record.color.blue, 1));
            paintLayer -= RESTORED_LINE_STEP;
            lines[i].Add(lineDraw);
            var points = record.vec3;
            if (pointScratch.Length < points.Length) pointScratch = new Vector3[Math.Max(points.Length, pointScratch.Length * 2)];
            int kept = 0;
            // A point whose number came out of a damaged byte as infinite or not a number cannot be drawn.
            foreach (var point in points)
                if (float.IsFinite(point.x) && float.IsFinite(point.y)) pointScratch[kept++] = new Vector3(point.x, point.y, paintLayer);
            if (kept < points.Length) Debug.LogWarning("a stored line of picture " + i + " has " + (points.Length - kept) + " points that are not numbers; they are left out");
            line.SetPositions(pointScratch.AsSpan(0, kept));
            lineDraw.SetActive(false);
        }
    }

    public void StartPictureClose()
    {
        // A second request while the first close still waits for its capture would close the picture twice.
        if (closing || temp is null) return;
        StartRoutine(DisablePainting());
    }

    public IEnumerator<Wait> DisablePainting()
    {
        closing = true;
        try
        {
            EndGestures();
            ForgetHistory();
            yield return Wait.For(TakeScreenshot());
            StorePicture();
        }
        finally
        {
            closing = false;
        }
    }

    /// <summary>Close steps after the capture: the page's state into memory and the save file.</summary>
    internal void StorePicture()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int t = templateToLoad;
        if (temp is not null)
        {
            foreach (var r in Regions()) paintingData[t][r.gameObject.name] = r.material.color;
        }
        foreach (var l in lines[t]) l.SetActive(false);

        // New collections replace the page's entries, so a write still running never sees them change.
        var storedStickers = new Queue<PaintingData.RavletSticker>();
        int n = tempStickers.Count;
        for (int k = 0; k < n; k++)
        {
            var head = tempStickers.Peek();
            if (!head.IsDestroyed)
            {
                head.SetActive(false);
                var p = head.transform.position;
                storedStickers.Enqueue(new PaintingData.RavletSticker(head.GetComponent<Sticker>()?.index ?? 0, p.X, p.Y, p.Z));
                stickers[t].Enqueue(tempStickers.Dequeue());
            }
            else tempStickers.Dequeue();
        }
        tempStickers.Clear();
        sd.stickers[t] = storedStickers;

        mainCanvas.SetActive(true);
        GameObject.Destroy(temp);
        temp = null;

        var storedLines = new List<PaintingData.RavletLine>(lines[t].Count);
        foreach (var l in lines[t])
        {
            var r = l.GetComponent<LineRenderer>()!;
            var positions = r.Positions;
            var points = new PaintingData.RavletVector3[positions.Length];
            for (int p = 0; p < points.Length; p++) points[p] = new PaintingData.RavletVector3(positions[p].X, positions[p].Y, 0);
            var c = r.material.color;
            storedLines.Add(new PaintingData.RavletLine(r.startWidth, new PaintingData.RavletColor(c.r, c.g, c.b), points));
        }
        sd.lines[t] = storedLines;

        var storedColours = new Dictionary<string, PaintingData.RavletColor>(paintingData[t].Count, StringComparer.Ordinal);
        foreach (var (region, c) in paintingData[t]) storedColours[region] = new PaintingData.RavletColor(c.r, c.g, c.b);
        sd.paintingData[t] = storedColours;

        if (saveRefused)
        {
            Debug.LogError(filename + " is damaged and could not be kept aside, so it is not written over: the drawing is not saved");
            ShowSaveError();
        }
        else writer.Save(filename, sd);
        LastStoreTime = watch.Elapsed;
    }

    /// <summary>A write that failed (no space, no right, a folder in the file's place) is said, not only logged.</summary>
    private void WatchSaves()
    {
        if (writer.TakeFailure()) ShowSaveError();
    }

    private void ShowSaveError() => popupSaveError?.gameObject.SetActive(true);

    public void OnClickSaveErrorOk() => popupSaveError?.gameObject.SetActive(false);
}
