/// <summary>
/// The one list of the app's scene names. A scene is registered, loaded and opened in the gallery under these
/// names and nowhere else spelled out.
/// </summary>
public static class SceneNames
{
    public const string INTRO = "Intro";
    public const string MAIN = "Main";

    /// <summary>The mini games' scenes are this prefix and the game's number: "MiniGame0" memory, "MiniGame1" colouring.</summary>
    public const string MINI_GAME_PREFIX = "MiniGame";

    public static string MiniGame(int idNumber) => MINI_GAME_PREFIX + idNumber;

    /// <summary>The memory game, mini game 0.</summary>
    public const string MEMORY = MINI_GAME_PREFIX + "0";

    /// <summary>The colouring game, mini game 1.</summary>
    public const string COLOURING = MINI_GAME_PREFIX + "1";
}

/// <summary>
/// The one list of the app's template names: each is registered by the builder beside its behaviours, and
/// instantiated and shown in the gallery under the same name.
/// </summary>
public static class TemplateNames
{
    // The home screen's widgets.
    public const string COLLECTION = "Collection";
    public const string MUSIC = "Music";
    public const string MINI_GAME = "MiniGame";
    public const string BUTTON_MINI_GAMES = "ButtonMiniGamesHolder";
    public const string LOADING = "CanvasLoading";

    // The song visit.
    public const string PREPARING_MUSIC = "CanvasPreparingMusic";
    public const string VIDEO = "CanvasVideo";

    // The word game.
    public const string GAME_OVER = "CanvasGameOver";
    public const string TAMBIRO = "Tambiro";
    public const string GAME_LETTER = "GameLetter";
    public const string BACKGROUND_LETTER = "BackgroundLetter";
    public const string LETTER_SPACE = "LetterSpace";
    public const string PARTICLE_RIGHT = "ParticleRight";
    public const string PARTICLE_WRONG = "ParticleWrong";

    // The memory game.
    public const string MEMORY_CARD = "MemoryCard";
    public const string MEMORY_GAME_END = "MemoryGameEnd";

    // The colouring game (its pages are templates named by the catalogue's illustration ids).
    public const string PAINTING_LINE = "PaintingLine";

    /// <summary>The stickers are this prefix and their two-digit index: "Sticker00", "Sticker01", …</summary>
    public const string STICKER_PREFIX = "Sticker";

    // Popups and panels.
    public const string MESSAGE = "CanvasMessage";
    public const string MATH = "CanvasMathCount";
    public const string CONFIGURATIONS = "CanvasConfigurations";
    public const string CREDITS = "CanvasCredits";
    public const string RATE = "CanvasRate";
    public const string MORE_GAMES = "CanvasMoreGames";
    public const string MORE_GAMES_GAME = "MoreGamesGame";

    // The grown-ups' corner.
    public const string SCREEN_TIME = "CanvasScreenTime";
    public const string REST = "CanvasRest";
    public const string OFFLINE = "CanvasOfflineCollections";
    public const string OFFLINE_COLLECTION = "OfflineCollection";
}
