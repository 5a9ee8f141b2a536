using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The colouring screen: the list of pages, opening one, the brush and fill tools, the palette, the brush
/// thickness, erasing, closing a picture (its thumbnail, then every drawing to the save file) and leaving.
/// Lines of every page live for the whole visit; only those of the open page are shown, and each new line
/// lies nearer the camera than all before it.
/// </summary>
public sealed class PaintingGameManager : Behaviour
{
    public enum PaintStyle
    {
        brush = 0,
        bucket = 1,
        sticker = 2,
        none = 3,
    }

    public const string BLOCKER_TAG = "Blocker";
    public const string SAVE_FILE = "Save.data";

    /// <summary>How far the brush and the fill look into the world, in world units.</summary>
    public const float RAY_LENGTH = 100f;

    /// <summary>Depth between two lines restored from the save file, and between two lines drawn now.</summary>
    public const float RESTORED_LINE_STEP = 0.0001f;
    public const float NEW_LINE_STEP = 0.001f;

    public const float THICKNESS_THIN = 0.1f;
    public const float THICKNESS_REGULAR = 0.2f;
    public const float THICKNESS_THICK = 0.4f;

    /// <summary>Seconds the close waits for the screen capture to reach its file.</summary>
    public const float SCREENSHOT_TIMEOUT = 7f;

    public const float SCROLL_STEP = 0.1f;
    public const float SCROLL_TIME = 0.5f;

    /// <summary>Round steps at each end of a brush line.</summary>
    public const int LINE_CAP_VERTICES = 20;

    public const string STICKER_TAG = "Sticker";
    public const string DEMO_STICKER_TAG = "DemoSticker";

    /// <summary>How far in front of the camera a dragged or placed sticker lies, in world units.</summary>
    public const float STICKER_DEPTH = 0.5f;

    /// <summary>The most stickers one picture keeps; a further one takes the place of the oldest.</summary>
    public const int MAX_STICKERS = 100;

    /// <summary>What the gallery export asks for: the album's pictures are named "painting_" and a time stamp.</summary>
    public const string EXPORT_BASE_NAME = "painting";
    public const string EXPORT_ALBUM = AppFolders.AlbumName;
    public const string EXPORT_FILE_TYPE = "jpg";

    [FoundAtStart] public GameObject mainCanvas = null!;
    [FoundAtStart] public GameObject paintCanvas = null!;
    [FoundAtStart] public GameObject colorControls = null!;
    [FoundAtStart] public GameObject stickerControls = null!;
    public GameObject? clickedButton;
    public Color paintColor;
    public int templateToLoad;
    public string[] templates = [];
    public List<string> stickerTemplates = [];
    public GameObject? temp;
    public Dictionary<string, Color>[] paintingData = [];
    public Queue<GameObject>[] stickers = [];
    public GameObject? tempSticker;
    public Queue<GameObject> tempStickers = new();
    public PaintStyle paintStyle;
    public List<GameObject>[] lines = [];
    public LineRenderer? line;
    public bool mouseDown;
    public string drawingTemplate = "";
    public GameObject? lineDraw;
    public GameObject? demoSticker;
    public float paintLayer;
    public Vector3 camBasePos;
    public float camBaseZoom;
    public float paintBrushThickness;
    [FoundAtStart] public Image trash = null!;
    [FoundAtStart] public Image popUp = null!;
    [FoundAtStart] public Image trashPopUp = null!;
    public Button? currentPaintButton;
    public ScrollRect colorScroller = null!;
    public ScrollRect stickerScroller = null!;
    public GameObject thicknessButton = null!;
    public Image fino = null!;
    public Image regular = null!;
    public Image grosso = null!;
    public string filename = "";
    public PaintingData sd = null!;
    public GameObject? photoCanvas;
    public Sprite? thicknessUnselected;
    public Sprite? thicknessSelected;
    public Image[] thumbnails = [];
    public Button imageButtonBrush = null!;
    public Button imageButtonBucket = null!;
    public Button imageButtonSticker = null!;

    /// <summary>The move tool's button, which shows itself chosen the same way when it is.</summary>
    public Button? imageButtonMove;
    public bool hasPopup;
    public Vector3 currentCameraPos;
    public Image? popupError;

    private Camera cam = null!;
    private bool closing;
    private readonly DrawingWriter writer = new();
    private readonly List<Texture> madeTextures = [];
    private Vector3[] pointScratch = new Vector3[512];

    public bool PaintCanvasActive => paintCanvas.activeSelf;

    public bool IsPainterOff() => paintStyle == PaintStyle.none;

    /// <summary>Main-thread time of the last close from the capture's end to the file's hand-over.</summary>
    public TimeSpan LastStoreTime { get; private set; }

    /// <summary>The write of the save file that the last close started (finished when none is pending).</summary>
    internal Task PendingSave => writer.Pending;

    protected override void Start()
    {
        paintLayer = 0;
        cam = Camera.main ?? throw new InvalidOperationException("the colouring scene needs a main camera");
        camBasePos = cam.transform.position;
        camBaseZoom = cam.orthographicSize;

        trash = Lookup("Trashcan").GetComponent<Image>()!;
        popUp = Lookup("PopUp").GetComponent<Image>()!;
        trashPopUp = Lookup("TrashPopUp").GetComponent<Image>()!;
        trash.gameObject.SetActive(false);
        popUp.gameObject.SetActive(false);
        trashPopUp.gameObject.SetActive(false);
        popupError?.gameObject.SetActive(false);

        colorControls = Lookup("BasicColorControls");
        stickerControls = Lookup("StickerControls");
        colorControls.SetActive(false);
        stickerControls.SetActive(false);

        mainCanvas = Lookup("Canvas");
        paintCanvas = Lookup("CanvasPainting");
        paintCanvas.SetActive(false);

        paintColor = new Color(0, 0, 0, 1);
        filename = SAVE_FILE;

        int n = templates.Length;
        paintingData = new Dictionary<string, Color>[n];
        stickers = new Queue<GameObject>[n];
        lines = new List<GameObject>[n];
        for (int i = 0; i < n; i++)
        {
            paintingData[i] = new Dictionary<string, Color>(StringComparer.Ordinal);
            stickers[i] = new Queue<GameObject>();
            lines[i] = [];
        }

        var loaded = SaveData.Exists(filename) ? SaveData.Load<PaintingData>(filename) : null;
        if (loaded is not null)
        {
            sd = FitToPages(loaded, n);
            for (int i = 0; i < n; i++) Restore(i);
        }
        else sd = new PaintingData(n);

        tempStickers = new Queue<GameObject>();
        paintBrushThickness = THICKNESS_REGULAR;

        for (int i = 0; i < n && i < thumbnails.Length; i++)
        {
            string name = ThumbnailName(i);
            if (!SaveData.Exists(name) || LoadThumbnail(name) is not { } sprite) continue;
            thumbnails[i].sprite = sprite;
            thumbnails[i].preserveAspect = true;
        }

        paintStyle = PaintStyle.brush;
        ToogleButtons(PaintStyle.brush);
    }

    private static GameObject Lookup(string name) =>
        GameObject.FindActiveByName(name) ?? throw new InvalidOperationException("the colouring scene has no active object named " + name);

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
            for (int p = 0; p < points.Length; p++) pointScratch[p] = new Vector3(points[p].x, points[p].y, paintLayer);
            line.SetPositions(pointScratch.AsSpan(0, points.Length));
            lineDraw.SetActive(false);
        }
    }

    private static void ConfigureLine(LineRenderer renderer, float width, Color color)
    {
        renderer.positionCount = 0;
        renderer.startWidth = width;
        renderer.useWorldSpace = true;
        renderer.numCapVertices = LINE_CAP_VERTICES;
        renderer.material.color = color;
    }

    public static string ThumbnailName(int illustration) => "painting" + illustration + ".jpg";

    /// <summary>A thumbnail file as a picture; none (logged) when it cannot be read or decoded.</summary>
    private Sprite? LoadThumbnail(string name)
    {
        try
        {
            var texture = GameHost.Current.Platform.DecodeImage(SaveData.ReadAllBytes(name));
            if (texture is null)
            {
                // The button keeps the picture it has rather than showing an empty square.
                Debug.LogWarning("CANT BE LOADED");
                return null;
            }
            madeTextures.Add(texture);
            return Sprite.Create(texture, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogError("the thumbnail " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    // ---- Tools and palette ----

    public void ToogleButtons(PaintStyle style)
    {
        imageButtonBrush.interactable = true;
        imageButtonBucket.interactable = true;
        imageButtonSticker.interactable = true;
        if (imageButtonMove is not null) imageButtonMove.interactable = style != PaintStyle.none;
        switch (style)
        {
            case PaintStyle.brush: imageButtonBrush.interactable = false; break;
            case PaintStyle.bucket: imageButtonBucket.interactable = false; break;
            case PaintStyle.sticker: imageButtonSticker.interactable = false; break;
        }
    }

    public void PaintBrush() => SetTool(PaintStyle.brush);
    public void PaintBucket() => SetTool(PaintStyle.bucket);
    public void NoneBrush() => SetTool(PaintStyle.none);

    private void SetTool(PaintStyle style)
    {
        paintStyle = style;
        ToogleButtons(style);
    }

    public void ShowStickerControls()
    {
        stickerControls.SetActive(true);
        colorControls.SetActive(false);
        paintStyle = PaintStyle.sticker;
        ToogleButtons(PaintStyle.sticker);
    }

    public void ShowBasicColors()
    {
        colorControls.SetActive(true);
        stickerControls.SetActive(false);
    }

    public void ChangeBasicColor()
    {
        if (currentPaintButton is not null && currentPaintButton.transform.parent?.gameObject.GetComponent<Image>() is { } oldFrame)
            oldFrame.color = new Color(1, 1, 1, 0);
        var selected = GameHost.Current.Events.currentSelectedGameObject;
        if (selected?.GetComponent<Button>() is not { } swatch) return;
        currentPaintButton = swatch;
        if (swatch.transform.parent?.gameObject.GetComponent<Image>() is { } frame) frame.color = new Color(1, 1, 1, 1);
        if (swatch.GetComponent<Image>() is { } image) paintColor = image.color;
    }

    public void ScrollColors(bool right) => Scroll(colorScroller, right);
    public void ScrollStickers(bool right) => Scroll(stickerScroller, right);

    private static void Scroll(ScrollRect list, bool right)
    {
        if (Tweens.IsTweening(list)) return;
        float p = list.horizontalNormalizedPosition;
        float target;
        if (right)
        {
            if (p > 1) return;
            target = p > 1 - SCROLL_STEP ? 1 : p + SCROLL_STEP;
        }
        else
        {
            if (p < 0) return;
            target = p < SCROLL_STEP ? 0 : p - SCROLL_STEP;
        }
        list.TweenHorizontalNormalizedPosition(target, SCROLL_TIME);
    }

    public void ToggleThicknessButton() => thicknessButton.SetActive(!thicknessButton.activeSelf);

    public void ChangePaintThickness(int thickness)
    {
        paintBrushThickness = thickness switch { 1 => THICKNESS_THIN, 3 => THICKNESS_THICK, _ => THICKNESS_REGULAR };
        fino.sprite = thickness == 1 ? thicknessSelected : thicknessUnselected;
        grosso.sprite = thickness == 3 ? thicknessSelected : thicknessUnselected;
        regular.sprite = thickness is not (1 or 3) ? thicknessSelected : thicknessUnselected;
    }

    // ---- Opening a picture ----

    public void ActivatePainting()
    {
        clickedButton = GameHost.Current.Events.currentSelectedGameObject;
        if (clickedButton is null || !TryIndex(clickedButton.name, out int index) || index >= templates.Length)
        {
            Debug.LogError("a picture button must end in its picture's two-digit number: " + clickedButton?.name);
            return;
        }
        ShowBasicColors();
        paintStyle = PaintStyle.brush;
        ToogleButtons(PaintStyle.brush);
        paintCanvas.SetActive(true);
        mainCanvas.SetActive(false);

        templateToLoad = index;
        temp = GameObject.Instantiate(templates[index]);
        if (paintingData[index].Count > 0)
        {
            foreach (var child in temp.transform.Children)
            {
                if (!child.gameObject.CompareTag(ColouringPages.PAINTABLE_TAG)) continue;
                // A region the stored map does not know (the page gained it later) keeps its own colour.
                if (paintingData[index].TryGetValue(child.name, out var c) && child.gameObject.GetComponent<RegionRenderer>() is { } r)
                    r.material.color = c;
            }
        }
        foreach (var l in lines[index]) l.SetActive(true);
        int n = stickers[index].Count;
        for (int k = 0; k < n; k++)
        {
            var s = stickers[index].Dequeue();
            s.SetActive(true);
            tempStickers.Enqueue(s);
        }
    }

    /// <summary>The number written by the last two characters of a button's name.</summary>
    internal static bool TryIndex(string name, out int index)
    {
        index = 0;
        return name.Length >= 2 && char.IsAsciiDigit(name[^2]) && char.IsAsciiDigit(name[^1])
            && int.TryParse(name.AsSpan(name.Length - 2), out index);
    }

    // ---- Input ----

    protected override void Update()
    {
        if (!hasPopup && Input.GetMouseButtonDown(0) && paintCanvas.activeSelf)
        {
            var ray = cam.ScreenPointToRay(Input.mousePosition);
            switch (paintStyle)
            {
                case PaintStyle.brush:
                    if (Physics.Raycast(ray, out var hit, RAY_LENGTH) && hit.collider.CompareTag(BLOCKER_TAG)) return;
                    StartLine();
                    break;
                case PaintStyle.bucket:
                    if (Physics.Raycast(ray, out var fill, RAY_LENGTH) && fill.collider.CompareTag(ColouringPages.PAINTABLE_TAG)
                        && fill.collider.GetComponent<RegionRenderer>() is { } region)
                        region.material.color = paintColor;
                    break;
                case PaintStyle.sticker:
                    if (Physics.Raycast(ray, out var touched, RAY_LENGTH) && touched.collider.CompareTag(STICKER_TAG)) PickUp(touched.collider.gameObject);
                    break;
            }
        }

        // A second finger ends the stroke: the line would otherwise go on as if one hand had drawn both.
        if (mouseDown && paintStyle == PaintStyle.brush && Input.touchCount > 1) mouseDown = false;
        if (Input.GetMouseButtonUp(0))
        {
            if (!mouseDown) return;
            mouseDown = false;
            if (paintStyle == PaintStyle.sticker) DropSticker();
            return;
        }
        if (!mouseDown) return;
        if (paintStyle == PaintStyle.brush) Paint();
        else if (paintStyle == PaintStyle.sticker) StickerDrag();
    }

    internal void StartLine()
    {
        lineDraw = GameObject.Instantiate(drawingTemplate);
        line = lineDraw.GetComponent<LineRenderer>()!;
        ConfigureLine(line, paintBrushThickness, paintColor);
        mouseDown = true;
        lines[templateToLoad].Add(lineDraw);
        paintLayer -= NEW_LINE_STEP;
    }

    public void Paint()
    {
        if (line is null) return;
        var p = cam.ScreenToWorldPoint(Input.mousePosition);
        int n = line.positionCount;
        line.positionCount = n + 1;
        line.SetPosition(n, new Vector3(p.X, p.Y, paintLayer));
    }

    // ---- Stickers ----

    /// <summary>The pointer's world point <paramref name="depth"/> units in front of the camera.</summary>
    private Vector3 PointerAt(float depth) => cam.ScreenToWorldPoint(Input.mousePosition with { Z = depth });

    /// <summary>A palette button was pressed: a new sticker follows the pointer until it is let go.</summary>
    public void SelectSticker(int index)
    {
        if (demoSticker is not null) return;
        if ((uint)index >= (uint)stickerTemplates.Count)
        {
            Debug.LogError("the sticker palette offers sticker " + index + ", which does not exist");
            return;
        }
        tempSticker = null;
        StartDrag(GameObject.Instantiate(stickerTemplates[index]));
        mouseDown = true;
    }

    private void StartDrag(GameObject sticker)
    {
        var p = PointerAt(0);
        sticker.transform.position = new Vector3(p.X, p.Y, 0);
        sticker.transform.localEulerAngles = Vector3.Zero;
        sticker.tag = DEMO_STICKER_TAG;
        // The sticker in tow lies under the pointer: the drop looks past it at what it is let go over.
        if (sticker.GetComponent<Collider>() is { } box) box.enabled = false;
        demoSticker = sticker;
    }

    /// <summary>A placed sticker was pressed: a copy of it follows the pointer and the trash shows.</summary>
    private void PickUp(GameObject placed)
    {
        tempSticker = placed;
        StartDrag(GameObject.Instantiate(placed));
        mouseDown = true;
        GameObject.Destroy(placed);
        trash.gameObject.SetActive(true);
    }

    public void StickerDrag()
    {
        if (demoSticker is null) return;
        demoSticker.transform.position = PointerAt(STICKER_DEPTH);
    }

    /// <summary>The pointer was let go with a sticker in tow: over the picture a copy stays there, anywhere else
    /// (the palette, a panel, beside the page) it is gone. Over the trash the trash takes it.</summary>
    internal void DropSticker()
    {
        if (demoSticker is null || trash.GetComponent<Trashcan>() is { deletable: true }) return;
        var position = PointerAt(STICKER_DEPTH);
        if (!Scroller.overScroller && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit, RAY_LENGTH)
            && !hit.collider.CompareTag(BLOCKER_TAG))
        {
            demoSticker.tag = STICKER_TAG;
            var placed = GameObject.Instantiate(demoSticker);
            placed.transform.position = position;
            placed.transform.localEulerAngles = Vector3.Zero;
            tempStickers.Enqueue(placed);
            // Entries of stickers picked up or thrown away would otherwise count against the limit, and the
            // limit would then take a sticker that is still on the picture.
            DropGoneStickers();
            if (tempStickers.Count > MAX_STICKERS) GameObject.Destroy(tempStickers.Dequeue());
        }
        GameObject.Destroy(demoSticker);
        demoSticker = null;
        trash.gameObject.SetActive(false);
    }

    private void DropGoneStickers()
    {
        int n = tempStickers.Count;
        for (int k = 0; k < n; k++)
        {
            var s = tempStickers.Dequeue();
            // A sticker picked up in this very frame is not destroyed yet, but already out of the picture.
            if (!s.IsDestroyed && s.activeInHierarchy) tempStickers.Enqueue(s);
        }
    }

    /// <summary>A sticker still in tow when the picture closes goes, with the trash, so the next picture starts
    /// with the palette free.</summary>
    private void EndStickerDrag()
    {
        if (demoSticker is not null) GameObject.Destroy(demoSticker);
        demoSticker = null;
        trash.gameObject.SetActive(false);
    }

    // ---- Erasing ----

    public void ToggleTrashPopUp(bool delete)
    {
        trashPopUp.gameObject.SetActive(!trashPopUp.gameObject.activeSelf);
        hasPopup = trashPopUp.gameObject.activeSelf;
        if (delete) Erase();
    }

    public void Erase()
    {
        while (tempStickers.Count > 0) GameObject.Destroy(tempStickers.Dequeue());
        var own = lines[templateToLoad];
        while (own.Count > 0)
        {
            GameObject.Destroy(own[0]);
            own.RemoveAt(0);
        }
        if (temp is null) return;
        foreach (var child in temp.transform.Children)
            if (child.gameObject.CompareTag(ColouringPages.PAINTABLE_TAG) && child.gameObject.GetComponent<RegionRenderer>() is { } r)
                r.material.color = Color.white;
    }

    // ---- Closing ----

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
            mouseDown = false;
            EndStickerDrag();
            yield return Wait.For(TakeScreenshot());
            StorePicture();
        }
        finally
        {
            closing = false;
        }
    }

    /// <summary>The thumbnail: the screen as it is now, into the page's file and onto its button.</summary>
    public IEnumerator<Wait> TakeScreenshot()
    {
        string name = ThumbnailName(templateToLoad);
        Sprite? sprite = null;
        if (SaveData.Exists(name)) SaveData.DeleteFile(name);
        GameHost.Current.CaptureScreen(SaveData.GetPersistentPath(name));
        double asked = Time.time;
        while (!SaveData.Exists(name) && Time.time - asked <= SCREENSHOT_TIMEOUT) yield return Wait.NextFrame;
        if (SaveData.Exists(name)) sprite = LoadThumbnail(name);
        else Debug.LogError("the thumbnail " + name + " was not written in " + SCREENSHOT_TIMEOUT + " s");

        if (clickedButton?.transform.Find("Mask") is { childCount: > 0 } mask && mask.GetChild(0).gameObject.GetComponent<Image>() is { } image)
        {
            // A capture that could not be read leaves the page's own picture on its button.
            if (sprite is not null) image.sprite = sprite;
            image.preserveAspect = true;
        }
        paintCanvas.SetActive(false);
        cam.transform.position = camBasePos;
        cam.orthographicSize = camBaseZoom;
    }

    /// <summary>Close steps after the capture: the page's state into memory and the save file.</summary>
    internal void StorePicture()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int t = templateToLoad;
        if (temp is not null)
        {
            foreach (var child in temp.transform.Children)
                if (child.gameObject.CompareTag(ColouringPages.PAINTABLE_TAG) && child.gameObject.GetComponent<RegionRenderer>() is { } r)
                    paintingData[t][child.name] = r.material.color;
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

        writer.Save(filename, sd);
        LastStoreTime = watch.Elapsed;
    }

    // ---- The gallery ----

    public void StartSavePhoto()
    {
        if (popUp.gameObject.activeSelf) return;
        SavePhotoWithEvent();
    }

    /// <summary>The page goes to the gallery as the child sees it, without the painting UI, from the base position.</summary>
    public void SavePhotoWithEvent()
    {
        currentCameraPos = cam.transform.position;
        cam.transform.position = camBasePos;
        GameHost.Current.Pictures.AddReceiver(this, OnPictureSaved);
        paintCanvas.SetActive(false);
        photoCanvas?.SetActive(true);
        GameHost.Current.Pictures.SaveScreenshot(EXPORT_BASE_NAME, EXPORT_ALBUM, EXPORT_FILE_TYPE);
    }

    public void OnPictureSaved(string result)
    {
        var gallery = GameHost.Current.Pictures;
        gallery.RemoveReceiver(OnPictureSaved);
        paintCanvas.SetActive(true);
        photoCanvas?.SetActive(false);
        gallery.ClearSaveCompleted();
        cam.transform.position = currentCameraPos;
        if (result is PictureGallery.TIMEOUT or PictureGallery.DENIED)
        {
            Debug.LogWarning("the picture did not reach the gallery: " + result);
            popupError?.gameObject.SetActive(true);
        }
        else
        {
            Debug.Log("the picture is in the gallery: " + result);
            TogglePopUp();
        }
    }

    public void TogglePopUp()
    {
        popUp.gameObject.SetActive(!popUp.gameObject.activeSelf);
        hasPopup = popUp.gameObject.activeSelf;
    }

    public void OnClickPopupErrorOk()
    {
        popupError?.gameObject.SetActive(false);
        hasPopup = false;
    }

    // ---- Leaving ----

    public void OnClickClose() => SceneManager.LoadScene(MainScene.NAME);

    protected override void OnDestroy()
    {
        // The next visit, or the next run, reads what the last close wrote.
        writer.Finish();
        foreach (var texture in madeTextures) texture.Release();
        madeTextures.Clear();
    }
}
