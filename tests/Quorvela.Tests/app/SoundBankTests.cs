/*
 * Tests the sounds that SoundBank synthesises, by measuring their samples rather than comparing
 * them with stored recordings. The clips are made once, in the lazy Clips table, and shared by the
 * tests, which only read them; tests about making clips call Create again. The measurements cover
 * length, loudness, soft edges, the loop point of the music and the difference between effects.
 * The rest checks that synthesis is repeatable, that clips made ahead are the same, and that
 * unknown names are refused.
 */
using Quorvela.Engine;

namespace Quorvela.Tests.App;

public class SoundBankTests
{
    /// <summary>The effect clips the audio manager asks for, in the order of its effect enumeration's values.</summary>
    private static readonly string[] ManagerEffectClips =
    [
        "buttonClick1", "buttonClick2", "right1", "right2", "right3", "right4", "wrong",
        "gameMemoryFinal", "gameMemoryRight", "gameMemoryTurnBack", "gameMemoryTurnFront", "gameMemoryWrong",
    ];

    /// <summary>
    /// The first test to need a clip pays for synthesising all thirteen. A test must not write to
    /// these samples, since later tests would see the change.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Clips = new(() =>
        ManagerEffectClips.Append("main").ToDictionary(name => name, Create));

    /// <summary>
    /// The music has its own factory method because CreateEffect refuses the name "main".
    /// </summary>
    private static AudioClip Create(string name) => name == "main" ? SoundBank.CreateMusic() : SoundBank.CreateEffect(name);

    public static TheoryData<string> AllClipNames => new(ManagerEffectClips.Append("main"));

    [Fact]
    public void EffectNamesAreTheManagersClipsInTheOrderOfItsEnumeration() =>
        Assert.Equal(ManagerEffectClips, SoundBank.EffectNames);

    /// <summary>
    /// The two numbers are the shortest and longest length allowed, in seconds.
    /// </summary>
    [Theory]
    [InlineData("main", 16, 24)]
    [InlineData("buttonClick1", 0.05, 0.2)]
    [InlineData("buttonClick2", 0.05, 0.2)]
    [InlineData("right1", 0.3, 1.2)]
    [InlineData("right2", 0.3, 1.2)]
    [InlineData("right3", 0.3, 1.2)]
    [InlineData("right4", 0.3, 1.2)]
    [InlineData("wrong", 0.2, 1.2)]
    [InlineData("gameMemoryFinal", 0.5, 1.2)]
    [InlineData("gameMemoryRight", 0.2, 1.2)]
    [InlineData("gameMemoryTurnBack", 0.05, 0.4)]
    [InlineData("gameMemoryTurnFront", 0.05, 0.4)]
    [InlineData("gameMemoryWrong", 0.2, 1.2)]
    public void EveryClipIsAnAudibleMonoClipOfItsLengthThatNeverClips(string name, double shortest, double longest)
    {
        AudioClip clip = Clips.Value[name];

        Assert.Equal(name, clip.name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, shortest, longest);
        // This comes before the peak, because a NaN or an infinity would make the peak
        // meaningless.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        float peak = clip.Samples.Max(Math.Abs);
        // The peak must be loud enough to hear and stay under 1, the full scale of float samples.
        Assert.InRange(peak, 0.2f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(AllClipNames))]
    public void EveryClipFadesInFromSilenceAndOutToSilenceSoItNeverClicks(string name)
    {
        float[] samples = Clips.Value[name].Samples;
        float peak = samples.Max(Math.Abs);
        // At 44100 samples per second, 8 samples last about 0.18 ms and 44 about 1 ms. The clips
        // are mono, so one array element is one moment in time.
        const int instant = 8, millisecond = 44;

        // A sound that starts or stops at full strength jumps within a few samples; a soft edge takes milliseconds.
        Assert.All(samples[..instant], s => Assert.InRange(Math.Abs(s), 0f, 0.005f));
        Assert.All(samples[^instant..], s => Assert.InRange(Math.Abs(s), 0f, 0.005f));
        // The looser limit is relative to the clip's own peak: with a peak of 0.5, the first and
        // last millisecond must stay within 0.1.
        Assert.All(samples[..millisecond], s => Assert.InRange(Math.Abs(s), 0f, 0.2f * peak));
        Assert.All(samples[^millisecond..], s => Assert.InRange(Math.Abs(s), 0f, 0.2f * peak));
    }

    [Fact]
    public void TheMusicLoopsWithoutAJumpWhereItsEndMeetsItsStart()
    {
        float[] samples = Clips.Value["main"].Samples;
        const int tail = 441, head = 22; // 10 ms before the loop point, 0.5 ms after it

        // The loop ends where the music has died away, not by a fade cutting off a sounding note, and the
        // next round swells in from there.
        Assert.All(samples[^tail..], s => Assert.InRange(Math.Abs(s), 0f, 0.02f));
        Assert.All(samples[..head], s => Assert.InRange(Math.Abs(s), 0f, 0.02f));
        // The last and first samples are neighbours when the music repeats, so their difference is
        // the jump a listener would hear.
        Assert.InRange(Math.Abs(samples[0] - samples[^1]), 0f, 0.001f);
    }

    [Fact]
    public void TheMusicKeepsPlayingThroughoutTheLoop()
    {
        float[] samples = Clips.Value["main"].Samples;
        // The sample rate equals the number of samples in one second, so it serves as the window
        // length. Windows start every half second and overlap by half; at most the final half
        // second is left out.
        int second = Clips.Value["main"].SampleRate;

        // A score that ran out early, or a part rendered silent, leaves a quiet stretch of a second or more.
        for (int start = 0; start + second <= samples.Length; start += second / 2)
        {
            double rms = Math.Sqrt(samples.AsSpan(start, second).ToArray().Average(s => (double)s * s));
            Assert.True(rms > 0.01, $"only {rms:F4} RMS from {start / (double)second:F1} s");
        }
    }

    [Fact]
    public void NoTwoEffectsSoundAlike()
    {
        var prints = ManagerEffectClips.ToDictionary(name => name, name => Fingerprint(Clips.Value[name]));

        foreach (string a in ManagerEffectClips)
        {
            // Comparing the names keeps each pair once and leaves out an effect paired with
            // itself: 12 effects give 66 pairs.
            foreach (string b in ManagerEffectClips.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                double[] x = prints[a], y = prints[b];
                // Each figure's difference is taken relative to the larger value, so milliseconds
                // and crossing rates can be compared. Values of 400 and 500 differ by 100 / 500 =
                // 0.2. One figure more than 5% apart is enough to tell two effects apart.
                double widest = x.Zip(y, (p, q) => Math.Abs(p - q) / Math.Max(p, q)).Max();
                Assert.True(widest > 0.05, $"{a} and {b} have nearly the same length and pitch course: " +
                    $"[{string.Join(", ", x.Select(v => v.ToString("F0")))}] vs [{string.Join(", ", y.Select(v => v.ToString("F0")))}]");
            }
        }
    }

    /// <summary>Length in milliseconds, then the zero crossings per second of each quarter: a coarse pitch course.</summary>
    private static double[] Fingerprint(AudioClip clip)
    {
        float[] samples = clip.Samples;
        // Whole-number division leaves up to three samples at the end uncounted.
        int quarter = samples.Length / 4;
        var print = new double[5];
        print[0] = clip.Length * 1000;
        for (int q = 0; q < 4; q++)
        {
            int crossings = 0;
            // The loop starts one sample into the quarter because each step looks back at the
            // sample before it.
            for (int i = q * quarter + 1; i < (q + 1) * quarter; i++)
            {
                // A crossing is a change of sign between neighbours; zero counts as positive, so
                // touching zero from above adds nothing.
                if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
            }
            // Dividing by the quarter's duration gives a rate: 100 crossings in 11025 samples at
            // 44100 per second make 400 per second. A pure tone crosses zero twice per period, so
            // that would be about 200 Hz.
            print[q + 1] = crossings * (double)clip.SampleRate / quarter;
        }
        return print;
    }

    [Theory]
    [MemberData(nameof(AllClipNames))]
    public void MakingAClipAgainGivesTheSameSoundInItsOwnBuffer(string name)
    {
        AudioClip first = Clips.Value[name], again = Create(name);

        // Equal sound in separate buffers means that one clip's samples can be changed without
        // touching the other's.
        Assert.NotSame(first.Samples, again.Samples);
        Assert.Equal(first.Samples, again.Samples);
    }

    [Fact]
    public void ClipsMadeAheadAreTheSameSoundsAndEachIsHandedOutOnce()
    {
        SoundBank.SynthesiseAhead();
        // The music made ahead is no effect: the name stays refused.
        Assert.Throws<ArgumentException>(() => SoundBank.CreateEffect("main"));
        foreach (string name in ManagerEffectClips.Append("main"))
        {
            // The first call may hand out the clip made ahead, the second has to synthesise a new
            // one. Both must match the shared clip sample for sample.
            AudioClip ahead = Create(name), after = Create(name);
            Assert.NotSame(ahead.Samples, after.Samples);
            Assert.Equal(Clips.Value[name].Samples, ahead.Samples);
            Assert.Equal(ahead.Samples, after.Samples);
        }
    }

    /// <summary>
    /// The match is exact: a capital B, a number past right4, the music's name and an empty name
    /// are each refused.
    /// </summary>
    [Theory]
    [InlineData("main")]
    [InlineData("ButtonClick1")]
    [InlineData("right5")]
    [InlineData("")]
    public void AnEffectNameOutsideTheListIsRefused(string name) =>
        Assert.Throws<ArgumentException>(() => SoundBank.CreateEffect(name));
}
