/*
 * Checks how FrameRecorder finds the last draw that hides the whole window, and that a replay can
 * start from it. Calls between BeginFrame and EndFrame are stored in order, and pushing or popping
 * a clip takes up a position like a draw does. After EndFrame, CoveringDraw gives the position of
 * the covering draw for a window size, or -1 if there is none, and Replay takes that position as
 * its starting point. The first test tries one kind of draw at a time; the second follows the
 * stored calls through to an inner renderer.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.UI;

/// <summary>A draw that hides the whole window (a video full screen): what comes before it is not drawn.</summary>
public sealed class FrameRecorderCoverTests
{
    private const int W = 1366, H = 768;

    /// <summary>
    /// Says of itself that it is opaque, which is what lets a texture count as a cover; the size
    /// plays no part, since the draw's rectangle decides what is hidden.
    /// </summary>
    private sealed class OpaqueTexture : Texture
    {
        public override int Width => 854;
        public override int Height => 480;
        public override bool IsOpaque => true;
    }

    /// <summary>
    /// Stands behind the recorder and notes the kind of each call in order, so the test can tell
    /// just which calls a replay passed on.
    /// </summary>
    private sealed class Calls : IRenderer
    {
        public readonly List<string> calls = [];

        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) => calls.Add("sprite");
        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) => calls.Add("texture");
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) => calls.Add("text");
        public void PushClip(Rect windowRect) => calls.Add("clip");
        public void PopClip() => calls.Add("unclip");
    }

    /// <summary>
    /// Filled to the full amount, so the sprite takes up its entire rectangle; the partly filled
    /// case below lowers only the amount.
    /// </summary>
    private static readonly ImageFill Whole = new(FillMethod.Horizontal, 1, true, 0);

    // The window's pixels in the renderer's placement: the video's rectangle is the window, give or take.
    private static readonly Rect Window = new(0, 0.1f, W, H - 0.2f);

    /// <summary>
    /// The texts are also the labels of the switch in the test, so both must be changed together: a
    /// text with no matching label draws nothing more and gives the result of a draw that does not
    /// cover.
    /// </summary>
    public static TheoryData<string, bool> Cases => new()
    {
        { "an opaque video over the window, a tenth of a pixel short at two edges", true },
        { "a plain colour over the window", true },
        { "the video at half alpha", false },
        { "a picture that may be transparent", false },
        { "art found opaque over the window (a full-screen panel's sky)", true },
        { "art not found opaque", false },
        { "the video inside a clip", false },
        { "the video a pixel short of the right edge", false },
        { "the video turned a little", false },
        { "a colour filled only partly", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OnlyAnOpaqueUprightDrawOverEveryPixelOutsideAClipCovers(string draw, bool covers)
    {
        var recorder = new FrameRecorder(null);
        recorder.BeginFrame();
        // Position 0 in the recording. It covers the window, so the answer is 0 when the draw
        // under test does not, and 1 when it does.
        recorder.DrawSprite(null, Matrix3x2.Identity, new Rect(0, 0, W, H), Color.black, Whole, 1);
        var video = new OpaqueTexture();
        var uv = new Rect(0, 0, 1, 1);
        switch (draw)
        {
            case "an opaque video over the window, a tenth of a pixel short at two edges": recorder.DrawTexture(video, Matrix3x2.Identity, Window, uv, Color.white); break;
            case "a plain colour over the window": recorder.DrawSprite(null, Matrix3x2.Identity, Window, Color.white, Whole, 1); break;
            case "the video at half alpha": recorder.DrawTexture(video, Matrix3x2.Identity, Window, uv, Color.white.WithAlpha(0.5f)); break;
            case "a picture that may be transparent": recorder.DrawTexture(new HeadlessTexture(854, 480), Matrix3x2.Identity, Window, uv, Color.white); break;
            case "art found opaque over the window (a full-screen panel's sky)" or "art not found opaque":
                var sky = Sprite.FromFile("sky", "Menu/Background.svg", W, H);
                // Both sky cases use the same picture and rectangle and differ only in this flag,
                // so it alone decides.
                sky.IsOpaque = draw != "art not found opaque";
                recorder.DrawSprite(sky, Matrix3x2.Identity, Window, Color.white, Whole, 1);
                break;
            case "the video inside a clip":
                // The clip is as large as the window and cuts nothing off, yet a draw inside a
                // clip is not taken as a cover.
                recorder.PushClip(new Rect(0, 0, W, H));
                recorder.DrawTexture(video, Matrix3x2.Identity, Window, uv, Color.white);
                recorder.PopClip();
                break;
            case "the video a pixel short of the right edge": recorder.DrawTexture(video, Matrix3x2.Identity, new Rect(0, 0, W - 1, H), uv, Color.white); break;
            case "the video turned a little":
                // The rectangle is 50 pixels larger on each side, while a turn of 0.01 radians
                // shifts the edges by about 7 at most. It does hide the window, and is turned down
                // only because it is not upright.
                recorder.DrawTexture(video, Matrix3x2.CreateRotation(0.01f, new Vector2(W / 2f, H / 2f)), new Rect(-50, -50, W + 100, H + 100), uv, Color.white);
                break;
            // Even 99 % leaves a strip of the window uncovered.
            case "a colour filled only partly": recorder.DrawSprite(null, Matrix3x2.Identity, Window, Color.white, Whole with { amount = 0.99f }, 1); break;
        }
        recorder.EndFrame();

        // The black behind it is itself a plain colour over the whole window: without a cover above, it is the cover.
        Assert.Equal(covers ? 1 : 0, recorder.CoveringDraw(W, H));
    }

    [Fact]
    public void TheReplayFromTheLastCoverLeavesOutWhatItHides()
    {
        var inner = new Calls();
        var recorder = new FrameRecorder(inner);
        recorder.BeginFrame();
        // The recording holds, from 0: clip, sprite, unclip, texture, clip, sprite, unclip. The
        // texture at position 3 is the only draw that can cover.
        recorder.PushClip(new Rect(0, 0, 200, 200));
        recorder.DrawSprite(null, Matrix3x2.Identity, new Rect(0, 0, 100, 100), Color.white, Whole, 1);
        recorder.PopClip();
        recorder.DrawTexture(new OpaqueTexture(), Matrix3x2.Identity, new Rect(0, 0, W, H), new Rect(0, 0, 1, 1), Color.white);
        recorder.PushClip(new Rect(0, 0, 200, 200));
        recorder.DrawSprite(null, Matrix3x2.Identity, new Rect(24, 24, 112, 112), Color.white, Whole, 1);
        recorder.PopClip();
        recorder.EndFrame();

        // A smaller window is covered too; a larger one is not.
        Assert.Equal(-1, recorder.CoveringDraw(W + 2, H));
        // The size is given at the question, not while recording, so one recorded frame can be
        // tested against several windows.
        int cover = recorder.CoveringDraw(1024, 600);
        Assert.Equal(3, cover);
        // Starts with the cover itself and goes on to the end. The first clip and its pop are both
        // left out, so the clips that remain are still paired.
        recorder.Replay(cover);
        Assert.Equal(["texture", "clip", "sprite", "unclip"], inner.calls);
    }
}
