namespace Quorvela.Engine;

/// <summary>
/// How long the window's frames took, since the host started or since the last <see cref="Reset"/>: each frame's
/// time from its start to the next frame's start, and the part of it spent working (everything but waiting for
/// its turn). Kept as histograms of 0.1 ms steps, so recording a frame allocates nothing and costs a few adds;
/// percentiles are read from them to the step, the longest frame exactly.
/// </summary>
public sealed class FrameStats
{
    public const double STEP_SECONDS = 0.0001;

    /// <summary>A frame longer than this missed a 60 Hz screen's refresh.</summary>
    public const double LATE_SECONDS = 0.0167;

    /// <summary>Frames longer than this many steps (two seconds) share the last one.</summary>
    private const int STEPS = 20_000;

    public sealed class Series
    {
        private readonly int[] counts = new int[STEPS];

        public long Count { get; private set; }
        public long Late { get; private set; }
        public double MaxSeconds { get; private set; }

        internal void Add(double seconds)
        {
            if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
            // The small nudge keeps a time on a step's edge (10 ms) in that step despite the division's rounding.
            counts[(int)Math.Min(STEPS - 1, Math.Floor(seconds / STEP_SECONDS + 1e-6))]++;
            Count++;
            if (seconds > LATE_SECONDS) Late++;
            if (seconds > MaxSeconds) MaxSeconds = seconds;
        }

        /// <summary>The time at or under which that fraction of the frames fall, to the middle of its step
        /// (never past the longest frame; the longest itself when it falls among the frames past two seconds);
        /// 0 without frames.</summary>
        public double Percentile(double fraction)
        {
            if (Count == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
            long seen = 0;
            for (int i = 0; i < STEPS; i++)
            {
                seen += counts[i];
                if (seen >= rank) return i == STEPS - 1 ? MaxSeconds : Math.Min(MaxSeconds, (i + 0.5) * STEP_SECONDS);
            }
            return MaxSeconds;
        }

        internal void Clear()
        {
            Array.Clear(counts);
            Count = 0;
            Late = 0;
            MaxSeconds = 0;
        }
    }

    /// <summary>From a frame's start to the next one's.</summary>
    public Series Frame { get; } = new();

    /// <summary>A frame's time less its wait for its turn: stepping, drawing and the buffer swap.</summary>
    public Series Work { get; } = new();

    /// <summary>Frames run (each polls input and steps the host) and those of them drawn and presented.</summary>
    public long FramesRun => Frame.Count;

    public long FramesPresented { get; private set; }

    /// <summary>Seconds the recorded frames cover.</summary>
    public double Seconds { get; private set; }

    /// <summary>Records one finished frame: its whole time, the part of it not spent waiting, and whether
    /// it was presented.</summary>
    public void Record(double frameSeconds, double workSeconds, bool presented)
    {
        Frame.Add(frameSeconds);
        Work.Add(workSeconds);
        if (presented) FramesPresented++;
        if (frameSeconds > 0) Seconds += frameSeconds;
    }

    public void Reset()
    {
        Frame.Clear();
        Work.Clear();
        FramesPresented = 0;
        Seconds = 0;
    }
}
