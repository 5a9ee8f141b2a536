namespace Quorvela.EndToEnd.Visual;

/// <summary>
/// One screen state the visual checks photograph: <paramref name="Name"/> names its reference picture
/// (Visual/references/NAME.png), <paramref name="Reach"/> brings the app there from whatever it showed before
/// (the picture is taken when it returns; the app's clock runs one frame per 1/60 s, so a wait is a fixed
/// moment of every animation), and <paramref name="MaxDifferingShare"/> is the share of pixels that may
/// differ from the reference.
/// </summary>
public sealed record VisualState(string Name, Action<VisualSteps> Reach, double MaxDifferingShare = VisualCheck.DEFAULT_MAX_SHARE);

/// <summary>
/// Every screen state of the visual checks, in the order they are taken. To add one, add a line: a gallery
/// showing (<c>s.Show(template: "CanvasMessage", sample: "ok")</c>, see the port's "gallery" command for the
/// names) and, where the state needs it, a few steps after it; then make its reference picture with
/// tools/scripts/update-visual-references.sh and look at it.
/// </summary>
public static class VisualStates
{
    private const string Row = "CanvasMain/Menu/MenuScroll/MenuContainer";
    private const string Cards = "CanvasMain/CardArea/Viewport/MusicsContainer";

    public static readonly IReadOnlyList<VisualState> All =
    [
        // The intro never rests (the mascot bobs, the notes float): a command landing a frame later moves their
        // edges, so the share allowed is larger than a still screen's.
        new("intro", s => s.Show(scene: "Intro").Wait(1.5), 0.015),
        new("menu", s => s.Show(scene: "Main").Wait(1.5)),
        new("menu-drawer-open", s => s.Show(scene: "Main", sample: "drawer-open").Wait(1)),
        // The drawer's tabs, one collection each; the menu settles on it with its cards in.
        new("menu-collection-tab-0", s => s.Show(scene: "Main").Click("CanvasMain/Menu/ButtonMenu").Wait(0.7).Click(Row + "/Collection#0").Wait(2.5)),
        new("menu-collection-tab-1", s => s.Show(scene: "Main").Click("CanvasMain/Menu/ButtonMenu").Wait(0.7).Click(Row + "/Collection#1").Wait(2.5)),
        new("menu-collection-tab-2", s => s.Show(scene: "Main").Click("CanvasMain/Menu/ButtonMenu").Wait(0.7).Click(Row + "/Collection#2").Wait(2.5)),
        new("menu-collection-tab-3", s => s.Show(scene: "Main").Click("CanvasMain/Menu/ButtonMenu").Wait(0.7).Click(Row + "/Collection#3").Wait(2.5)),
        new("menu-collection-tab-4", s => s.Show(scene: "Main").Click("CanvasMain/Menu/ButtonMenu").Wait(0.7).Click(Row + "/Collection#4").Wait(2.5)),
        // The keyboard's focus on the second card, then on the play button of its back.
        new("menu-keyboard-focus", s => s.Show(scene: "Main").Wait(1.5).Key("Right").Frames(3).Key("Right").Frames(3)),
        new("menu-keyboard-card-turned", s => s.Show(scene: "Main").Wait(1.5).Key("Right").Frames(3).Key("Right").Frames(3).Key("Return").Wait(0.6)),
        new("menu-card-turned", s => s.Show(scene: "Main").Wait(1.5).Click(Cards + "/Music#1/Normal").Wait(0.6)),
        // The difficulty switch at its other end, easy.
        new("menu-easy-mode", s => s.Show(scene: "Main").Wait(1.5).Click("CanvasMain/SwitchGameType").Wait(0.6)),
        new("menu-mini-games", s => s.Show(scene: "Main", sample: "mini-games").Wait(1.5)),
        new("preparing-popup", s => s.Show(template: "CanvasPreparingMusic", sample: "40%").Wait(0.5)),
        new("preparing-popup-failed", s => s.Show(template: "CanvasPreparingMusic", sample: "failed").Wait(0.5)),
        new("video-overlay", s => s.Show(template: "CanvasVideo", sample: "watch").Wait(0.5)),
        // Half of the hold that leaves the video: the ring round the back button shows its own art, half
        // swept (a white square there once gave away a drawing fault).
        new("video-back-held-half-way", s => s.Show(template: "CanvasVideo", sample: "watch").Wait(0.5).Press("CanvasVideo/ButtonBack").Frames(50), MaxDifferingShare: 0.001),
        // The word game over the video, held still by the gallery: pieces falling with accented capitals and
        // Ç, a word half caught in its slots, the mascot cheering a complete word, and the game-over panel with
        // and without a new record.
        new("wordgame-pieces-falling", s => s.Show(template: "CanvasVideo", sample: "pieces-falling").Wait(0.5)),
        new("wordgame-word-half-caught", s => s.Show(template: "CanvasVideo", sample: "word-half-caught").Wait(0.5)),
        new("wordgame-mascot", s => s.Show(template: "CanvasVideo", sample: "mascot").Wait(0.5)),
        new("wordgame-game-over-new-record", s => s.Show(template: "CanvasGameOver", sample: "new-record").Wait(0.5)),
        new("wordgame-game-over-no-record", s => s.Show(template: "CanvasGameOver", sample: "no-record").Wait(0.5)),
        new("wordgame-burst-right", s => s.Show(template: "ParticleRight", sample: "mid-flight").Wait(0.2)),
        new("wordgame-burst-wrong", s => s.Show(template: "ParticleWrong", sample: "mid-flight").Wait(0.2)),
        // The memory game: its three grid sizes, a found pair beside a card waiting for its partner, and the
        // celebration held still; the gallery deals these the same way every run.
        new("memory-8-cards", s => s.Show(scene: "MiniGame0", sample: "cards-8").Wait(0.5)),
        new("memory-16-cards", s => s.Show(scene: "MiniGame0", sample: "cards-16").Wait(0.5)),
        new("memory-24-cards", s => s.Show(scene: "MiniGame0", sample: "cards-24").Wait(0.5)),
        new("memory-pair-found", s => s.Show(scene: "MiniGame0", sample: "pair-found").Wait(0.5)),
        new("memory-celebration", s => s.Show(scene: "MiniGame0", sample: "celebration").Wait(0.5)),
        // The colouring game: the page list, a page just opened, a page coloured with brush lines under its
        // line art, the thickness panel, the erase question, the closest zoom (fills and line art sharp), and
        // the list again after a close, the page's thumbnail on its button.
        new("colouring-list", s => s.Show(scene: "MiniGame1").Wait(0.5)),
        new("colouring-open-page", s => s.Show(scene: "MiniGame1", sample: "open-page").Wait(0.5)),
        new("colouring-filled-page", s => s.Show(scene: "MiniGame1", sample: "filled-page").Wait(0.5)),
        new("colouring-thickness-panel", s => s.Show(scene: "MiniGame1", sample: "thickness-panel").Wait(0.5)),
        new("colouring-erase-confirmation", s => s.Show(scene: "MiniGame1", sample: "erase-confirmation").Wait(0.5)),
        new("colouring-closest-zoom", s => s.Show(scene: "MiniGame1", sample: "closest-zoom").Wait(1)),
        new("colouring-list-after-close", s => s.Show(scene: "MiniGame1", sample: "list-after-close").Wait(1)),
        new("colouring-list-after-zoomed-close", s => s.Show(scene: "MiniGame1", sample: "list-after-zoomed-close").Wait(1)),
        // Stickers on the page with their palette open, one held over the open trash, the move tool zoomed
        // in over stickers, and the gallery export's success and error.
        new("colouring-sticker-palette", s => s.Show(scene: "MiniGame1", sample: "sticker-palette").Wait(1)),
        new("colouring-sticker-over-trash", s => s.Show(scene: "MiniGame1", sample: "sticker-over-trash").Wait(1)),
        new("colouring-zoomed-in", s => s.Show(scene: "MiniGame1", sample: "zoomed-in").Wait(1)),
        new("colouring-saved-popup", s => s.Show(scene: "MiniGame1", sample: "saved-popup").Wait(1)),
        new("colouring-error-popup", s => s.Show(scene: "MiniGame1", sample: "error-popup").Wait(1)),
        // The colours back after the stickers, a stroke undone (undo and redo both lit), a save that failed.
        new("colouring-palette-after-stickers", s => s.Show(scene: "MiniGame1", sample: "palette-after-stickers").Wait(1)),
        new("colouring-stroke-undone", s => s.Show(scene: "MiniGame1", sample: "stroke-undone").Wait(1)),
        new("colouring-save-error", s => s.Show(scene: "MiniGame1", sample: "save-error").Wait(1)),
        // The popups and panels, each fully open over the menu once its cards are in.
        new("popup-message-waiting", s => s.Show(template: "CanvasMessage", sample: "waiting").Wait(1.5)),
        new("popup-message-ok", s => s.Show(template: "CanvasMessage", sample: "ok").Wait(1.5)),
        new("popup-message-question", s => s.Show(template: "CanvasMessage", sample: "question").Wait(1.5)),
        new("popup-gate", s => s.Show(template: "CanvasMathCount", sample: "7 + 9").Wait(1.5)),
        new("popup-gate-locked", s => s.Show(template: "CanvasMathCount", sample: "locked").Wait(1.5)),
        new("popup-rate", s => s.Show(template: "CanvasRate", sample: "open").Wait(1.5)),
        new("popup-more-games", s => s.Show(template: "CanvasMoreGames", sample: "icons").Wait(1.5)),
        new("popup-more-games-loading", s => s.Show(template: "CanvasMoreGames", sample: "loading").Wait(1.5)),
        new("popup-more-games-hostile", s => s.Show(template: "CanvasMoreGames", sample: "hostile").Wait(1.5)),
        new("popup-more-games-empty", s => s.Show(template: "CanvasMoreGames", sample: "empty").Wait(1.5)),
        new("panel-settings", s => s.Show(template: "CanvasConfigurations", sample: "with-more-games").Wait(1.5)),
        new("panel-settings-offline", s => s.Show(template: "CanvasConfigurations", sample: "without-more-games").Wait(1.5)),
        new("panel-credits", s => s.Show(template: "CanvasCredits", sample: "open").Wait(1.5)),

        // The grown-ups' corner.
        new("panel-screen-time", s => s.Show(template: "CanvasScreenTime", sample: "30-minutes").Wait(1.5)),
        new("panel-offline-collections", s => s.Show(template: "CanvasOfflineCollections", sample: "open").Wait(1.5)),
        new("rest-asleep", s => s.Show(template: "CanvasRest", sample: "asleep").Wait(1)),
        new("rest-grown-up-choices", s => s.Show(template: "CanvasRest", sample: "grown-up-choices").Wait(1)),
        new("card-song-kept", s => s.Show(template: "Music", sample: "front-kept").Wait(0.5)),
    ];
}
