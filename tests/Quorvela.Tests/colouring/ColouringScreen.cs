using System.Numerics;
using Quorvela.Engine;
using Quorvela.Testing;

namespace Quorvela.Tests.Colouring;

/// <summary>
/// The colouring scene headless with the app's own pages and stickers, and a pointer, wheel and fingers that
/// the test moves frame by frame. Window points are pixels from the top-left.
/// </summary>
internal sealed class ColouringScreen : IDisposable
{
    public readonly SceneHarness h = new();
    public readonly Fingers input = new();

    public ColouringScreen()
    {
        PinchZoom.BoundsX = [0, 0];
        PinchZoom.BoundsY = [0, 0];
        h.Platform.CaptureWrites = true;
        Start();
    }

    public void Dispose() => h.Dispose();

    public PaintingGameManager M => h.Host.Objects.OfType<PaintingGameManager>().Single();

    public Camera Cam => Camera.main!;

    public void Start()
    {
        h.Host.AddHook(input);
        h.Host.LoadFirstScene(ColouringScene.NAME);
        h.Step(2);
    }

    public void Restart()
    {
        h.Restart();
        h.Platform.CaptureWrites = true;
        Start();
    }

    public void Open(int index)
    {
        h.Get("Canvas/Pages").GetComponent<ScrollRect>()!.horizontalNormalizedPosition = index >= 8 ? 1 : 0;
        h.Step();
        h.Click("Canvas/Pages/PagesContainer/ButtonIllustration" + index.ToString("00"));
        Assert.True(M.PaintCanvasActive);
    }

    public void Close()
    {
        h.Click("CanvasPainting/Corner/ButtonClosePicture");
        Assert.True(h.StepUntil(() => !M.PaintCanvasActive && M.mainCanvas.activeSelf, 20));
        Assert.True(M.PendingSave.Wait(TimeSpan.FromSeconds(20)));
    }

    /// <summary>The window point over a world point in the page's plane.</summary>
    public Vector2 Window(Vector2 world)
    {
        var screen = Cam.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(screen.X, h.Host.ScreenHeight - screen.Y);
    }

    /// <summary>The window centre of a UI object.</summary>
    public Vector2 Centre(string path) => UIPass.WindowRect(h.Get(path).rectTransform!).center;

    public string PaletteSticker(int index) => "CanvasPainting/StickerControls/Scroller/List/Sticker" + index.ToString("00");

    /// <summary>Presses at <paramref name="from"/>, moves in steps of a frame each to <paramref name="to"/>, lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        input.Press(from);
        for (int i = 1; i <= steps; i++) input.Move(Vector2.Lerp(from, to, i / (float)steps));
        input.Release(to);
        h.Step(steps + 3);
    }

    /// <summary>Frame by frame: pointer presses, moves, releases, wheel ticks, keys, and fingers.</summary>
    public sealed class Fingers : IFrameHook
    {
        private readonly Queue<Action<InputState>> pending = new();

        public void Press(Vector2 at) => pending.Enqueue(i => i.PressPointer(at));
        public void Move(Vector2 at) => pending.Enqueue(i => i.pointerPosition = at);
        public void Release(Vector2 at) => pending.Enqueue(i => i.ReleasePointer(at));
        public void Wheel(float ticks) => pending.Enqueue(i => i.wheel += ticks);

        /// <summary>The keys go down together in one frame (a chord such as Ctrl+Z) and up in the next.</summary>
        public void Chord(params KeyCode[] keys)
        {
            pending.Enqueue(i =>
            {
                foreach (var k in keys) i.PressKey(k);
            });
            pending.Enqueue(i =>
            {
                foreach (var k in keys) i.ReleaseKey(k);
            });
        }

        /// <summary>Fingers landing, moving and lifting as a touch screen reports them, one frame.</summary>
        public void Touch(Action<InputState> fingers) => pending.Enqueue(fingers);

        public void BeforeFrame(GameHost host, InputState input)
        {
            if (pending.TryDequeue(out var a)) a(input);
        }

        public void AfterFrame(GameHost host) { }
    }
}
