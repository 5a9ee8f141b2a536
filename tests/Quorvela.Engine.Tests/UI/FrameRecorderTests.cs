/*
 * Checks when FrameRecorder reports that a frame differs from the one before, and how it hands on
 * requests to prepare pictures. In the first test the recorder is the host's renderer and a hook
 * opens and closes it around each frame, so the host's own draws are what is compared. The second
 * test calls BeginFrame, EndFrame and Replay by hand, in that order, and looks at what reaches the
 * inner renderer.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

/// <summary>Whether a frame must be redrawn, decided from what it would draw.</summary>
public sealed class FrameRecorderTests
{
    /// <summary>
    /// Joins the recorder to the host's frames: it is opened before a frame and closed after it,
    /// and the answer of EndFrame is kept, one entry per frame.
    /// </summary>
    private sealed class Screen : IFrameHook
    {
        public readonly FrameRecorder recorder = new(null);
        public readonly List<bool> changed = [];

        public void BeforeFrame(GameHost host, InputState input) => recorder.BeginFrame();

        public void AfterFrame(GameHost host) => changed.Add(recorder.EndFrame());
    }

    private sealed class Ticker : Behaviour
    {
        public Text text = null!;

        /// <summary>
        /// Waits a tenth of a second, about six frames, so the text changes in the middle of the
        /// test's run and not at its start.
        /// </summary>
        public IEnumerator<Wait> CountOnce()
        {
            yield return Wait.Seconds(0.1);
            text.text = "2";
        }
    }

    /// <summary>
    /// Each text is also a label in the test's switch. One without a label would change nothing,
    /// and the test would fail for want of a redrawn frame.
    /// </summary>
    public static TheoryData<string> Changes => ["a tween running", "a routine changing a text", "a video frame arriving", "the pointer over a button", "a window resize"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AScreenAtRestIsNotRedrawnAndEachKindOfChangeIsSeen(string change)
    {
        var screen = new Screen();
        using var t = new TestHost(renderer: screen.recorder);
        t.Host.AddHook(screen);
        var canvas = Canvas.Create("canvas");
        var button = Ui.Button(canvas.transform, "play", new Vector2(-300, 0), new Vector2(200, 100));
        var label = Ui.Rect(canvas.transform, "label", new Vector2(300, 0), new Vector2(200, 100)).gameObject.AddComponent<Text>();
        label.text = "1";
        var texture = new HeadlessTexture(64, 36);
        Ui.Rect(canvas.transform, "video", new Vector2(0, 200), new Vector2(160, 90)).gameObject.AddComponent<RawImage>().texture = texture;
        var ticker = canvas.gameObject.AddComponent<Ticker>();
        ticker.text = label;
        t.Step(5);
        Assert.True(screen.changed[0], "the first frame is always drawn");
        Assert.All(screen.changed.Skip(1), c => Assert.False(c));

        // Drops the entries of the first five frames, whose first is true and would satisfy the
        // check below by itself.
        screen.changed.Clear();
        switch (change)
        {
            // Lasts 0.2 seconds, or 12 frames, which leaves 8 of the 20 at rest; the last 5 are
            // checked.
            case "a tween running": button.transform.TweenScale(1.5f, 0.2f); break;
            case "a routine changing a text": ticker.StartRoutine(ticker.CountOnce()); break;
            // The texture object and its rectangle stay the same, so the change has to be seen
            // through the texture's own mark.
            case "a video frame arriving": texture.MarkChanged(); break;
            case "the pointer over a button": t.MoveHeld(Ui.CentreOf(button)); break;
            case "a window resize": t.Host.Resize(1024, 600); break;
        }
        t.Step(20);

        Assert.Contains(true, screen.changed);
        // And once it is over, the screen is at rest again.
        Assert.All(screen.changed.TakeLast(5), c => Assert.False(c));
    }

    /// <summary>
    /// Keeps preparing apart from drawing: requests are stored with their size and scale, while
    /// draws of each kind are only counted, so the test can show that preparing draws nothing.
    /// </summary>
    private sealed class Ahead : IRenderer, IPictureAhead
    {
        public readonly List<(Sprite sprite, Rect rect, float scale)> prepared = [];
        public int drawn;

        public void PrepareSprite(Sprite sprite, Rect rect, float canvasScale) => prepared.Add((sprite, rect, canvasScale));
        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) => drawn++;
        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) => drawn++;
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) => drawn++;
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void APictureAskedForAheadReachesTheRendererAtTheNextReplayAtItsDrawnSizeAndThatFrameIsRedrawn()
    {
        var inner = new Ahead();
        var recorder = new FrameRecorder(inner);
        // Twice the reference height: two pixels a canvas unit.
        using var t = new TestHost(width: 2732, height: 1536, renderer: recorder);
        var rays = Sprite.FromFile("rays", "rays.svg", 600, 600);
        var wide = Sprite.FromFile("wide", "wide.svg", 200, 100);
        // An empty frame goes first, so the next one, just as empty, would count as unchanged if
        // it were not for the requests.
        recorder.BeginFrame();
        recorder.EndFrame();
        recorder.Replay();

        recorder.BeginFrame();
        // The square box of 620 units is passed on unchanged. The wide picture is twice as wide as
        // high, so with its aspect kept it fills 380 across and only 190 up. The null picture adds
        // no request.
        Image.PrepareAhead(rays, new Vector2(620));
        Image.PrepareAhead(wide, new Vector2(380), preserveAspect: true);
        Image.PrepareAhead(null, new Vector2(380));
        // The requests wait in the recorder until Replay and do not go straight to the renderer.
        Assert.Empty(inner.prepared);
        Assert.True(recorder.EndFrame(), "a frame that asks for pictures ahead draws nothing new, and is replayed all the same");
        recorder.Replay();

        Assert.Equal([(rays, new Rect(0, 0, 620, 620), 2f), (wide, new Rect(0, 0, 380, 190), 2f)], inner.prepared);
        Assert.Equal(0, inner.drawn);
        // A request holds for one replay: the next frame is unchanged again, and replaying it
        // leaves the count at two.
        recorder.BeginFrame();
        Assert.False(recorder.EndFrame());
        recorder.Replay();
        Assert.Equal(2, inner.prepared.Count);
    }
}
