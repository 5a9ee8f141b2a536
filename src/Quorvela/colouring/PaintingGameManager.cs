using System.Numerics;
using Quorvela.Engine;

/// <summary>
/// The colouring screen: the list of pages, opening one, the pointer on the open page with the brush and the
/// fill, erasing and leaving. Its other rooms: the tools and palette, the stickers, closing and the save file,
/// and the pictures (thumbnails and the gallery export). Lines of every page live for the whole visit; only
/// those of the open page are shown, and each new line lies nearer the camera than all before it.
/// </summary>
public sealed partial class PaintingGameManager : Behaviour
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

    /// <summary>Round steps at each end of a brush line.</summary>
    public const int LINE_CAP_VERTICES = 20;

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

    /// <summary>The press being held draws the line <see cref="lineDraw"/>.</summary>
    private bool drawing;

    public bool PaintCanvasActive => paintCanvas.activeSelf;

    public bool IsPainterOff() => paintStyle == PaintStyle.none;

    protected override void Start()
    {
        paintLayer = 0;
        cam = Camera.main ?? throw new InvalidOperationException("the colouring scene needs a main camera");
        camBasePos = cam.transform.position;
        camBaseZoom = cam.orthographicSize;
        (currentCameraPos, currentCameraZoom) = (camBasePos, camBaseZoom);
        ManagerAudio.Instance?.PrepareVoices(Voices.Colours());

        trash = Lookup("Trashcan").GetComponent<Image>()!;
        popUp = Lookup("PopUp").GetComponent<Image>()!;
        trashPopUp = Lookup("TrashPopUp").GetComponent<Image>()!;
        trash.gameObject.SetActive(false);
        popUp.gameObject.SetActive(false);
        trashPopUp.gameObject.SetActive(false);
        popupError?.gameObject.SetActive(false);
        popupSaveError?.gameObject.SetActive(false);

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

        LoadDrawings(n);

        tempStickers = new Queue<GameObject>();
        paintBrushThickness = THICKNESS_REGULAR;

        LoadThumbnails(n);

        paintStyle = PaintStyle.brush;
        ToogleButtons(PaintStyle.brush);
    }

    private static GameObject Lookup(string name) =>
        GameObject.FindActiveByName(name) ?? throw new InvalidOperationException("the colouring scene has no active object named " + name);

    private static void ConfigureLine(LineRenderer renderer, float width, Color color)
    {
        renderer.positionCount = 0;
        renderer.startWidth = width;
        renderer.useWorldSpace = true;
        renderer.numCapVertices = LINE_CAP_VERTICES;
        renderer.material.color = color;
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
        ForgetHistory();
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
        WatchSaves();
        if (paintCanvas.activeSelf) HistoryKeys();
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
                        && fill.collider.GetComponent<RegionRenderer>() is { } region && region.material.color != paintColor)
                    {
                        Remember(new FillStep(region, region.material.color, paintColor));
                        region.material.color = paintColor;
                    }
                    break;
                case PaintStyle.sticker:
                    if (Physics.Raycast(ray, out var touched, RAY_LENGTH) && touched.collider.CompareTag(STICKER_TAG)) PickUp(touched.collider.gameObject);
                    break;
            }
        }

        // A second finger ends the stroke: the line would otherwise go on as if one hand had drawn both.
        if (drawing && mouseDown && Input.touchCount > 1)
        {
            EndStroke();
            mouseDown = false;
        }

        // What is held is what the press took, whatever tool is chosen meanwhile: a sticker in tow or a line.
        if (Input.GetMouseButtonUp(0))
        {
            if (!mouseDown) return;
            mouseDown = false;
            if (demoSticker is not null) DropSticker();
            else EndStroke();
            return;
        }
        if (!mouseDown) return;
        if (demoSticker is not null) StickerDrag();
        else if (drawing) Paint();
    }

    internal void StartLine()
    {
        EndStroke();
        drawing = true;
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

    /// <summary>The line being drawn is done: it becomes a step of the history.</summary>
    private void EndStroke()
    {
        if (!drawing) return;
        drawing = false;
        if (lineDraw is not null && !lineDraw.IsDestroyed) Remember(new StrokeStep(this, lineDraw));
    }

    /// <summary>Ends whatever the pointer holds: a line stops, a sticker in tow goes back.</summary>
    private void EndGestures()
    {
        EndStroke();
        CancelStickerDrag();
        mouseDown = false;
    }

    // ---- Erasing ----

    public void ToggleTrashPopUp(bool delete)
    {
        trashPopUp.gameObject.SetActive(!trashPopUp.gameObject.activeSelf);
        hasPopup = trashPopUp.gameObject.activeSelf;
        if (delete) Erase();
    }

    /// <summary>Clears the open page; the history keeps what it took, so an undo brings it back.</summary>
    public void Erase()
    {
        EndGestures();
        if (temp is not null)
        {
            var colours = Regions().Select(r => (r, r.material.color)).ToArray();
            var strokes = lines[templateToLoad].Select(StrokeData.Of).ToArray();
            var placed = Stickers();
            if (strokes.Length > 0 || placed.Length > 0 || colours.Any(c => c.color != Color.white))
                Remember(new EraseStep(this, strokes, placed, colours));
        }
        ClearPage();
    }

    private void ClearPage()
    {
        while (tempStickers.Count > 0) GameObject.Destroy(tempStickers.Dequeue());
        var own = lines[templateToLoad];
        while (own.Count > 0)
        {
            GameObject.Destroy(own[0]);
            own.RemoveAt(0);
        }
        foreach (var r in Regions()) r.material.color = Color.white;
    }

    /// <summary>The open page's regions, in child order.</summary>
    private IEnumerable<RegionRenderer> Regions()
    {
        if (temp is null) yield break;
        foreach (var child in temp.transform.Children)
            if (child.gameObject.CompareTag(ColouringPages.PAINTABLE_TAG) && child.gameObject.GetComponent<RegionRenderer>() is { } r)
                yield return r;
    }

    // ---- Leaving ----

    public void OnClickClose() => SceneManager.LoadScene(MainScene.NAME);

    protected override void OnDestroy()
    {
        // The next visit, or the next run, reads what the last close wrote.
        writer.Finish();
        ReleaseThumbnails();
        GameHost.Current.World.pictureCopyBudget = 0;
    }
}
