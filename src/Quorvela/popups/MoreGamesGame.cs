using Quorvela.Engine;

/// <summary>
/// One entry of the more-games list: the game's name, its icon (a spinner until it arrives) and a tap that
/// opens its store page behind the gate. An icon that cannot be fetched or is not a picture leaves the
/// spinner turning; the entry still works.
/// </summary>
public sealed class MoreGamesGame : Behaviour
{
    /// <summary>An icon is a small picture; a bigger body is refused before it fills memory.</summary>
    public const long MAX_ICON_BYTES = 2 * 1024 * 1024;

    /// <summary>1024 × 1024: more than any icon needs, far less than a decoded photo.</summary>
    public const long MAX_ICON_PIXELS = 1024 * 1024;

    public Image imageIcon = null!;
    public Text textName = null!;
    public GameObject waiting = null!;
    public string googleStoreUrl = "";
    public string appleStoreUrl = "";

    private Texture? icon;

    public void Configure(Models.MoreGamesGame game)
    {
        textName.text = game.gameName.ToUpperInvariant();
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
        if (ContentRoots.Resolve(Globals.CONFIGURATION_FILE_URL, iconUrl, local) is not { } address) yield break;
        if (ContentRoots.LocalPath(address) is { } path)
        {
            if (ContentRoots.ReadLocal(path, MAX_ICON_BYTES) is { } bytes) Show(bytes, address);
            yield break;
        }
        using var request = HttpRequest.Get(address, MAX_ICON_BYTES);
        while (!request.isDone) yield return Wait.NextFrame;
        if (request.isNetworkError)
        {
            Debug.LogWarning("the icon " + address + " was not fetched: " + request.error);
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
            Debug.LogWarning("the icon " + address + " is not a picture of at most " + MAX_ICON_PIXELS + " pixels: its spinner stays");
            return;
        }
        imageIcon.sprite = Sprite.Create(icon, "icon " + address);
        imageIcon.gameObject.SetActive(true);
        waiting.SetActive(false);
    }

    /// <summary>The app runs on the desktop, where the web store page is the one that opens.</summary>
    public void OnClickGame() => CanvasMath.ShowBeforeOpening(googleStoreUrl);

    protected override void OnDestroy() => icon?.Release();
}
