using Quorvela.Engine;

/// <summary>
/// The maker's other games, as the remote configuration lists them: one entry per record, in order, each
/// with its name and an icon fetched anew every time the list opens. It plays no sound.
/// </summary>
public sealed class CanvasMoreGames : ScalingPopup
{
    public string templateGame = TemplateNames.MORE_GAMES_GAME;
    public RectTransform content = null!;

    /// <summary>Shown in place of the entries when the configuration lists no game.</summary>
    public Text textEmpty = null!;

    public const string TEXT_EMPTY = "NENHUM OUTRO JOGO POR ENQUANTO.";

    /// <summary>Fills the list from <see cref="Globals.configurations"/> and opens the popup.</summary>
    public void Configure()
    {
        if (Globals.configurations is null) Debug.LogWarning("the more-games list opened without a configuration: it stays empty");
        var games = Globals.configurations?.games ?? [];
        foreach (var game in games)
            GameObject.Instantiate(templateGame, content).GetComponent<MoreGamesGame>()!.Configure(game);
        textEmpty.gameObject.SetActive(games.Count == 0);
        OpenPopup();
    }

    /// <summary>Closes the list; the entries and their downloads go with it.</summary>
    public void OnClickClose() => ClosePopupAnimated();
}
