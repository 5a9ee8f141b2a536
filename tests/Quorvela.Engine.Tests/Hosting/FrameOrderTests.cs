/*
 * Checks in which order one frame runs its phases: behaviours write lines to the shared static
 * Journal, the tests step a TestHost, and the lines are then compared. Phases adds a routine that
 * notes the frame number after each wait, and Spawner creates a second object from within its own
 * Start. RecordingRenderer writes to the same journal, which lets drawing be ordered against
 * behaviour callbacks.
 */
using System.Numerics;

namespace Quorvela.Engine.Tests.Hosting;

public class FrameOrderTests
{
    /// <summary>Notes its routine's steps and the frame's phases around them.</summary>
    private sealed class Phases : Probe
    {
        protected override void Start()
        {
            Note("Start");
            StartRoutine(Body());
        }

        private IEnumerator<Wait> Body()
        {
            // The frame number in each note tells in which frame a wait resumed, not just in which
            // order.
            Note("routine begins " + Time.frameCount);
            yield return Wait.EndOfFrame;
            Note("end of frame " + Time.frameCount);
            yield return Wait.NextFrame;
            Note("next frame " + Time.frameCount);
        }
    }

    private sealed class RecordingRenderer : IRenderer
    {
        /// <summary>
        /// Sprite draws alone leave a line; the other calls are empty so that they add nothing to
        /// the order being checked.
        /// </summary>
        public void DrawSprite(Sprite? sprite, in Matrix3x2 toScreen, Rect rect, Color color, ImageFill fill, float canvasScale) =>
            Journal.Add("renderer:draw " + Time.frameCount);
        public void DrawTexture(Texture texture, in Matrix3x2 toScreen, Rect rect, Rect uv, Color color) { }
        public void DrawText(Text text, in Matrix3x2 toScreen, Color color) { }
        public void PushClip(Rect windowRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void StartComesBeforeTheFirstUpdateAndAStartedRoutineRunsToItsFirstWaitInThatFrame()
    {
        using var t = new TestHost();
        new GameObject("p").AddComponent<Phases>();
        Assert.Equal(["Awake", "OnEnable"], Journal.Of("p"));

        t.Step();

        Assert.Equal(["Awake", "OnEnable", "Start", "routine begins 0", "Update", "LateUpdate", "end of frame 0"], Journal.Of("p"));
        // Emptied so that the next check sees the lines of frame 1 alone.
        Journal.Clear();
        t.Step();
        // The routine yielded NextFrame at the end of frame 0, so it resumes in frame 1, between
        // Update and LateUpdate.
        Assert.Equal(["Update", "next frame 1", "LateUpdate"], Journal.Of("p"));
    }

    [Fact]
    public void AnEndOfFrameWaitResumesAfterTheUIIsDrawnInTheSameFrame()
    {
        using var t = new TestHost(renderer: new RecordingRenderer());
        var canvas = Canvas.Create("canvas");
        // The image gives the canvas something to draw; without it no renderer line would appear.
        Ui.Rect(canvas.transform, "picture", Vector2.Zero, new Vector2(50, 50)).gameObject.AddComponent<Image>();
        new GameObject("p").AddComponent<Phases>();

        t.Step();

        var order = Journal.Lines.Where(l => l is "p:LateUpdate" or "renderer:draw 0" or "p:end of frame 0").ToList();
        Assert.Equal(["p:LateUpdate", "renderer:draw 0", "p:end of frame 0"], order);
    }

    [Fact]
    public void ABehaviourAddedDuringAStartStartsInTheSameFrameBeforeAnyUpdate()
    {
        using var t = new TestHost();
        var spawner = new GameObject("spawner").AddComponent<Spawner>();

        t.Step();

        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.Of("spawned"));
        // IndexOf gives -1 for a missing line, which would pass here, but the check above has
        // already shown that the spawned Start is there.
        Assert.True(Journal.Lines.IndexOf("spawned:Start") < Journal.Lines.IndexOf("spawner:Update"));
    }

    private sealed class Spawner : Probe
    {
        /// <summary>
        /// Replaces the Start of Probe, so it has to write its own line.
        /// </summary>
        protected override void Start()
        {
            Note("Start");
            new GameObject("spawned").AddComponent<Probe>();
        }
    }
}
