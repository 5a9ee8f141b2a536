/*
 * Checks that a picture group is redrawn only when its content changes, and that its parts fall
 * back to plain drawing when no renderer can keep pictures. A real canvas is stepped through a
 * test host into a recorder, which then replays the recorded frame into a fake renderer that logs
 * each call as text. The fake's answer from BeginGroup decides whether the parts are replayed, so
 * the logged lines show directly what was redrawn. The host has to be stepped between the
 * recorder's begin and end of frame, and the replay comes after that.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

/// <summary>A picture group's parts reach the renderer in its picture's own pixels, only when they changed.</summary>
public sealed class PictureGroupTests
{
    /// <summary>Keeps one picture per group, like the window's renderer, and writes down what it is asked.</summary>
    private sealed class KeepingRenderer : IRenderer, IGroupRenderer
    {
        public readonly List<string> calls = [];
        /// <summary>
        /// Keyed by object identity, so two groups that happened to compare equal would still keep
        /// separate pictures.
        /// </summary>
        public readonly Dictionary<object, long> kept = new(ReferenceEqualityComparer.Instance);

        public bool BeginGroup(object group, Rect rect, float canvasScale, in Matrix3x2 toScreen, float alpha, long content)
        {
            // The matrix and the alpha play no part in this choice: a group that only moves or
            // fades keeps its content number and returns false.
            bool draw = !kept.TryGetValue(group, out long had) || had != content;
            kept[group] = content;
            calls.Add($"group at {toScreen.M31:F0},{toScreen.M32:F0} alpha {alpha:F2}" + (draw ? " drawn" : " kept"));
            return draw;
        }

        public void EndGroup() => calls.Add("end");

        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale)
        {
            // Rectangles count y upwards, so the top-left corner is xMin with yMax.
            var tl = Vector2.Transform(new Vector2(rect.xMin, rect.yMax), toScreen);
            calls.Add($"sprite {tl.X:F0},{tl.Y:F0}");
        }

        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) => calls.Add("texture");
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) => calls.Add("text " + text.text);
        public void PushClip(Rect windowRect) => calls.Add("clip");
        public void PopClip() => calls.Add("unclip");
    }

    [Fact]
    public void AMovingGroupIsDrawnOnceAndRedrawnWhenItsPartsChange()
    {
        var inner = new KeepingRenderer();
        var recorder = new FrameRecorder(inner);
        using var t = new TestHost(1920, 1080, recorder);
        var canvas = Canvas.Create("canvas");
        var piece = Ui.Rect(canvas.transform, "piece", new Vector2(0, 0), new Vector2(112, 112));
        piece.gameObject.AddComponent<Image>();
        piece.gameObject.AddComponent<PictureGroup>();
        var letter = Ui.Rect(piece, "letter", new Vector2(10, 0), new Vector2(80, 80)).gameObject.AddComponent<Text>();
        letter.text = "A";
        var fade = canvas.gameObject.AddComponent<CanvasGroup>();
        fade.alpha = 0.5f;

        void Frame()
        {
            recorder.BeginFrame();
            t.Step();
            recorder.EndFrame();
            // Only the log is emptied; the kept content numbers survive, or the second frame could
            // not report "kept".
            inner.calls.Clear();
            recorder.Replay();
        }

        Frame();
        // The group is shown through its own matrix (its centre in the window's middle); inside its picture its
        // rectangle starts at the top-left pixel.
        Assert.Equal(["group at 960,540 alpha 0.50 drawn", "sprite 0,0", "text A", "end"], inner.calls);

        piece.anchoredPosition = new Vector2(0, -300);
        Frame();
        // The window shows 1080/768 = 1.40625 pixels per canvas unit, so 300 units down is 421.875
        // pixels: 540 + 421.875 rounds to 962.
        Assert.Equal(["group at 960,962 alpha 0.50 kept", "end"], inner.calls);

        letter.text = "B";
        Frame();
        // One changed letter redraws the whole picture, sprite included, because content is
        // compared for the group as a unit.
        Assert.Equal(["group at 960,962 alpha 0.50 drawn", "sprite 0,0", "text B", "end"], inner.calls);
    }

    [Fact]
    public void WithoutARendererThatKeepsPicturesAGroupIsDrawnAsItsParts()
    {
        var recorder = new FrameRecorder(null);
        Assert.False(recorder.GroupsShown);
        using var t = new TestHost(1920, 1080, recorder);
        var canvas = Canvas.Create("canvas");
        var piece = Ui.Rect(canvas.transform, "piece", Vector2.Zero, new Vector2(112, 112));
        piece.gameObject.AddComponent<Image>();
        piece.gameObject.AddComponent<PictureGroup>();
        recorder.BeginFrame();
        t.Step();
        recorder.EndFrame();
        // The image is the one recorded entry: the group adds no begin or end of its own when
        // groups are not shown.
        Assert.Equal(1, recorder.Count);
        Assert.False(recorder.InGroup);
    }
}
