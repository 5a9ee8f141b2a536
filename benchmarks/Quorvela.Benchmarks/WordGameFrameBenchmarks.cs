using BenchmarkDotNet.Attributes;
using Quorvela.Engine;

namespace Quorvela.Benchmarks;

/// <summary>
/// The app's own frame while a song video plays, in watch mode and in play mode with 30 letter pieces falling
/// and swaying (and a word half caught in its slots), through the whole frame including the UI pass with a
/// renderer that takes every draw call; the fake player stands in for LibVLC. In play mode the word-game clock
/// is past the song's game span, so the loop drops nothing new and every measured frame is a steady one: the
/// pieces fall, sway leg after leg and are drawn. Each iteration starts with 30 fresh pieces and lasts 10 s of
/// game time, inside their 15 s fall. Goal: no managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class WordGameFrameBenchmarks
{
    public const int PIECES = 30;

    private AppHost app = null!;

    [Params(false, true)]
    public bool Play { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Long enough never to end during the run.
        app = new AppHost(new FakeVideoBackend(() => Time.time, 1e7), new CountingRenderer());
        var song = GameData.collections[0].musics[0];
        string cached = MainController.CachePath(MainController.VideoUrl(song))!;
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, [0]);
        MainController.Instance!.isGame = Play;
        MainController.Instance.OnClickMusic(song);
        app.Step(30);
        if (!MainController.Instance.videoManager.screen.activeSelf) throw new InvalidOperationException("the video did not start");
        if (!Play) return;

        var overlay = CanvasVideo.Instance!;
        overlay.SetUpWord("CORAÇÃO");
        app.Step(60);
        for (int i = 0; i < 3; i++)
        {
            var caught = Spawn(overlay, overlay.wordChoosed[i]);
            caught.hasGotten = true;
            caught.GoToBackgroundPosition(overlay.backgroundLetterList[i]);
        }
        overlay.letterIndex = 3;
        // The clock past the game span: the loop only waits, as after a song's last word.
        overlay.timeGameStart = (float)Time.time - (song.timeEnd + 10);
        app.Step(60);
    }

    private static GameLetter Spawn(CanvasVideo overlay, char letter)
    {
        var piece = GameObject.Instantiate(overlay.templateLetter, overlay.gameContainer.transform).GetComponent<GameLetter>()!;
        piece.Configure(letter);
        return piece;
    }

    [IterationSetup]
    public void FreshPieces()
    {
        if (!Play) return;
        var overlay = CanvasVideo.Instance!;
        foreach (var t in overlay.gameContainer.transform.Children)
            if (t.gameObject.GetComponent<GameLetter>() is { hasGotten: false } old) GameObject.Destroy(old.gameObject);
        app.Step();
        for (int i = 0; i < PIECES; i++) Spawn(overlay, CanvasVideo.chars[i % CanvasVideo.chars.Length]);
        // Their first frames (start, first sway legs) are not the steady state.
        app.Step(3);
    }

    [Benchmark]
    [InvocationCount(600)]
    public void FrameWhileVideoPlays() => app.Step();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
