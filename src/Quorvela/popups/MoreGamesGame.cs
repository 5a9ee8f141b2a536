using Quorvela.Engine;

/// <summary>
/// One entry of the more-games list: the game's name, its icon (a spinner until it arrives) and a tap that
/// opens its store page behind the gate. An icon that cannot be fetched or is not a picture gives way to a
/// placeholder picture; the entry still works. A name of any length or shape keeps to two lines.
/// </summary>
public sealed class MoreGamesGame : Behaviour
{
    /// <summary>An icon is a small picture; a bigger body is refused before it fills memory.</summary>
    public const long MAX_ICON_BYTES = 2 * 1024 * 1024;

    /// <summary>1024 × 1024: more than any icon needs, far less than a decoded photo.</summary>
    public const long MAX_ICON_PIXELS = 1024 * 1024;

    /// <summary>The name's size; a name that does not fit two lines at it ends in "…".</summary>
    public const float NAME_SIZE = 32;

    public const int NAME_LINES = 2;

    /// <summary>Shown where an icon could not be had.</summary>
    public const string PLACEHOLDER_ICON = "Buttons/MoreGames";

    public Image imageIcon = null!;
    public Text textName = null!;
    public GameObject waiting = null!;
    public string googleStoreUrl = "";
    public string appleStoreUrl = "";

    private Texture? icon;

    public void Configure(Models.MoreGamesGame game)
    {
        var box = textName.rectTransform!.rect;
        textName.text = Fit(game.gameName.ToUpperInvariant(), box.width > 0 ? box.width : 400, NAME_SIZE, NAME_LINES, GameHost.Current.Fonts);
        googleStoreUrl = game.googleStoreUrl;
        appleStoreUrl = game.appleStoreUrl;
        imageIcon.gameObject.SetActive(false);
        waiting.SetActive(true);
        StartRoutine(GetIcon(game.iconUrl));
    }

    /// <summary>Fetches and shows the icon; nothing is retried. Stopping the routine aborts the request. A
    /// relative address hangs under the configuration's own, read from disk when that is a local folder.</summary>
    public IEnumerator<Wait> GetIcon(string iconUrl)
    {
        string? local = Globals.CONFIG.isLocal ? Globals.CONFIG.root : null;
        if (ContentRoots.Resolve(Globals.CONFIGURATION_FILE_URL, iconUrl, local) is not { } address)
        {
            Placeholder();
            yield break;
        }
        if (ContentRoots.LocalPath(address) is { } path)
        {
            if (ContentRoots.ReadLocal(path, MAX_ICON_BYTES) is { } bytes) Show(bytes, address);
            else Placeholder();
            yield break;
        }
        using var request = HttpRequest.Get(address, MAX_ICON_BYTES);
        while (!request.isDone) yield return Wait.NextFrame;
        if (request.isNetworkError)
        {
            Debug.LogWarning("the icon " + address + " was not fetched: " + request.error);
            Placeholder();
            yield break;
        }
        // An error status is not told apart: whatever body came is tried as the picture.
        Show(request.data.Span, address);
    }

    private void Show(ReadOnlySpan<byte> body, string address)
    {
        icon = GameHost.Current.Platform.DecodeImage(body, MAX_ICON_PIXELS);
        if (icon is null)
        {
            Debug.LogWarning("the icon " + address + " is not a picture of at most " + MAX_ICON_PIXELS + " pixels: a placeholder stands in");
            Placeholder();
            return;
        }
        imageIcon.sprite = Sprite.Create(icon, "icon " + address);
        imageIcon.gameObject.SetActive(true);
        waiting.SetActive(false);
    }

    /// <summary>No icon to be had: a picture of the app's own in its place, so nothing seems to load for ever.</summary>
    private void Placeholder()
    {
        imageIcon.sprite = Resources.LoadSprite(PLACEHOLDER_ICON);
        imageIcon.gameObject.SetActive(true);
        waiting.SetActive(false);
    }

    /// <summary>
    /// A name as at most <paramref name="lines"/> lines of <paramref name="width"/> canvas units at
    /// <paramref name="size"/>: line breaks, tabs and runs of spaces read as one space; words wrap, a word longer
    /// than a line breaks where it must, and what does not fit ends the last line in "…".
    /// </summary>
    public static string Fit(string name, float width, float size, int lines, IFontMetrics fonts)
    {
        var words = new string(name.Select(c => char.IsWhiteSpace(c) || char.IsControl(c) ? ' ' : c).ToArray())
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var result = new List<string>();
        string line = "";
        bool cut = false;
        foreach (string word in words)
        {
            string rest = word;
            while (rest.Length > 0)
            {
                string tried = line.Length == 0 ? rest : line + " " + rest;
                if (fonts.MeasureWidth(tried, size) <= width)
                {
                    line = tried;
                    rest = "";
                    continue;
                }
                if (line.Length > 0)
                {
                    result.Add(line);
                    line = "";
                }
                else
                {
                    // One word wider than a line: as much of it as fits, the rest on the next.
                    int n = 1;
                    while (n < rest.Length && fonts.MeasureWidth(rest[..(n + 1)], size) <= width) n++;
                    result.Add(rest[..n]);
                    rest = rest[n..];
                }
                if (result.Count == lines)
                {
                    cut = true;
                    break;
                }
            }
            if (cut) break;
        }
        if (!cut && line.Length > 0) result.Add(line);
        if (result.Count > lines)
        {
            result.RemoveRange(lines, result.Count - lines);
            cut = true;
        }
        if (cut && result.Count > 0)
        {
            string last = result[^1];
            while (last.Length > 0 && fonts.MeasureWidth(last + "…", size) > width) last = last[..^1];
            result[^1] = last.TrimEnd() + "…";
        }
        return string.Join("\n", result);
    }

    /// <summary>The app runs on the desktop, where the web store page is the one that opens.</summary>
    public void OnClickGame() => CanvasMath.ShowBeforeOpening(googleStoreUrl);

    protected override void OnDestroy() => icon?.Release();
}
