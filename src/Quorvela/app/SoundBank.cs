using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Quorvela.Engine;

/// <summary>
/// The app's own sounds, synthesised from short scores when they are asked for: the menu loop and the
/// twelve effects. Every clip is 44100 Hz mono and comes out the same on every run (the noise has a fixed
/// seed). Each clip begins and ends at silence so that starting, cutting and looping never click.
/// </summary>
/// <remarks>
/// A score is a line of tokens "pitch:units" (for example "C5:2", "F#6:1"), "r:units" for a rest, and
/// "C4+E4+G4:4" for notes struck together; "|" marks a bar and is skipped. A note sounds for its units and
/// then rings on for its voice's ring time, so bell notes overlap the next ones as real bells do.
/// </remarks>
public static class SoundBank
{
    public const int SAMPLE_RATE = 44100;

    /// <summary>The effects' clip names, in the order of the values of the manager's effect enumeration: each
    /// is its member's name with a small first letter ("ButtonClick1" gives "buttonClick1").</summary>
    public static IReadOnlyList<string> EffectNames { get; } =
        Enum.GetValues<ManagerAudio.SoundEffectTypes>().Order().Select(EffectName).ToArray();

    public static string EffectName(ManagerAudio.SoundEffectTypes type)
    {
        string name = type.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// A tone colour: up to four partials (frequency ratio and level), their decay and the note's edges, in seconds.
    /// </summary>
    private sealed record Voice(double[] Ratios, double[] Levels, double Decay, double Attack, double Release, double Ring);

    // Higher partials die away faster (decay divided by the ratio), which is what makes these sound struck.
    private static readonly Voice Bell = new([1, 2, 3, 4.2], [1, 0.3, 0.1, 0.04], Decay: 0.45, Attack: 0.004, Release: 0.06, Ring: 0.3);
    private static readonly Voice Marimba = new([1, 4, 10], [1, 0.12, 0.03], Decay: 0.6, Attack: 0.012, Release: 0.05, Ring: 0);
    private static readonly Voice Bass = new([1, 2, 3], [1, 0.3, 0.08], Decay: 0.5, Attack: 0.008, Release: 0.04, Ring: 0);
    private static readonly Voice Chime = new([1, 2.76, 5.4], [1, 0.25, 0.06], Decay: 0.25, Attack: 0.003, Release: 0.05, Ring: 0.25);
    private static readonly Voice Horn = new([1, 2, 3, 4], [1, 0.5, 0.3, 0.15], Decay: 0.7, Attack: 0.012, Release: 0.1, Ring: 0.14);

    // The menu loop: 112.5 beats a minute, so an eighth note is a whole 11760 samples and the loop ends
    // exactly on a bar line. The last bar's second half is only the bass walking back up to the first chord.
    private const int MUSIC_EIGHTH = 11760;
    private const int MUSIC_BARS = 8;

    private const string MELODY =
        "C5:2 E5:2 G5:2 E5:2 | A5:3 G5:1 E5:4 | F5:2 A5:2 C6:2 A5:2 | G5:3 F5:1 D5:4 | " +
        "E5:2 G5:2 C6:3 B5:1 | A5:2 F5:2 A5:2 C6:2 | D6:3 C6:1 B5:2 G5:2 | C6:4 r:4";

    private const string CHORDS =
        "C4+E4+G4:4 C4+E4+G4:4 | C4+E4+A4:4 C4+E4+A4:4 | C4+F4+A4:4 C4+F4+A4:4 | B3+D4+G4:4 B3+F4+G4:4 | " +
        "C4+E4+G4:4 C4+E4+G4:4 | C4+F4+A4:4 C4+F4+A4:4 | B3+D4+G4:4 B3+F4+G4:4 | C4+E4+G4:4 r:4";

    private const string BASS =
        "C3:4 G2:4 | A2:4 E3:4 | F2:4 C3:4 | G2:4 D3:4 | C3:4 G2:4 | F2:4 A2:4 | G2:4 B2:4 | C3:4 G2:2 B2:2";

    private const string MUSIC_NAME = "main";

    /// <summary>Clips synthesised ahead of their first asking, each handed out once.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> ahead = new();

    /// <summary>
    /// Synthesises the menu loop and every effect now (tens of milliseconds), on the calling thread: the start
    /// calls it on a worker while the window is being made, so the intro, which asks for them all, finds them
    /// made. A clip asked for before (or without) this is synthesised when asked.
    /// </summary>
    public static void SynthesiseAhead()
    {
        ahead.TryAdd(MUSIC_NAME, SynthesiseMusic());
        foreach (string name in EffectNames) ahead.TryAdd(name, SynthesiseEffect(name));
    }

    /// <summary>The menu loop, clip "main": about 17 s, eight bars, meant to be played looping.</summary>
    public static AudioClip CreateMusic() => ahead.TryRemove(MUSIC_NAME, out var clip) ? clip : SynthesiseMusic();

    /// <summary>One effect by its clip name (see <see cref="EffectNames"/>), a fresh clip on each call.</summary>
    /// <exception cref="ArgumentException">The name is not one of <see cref="EffectNames"/>.</exception>
    public static AudioClip CreateEffect(string clipName) =>
        clipName != MUSIC_NAME && ahead.TryRemove(clipName, out var clip) ? clip : SynthesiseEffect(clipName);

    private static AudioClip SynthesiseMusic()
    {
        var samples = new float[MUSIC_BARS * 8 * MUSIC_EIGHTH];
        Play(samples, 0, MELODY, MUSIC_EIGHTH, Bell, 0.3);
        Play(samples, 0, CHORDS, MUSIC_EIGHTH, Marimba, 0.09);
        Play(samples, 0, BASS, MUSIC_EIGHTH, Bass, 0.26);
        // A soft shaker on the off-beats keeps the pulse going through the melody's rest at the loop's end.
        uint seed = 0x2545F491;
        for (int eighth = 1; eighth < MUSIC_BARS * 8; eighth += 2)
            Noise(samples, eighth * MUSIC_EIGHTH, Seconds(0.04), 5000, 4200, 0.8, 0.06, ref seed);
        Finish(samples, 0.5);
        return new AudioClip(MUSIC_NAME, samples, SAMPLE_RATE, 1);
    }

    private static AudioClip SynthesiseEffect(string clipName)
    {
        uint seed = 0x9E3779B9;
        float[] samples;
        switch (clipName)
        {
            case "buttonClick1":
                // A round pop: a short sine falling an octave.
                samples = new float[Seconds(0.07)];
                Tone(samples, 0, samples.Length, 900, 420, 0.02, 1, [1, 0.1]);
                Finish(samples, 0.5);
                break;
            case "buttonClick2":
                // A bright blip that rises instead.
                samples = new float[Seconds(0.09)];
                Tone(samples, 0, samples.Length, 1250, 1900, 0.03, 1, [1, 0.25]);
                Finish(samples, 0.45);
                break;
            case "right1":
                samples = Sequence("C6:1 E6:1 G6:5", 0.07, Chime, 0.5);
                break;
            case "right2":
                samples = Sequence("D6:1 F#6:1 A6:5", 0.065, Chime, 0.5);
                break;
            case "right3":
                samples = Sequence("F5:1 A5:1 C6:1 F6:5", 0.06, Chime, 0.5);
                break;
            case "right4":
                samples = Sequence("G5:1 C6:1 E6:1 G6:1 C7:5", 0.05, Chime, 0.45);
                break;
            case "wrong":
                // Two low, round tones, each sagging a little in pitch: a "bonk", not a buzzer.
                samples = new float[Seconds(0.55)];
                Tone(samples, 0, Seconds(0.2), 220, 200, 0.12, 1, [1, 0.25, 0.08]);
                Tone(samples, Seconds(0.17), samples.Length - Seconds(0.17), 165, 140, 0.16, 1, [1, 0.25, 0.08]);
                Finish(samples, 0.55);
                break;
            case "gameMemoryFinal":
                samples = Sequence("C5:1 E5:1 G5:1 C6:2 G5:1 C6+E6+G6:6", 0.085, Horn, 0.5);
                break;
            case "gameMemoryRight":
                samples = Sequence("E6:2 A6:6", 0.07, Bell, 0.5);
                break;
            case "gameMemoryTurnBack":
                // Laying a card down: a longer, falling, darker whoosh.
                samples = new float[Seconds(0.17)];
                Noise(samples, 0, samples.Length, 2200, 600, 0.5, 1, ref seed);
                Finish(samples, 0.4);
                break;
            case "gameMemoryTurnFront":
                // Lifting a card: a rising whoosh that lands on a light tick.
                samples = new float[Seconds(0.13)];
                Noise(samples, 0, Seconds(0.09), 900, 3000, 0.6, 1, ref seed);
                Tone(samples, Seconds(0.08), Seconds(0.05), 2400, 2000, 0.012, 0.5, [1]);
                Finish(samples, 0.4);
                break;
            case "gameMemoryWrong":
                // One soft tone sliding down a fifth.
                samples = new float[Seconds(0.55)];
                Tone(samples, 0, samples.Length, 392, 262, 0.3, 1, [1, 0.15, 0.05]);
                Finish(samples, 0.5);
                break;
            default:
                throw new ArgumentException($"There is no sound effect named \"{clipName}\".", nameof(clipName));
        }
        return new AudioClip(clipName, samples, SAMPLE_RATE, 1);
    }

    private static int Seconds(double seconds) => (int)Math.Round(seconds * SAMPLE_RATE);

    /// <summary>A clip holding one score: its units, then the last note's ring.</summary>
    private static float[] Sequence(string score, double unitSeconds, Voice voice, double peak)
    {
        int unit = Seconds(unitSeconds);
        var samples = new float[ScoreUnits(score) * unit + Seconds(voice.Ring)];
        Play(samples, 0, score, unit, voice, 1);
        Finish(samples, peak);
        return samples;
    }

    private static int ScoreUnits(string score)
    {
        int units = 0;
        foreach (Range token in score.AsSpan().Split(' '))
        {
            ReadOnlySpan<char> text = score.AsSpan(token);
            if (text.Length > 0 && text[0] != '|') units += int.Parse(text[(text.IndexOf(':') + 1)..]);
        }
        return units;
    }

    /// <summary>Adds the notes of a score into the samples, starting at one sample, one unit being so many samples.</summary>
    private static void Play(float[] samples, int start, string score, int unitSamples, Voice voice, double level)
    {
        int at = start;
        foreach (Range token in score.AsSpan().Split(' '))
        {
            ReadOnlySpan<char> text = score.AsSpan(token);
            if (text.Length == 0 || text[0] == '|') continue;
            int colon = text.IndexOf(':');
            int length = int.Parse(text[(colon + 1)..]) * unitSamples;
            ReadOnlySpan<char> pitches = text[..colon];
            if (pitches is not "r")
            {
                foreach (Range pitch in pitches.Split('+'))
                    Note(samples, at, length + Seconds(voice.Ring), Frequency(pitches[pitch]), voice, level);
            }
            at += length;
        }
    }

    /// <summary>Equal-tempered frequency of a note name such as "A4" (440 Hz), "F#6" or "Bb3".</summary>
    private static double Frequency(ReadOnlySpan<char> name)
    {
        int semitone = "C D EF G A B".IndexOf(name[0]);
        if (semitone < 0) throw new FormatException($"Not a note: {name}");
        int next = 1;
        if (name[next] == '#') { semitone++; next++; }
        else if (name[next] == 'b') { semitone--; next++; }
        int midi = 12 * (int.Parse(name[next..]) + 1) + semitone;
        return 440 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>
    /// One struck note. Each partial is a damped phasor turned by a fixed complex factor per sample, which
    /// costs a few multiplications instead of a sine and an exponential; the (up to four) partials share one
    /// vector, so they advance side by side instead of one long dependent chain each.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Note(float[] samples, int start, int length, double frequency, Voice voice, double level)
    {
        Span<double> levels = stackalloc double[4], turnRe = stackalloc double[4], turnIm = stackalloc double[4];
        levels.Clear();
        turnRe.Clear();
        turnIm.Clear();
        for (int p = 0; p < voice.Ratios.Length; p++)
        {
            double hz = frequency * voice.Ratios[p];
            if (hz > SAMPLE_RATE * 0.45) continue;
            double damping = Math.Exp(-voice.Ratios[p] / (voice.Decay * SAMPLE_RATE));
            double angle = 2 * Math.PI * hz / SAMPLE_RATE;
            levels[p] = voice.Levels[p] * level;
            turnRe[p] = damping * Math.Cos(angle);
            turnIm[p] = damping * Math.Sin(angle);
        }
        Vector256<double> re = Vector256.Create<double>(levels), im = Vector256<double>.Zero;
        Vector256<double> tRe = Vector256.Create<double>(turnRe), tIm = Vector256.Create<double>(turnIm);
        Span<float> output = samples.AsSpan(start, Math.Min(length, samples.Length - start));
        int n = output.Length, attack = Seconds(voice.Attack), release = Seconds(voice.Release);
        for (int i = 0; i < n; i++)
        {
            Vector256<double> r = re * tRe - im * tIm;
            im = re * tIm + im * tRe;
            re = r;
            output[i] += (float)(Vector256.Sum(im) * Gate(i, n, attack, release));
        }
    }

    /// <summary>A tone gliding from one frequency to another, with harmonics at the given levels; decay in seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tone(float[] samples, int start, int length, double fromHz, double toHz, double decay, double level,
        ReadOnlySpan<double> harmonics)
    {
        int n = Math.Min(length, samples.Length - start);
        double glide = Math.Pow(toHz / fromHz, 1.0 / n), damping = Math.Exp(-1 / (decay * SAMPLE_RATE));
        double hz = fromHz, phase = 0, amplitude = level;
        int attack = Seconds(0.003), release = Math.Min(Seconds(0.012), n / 4);
        for (int i = 0; i < n; i++)
        {
            double sum = 0;
            for (int h = 0; h < harmonics.Length; h++) sum += harmonics[h] * Math.Sin((h + 1) * phase);
            samples[start + i] += (float)(sum * amplitude * Gate(i, n, attack, release));
            phase += 2 * Math.PI * hz / SAMPLE_RATE;
            hz *= glide;
            amplitude *= damping;
        }
    }

    /// <summary>
    /// Band-passed noise whose centre slides between two frequencies, shaped as one smooth swell; damping is
    /// the filter's 1/Q (lower is narrower).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(float[] samples, int start, int length, double fromHz, double toHz, double damping, double level,
        ref uint seed)
    {
        int n = Math.Min(length, samples.Length - start);
        double low = 0, band = 0, soft = 0;
        for (int i = 0; i < n; i++)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            double white = seed / (double)uint.MaxValue * 2 - 1;
            double t = (double)i / n;
            double tune = 2 * Math.Sin(Math.PI * (fromHz + (toHz - fromHz) * t) / SAMPLE_RATE);
            low += tune * band;
            double high = white - low - damping * band;
            band += tune * high;
            // A gentle low-pass on top takes the hiss off the band's upper skirt.
            soft += 0.5 * (band - soft);
            double swell = Math.Sin(Math.PI * t);
            samples[start + i] += (float)(soft * level * swell * swell);
        }
    }

    /// <summary>0 at both ends of a note, rising and falling along smooth steps over the attack and release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Gate(int i, int n, int attack, int release)
    {
        double gate = i < attack ? SmoothStep((double)i / attack) : 1;
        int left = n - 1 - i;
        return left < release ? gate * SmoothStep((double)left / release) : gate;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SmoothStep(double x) => x * x * (3 - 2 * x);

    /// <summary>Scales the clip to the given peak and fades its first 2 ms and last 5 ms, so its edges are silent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Finish(float[] samples, double peak)
    {
        float highest = 0;
        foreach (float s in samples)
        {
            float size = Math.Abs(s);
            if (size > highest) highest = size;
        }
        float scale = highest > 0 ? (float)(peak / highest) : 0;
        int fadeIn = Math.Min(Seconds(0.002), samples.Length / 2), fadeOut = Math.Min(Seconds(0.005), samples.Length / 2);
        for (int i = 0; i < samples.Length; i++)
        {
            double edge = 1;
            if (i < fadeIn) edge = SmoothStep((double)i / fadeIn);
            int left = samples.Length - 1 - i;
            if (left < fadeOut) edge *= SmoothStep((double)left / fadeOut);
            samples[i] = (float)(samples[i] * scale * edge);
        }
    }
}
