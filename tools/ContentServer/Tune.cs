using System.Buffers.Binary;

namespace ContentServer;

/// <summary>
/// The soft background tune of a demo video: a music-box arpeggio over a swelling pad and a round bass,
/// one chord progression and key per collection, one arpeggio figure per song. It is made as a loop
/// whose end joins its start without a click (notes that ring past the end are folded back onto the
/// beginning), and ffmpeg repeats it for the length of the video.
/// </summary>
public static class Tune
{
    public const int SAMPLE_RATE = 44100;

    private const int SLOT_SAMPLES = SAMPLE_RATE / 4; // an eighth note at 120 beats per minute
    private const int SLOTS_PER_CHORD = 8;
    private const int CHORDS = 4;
    private const int PATTERNS_PER_LOOP = 2;
    private const double PEAK = 0.3; // about -10 dBFS: a background, under the app's own sounds

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];

    // Scale degrees from 0 (I) to 6 (vii); every collection has its own road through them.
    private static readonly int[][] Progressions =
    [
        [0, 4, 5, 3], // I V vi IV
        [0, 5, 3, 4], // I vi IV V
        [5, 3, 0, 4], // vi IV I V
        [0, 3, 4, 3], // I IV V IV
        [0, 2, 3, 4], // I iii IV V
    ];

    // Key roots of the arpeggio, near middle C.
    private static readonly double[] Roots = [261.63, 293.66, 349.23, 392.00, 329.63];

    // Arpeggio figures: indices into root, third, fifth, octave of the chord.
    private static readonly int[][] Figures =
    [
        [0, 1, 2, 3, 2, 1, 2, 1],
        [0, 2, 1, 3, 0, 2, 3, 2],
        [3, 2, 1, 0, 1, 2, 1, 2],
        [0, 1, 2, 1, 3, 2, 1, 2],
        [2, 0, 1, 3, 2, 1, 0, 1],
    ];

    public static double LoopSeconds => (double)SLOT_SAMPLES * SLOTS_PER_CHORD * CHORDS * PATTERNS_PER_LOOP / SAMPLE_RATE;

    /// <summary>The loop for one song as samples in -1..1.</summary>
    public static float[] Synthesize(int collection, int song)
    {
        var progression = Progressions[Mod(collection, Progressions.Length)];
        var root = Roots[Mod(collection, Roots.Length)];
        var figures = new[] { Figures[Mod(song, Figures.Length)], Figures[Mod(song + 2, Figures.Length)] };
        var loop = new double[SLOT_SAMPLES * SLOTS_PER_CHORD * CHORDS * PATTERNS_PER_LOOP];

        for (var pass = 0; pass < PATTERNS_PER_LOOP; pass++)
        {
            for (var c = 0; c < CHORDS; c++)
            {
                var chord = Triad(progression[c]);
                var chordStart = (pass * CHORDS + c) * SLOTS_PER_CHORD * SLOT_SAMPLES;
                var chordSamples = SLOTS_PER_CHORD * SLOT_SAMPLES;

                foreach (var tone in chord)
                {
                    AddNote(loop, chordStart, chordSamples, Pitch(root / 2, tone), 0.045, Pad);
                }

                AddNote(loop, chordStart, chordSamples / 2, Pitch(root / 4, chord[0]), 0.12, Bass);
                AddNote(loop, chordStart + chordSamples / 2, chordSamples / 2, Pitch(root / 4, chord[0]), 0.09, Bass);

                var figure = figures[pass];
                for (var slot = 0; slot < SLOTS_PER_CHORD; slot++)
                {
                    var index = figure[slot];
                    var semitones = index == 3 ? chord[0] + 12 : chord[index];
                    AddNote(loop, chordStart + slot * SLOT_SAMPLES, SLOT_SAMPLES * 2, Pitch(root, semitones), 0.12, MusicBox);
                }
            }
        }

        var peak = loop.Max(Math.Abs);
        var gain = peak > 0 ? PEAK / peak : 0;
        return loop.Select(v => (float)(v * gain)).ToArray();
    }

    /// <summary>16-bit mono PCM in a RIFF/WAVE file.</summary>
    public static byte[] ToWav(float[] samples)
    {
        var data = samples.Length * 2;
        var wav = new byte[44 + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SAMPLE_RATE);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SAMPLE_RATE * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }

        return wav;
    }

    private static int[] Triad(int degree)
    {
        int Step(int k) => MajorScale[(degree + k) % 7] + 12 * ((degree + k) / 7);
        return [Step(0), Step(2), Step(4)];
    }

    private static double Pitch(double root, int semitones) => root * Math.Pow(2, semitones / 12.0);

    // Adds a note that starts at 'start' and lasts 'length' samples; what runs past the loop's end
    // is folded onto its start so the loop repeats seamlessly.
    private static void AddNote(double[] loop, int start, int length, double frequency, double amplitude, Func<double, double, double, double> voice)
    {
        var seconds = (double)length / SAMPLE_RATE;
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / SAMPLE_RATE;
            loop[(start + i) % loop.Length] += amplitude * voice(frequency, t, seconds);
        }
    }

    private static double MusicBox(double f, double t, double length) =>
        (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t)) * Attack(t) * Math.Exp(-4.5 * t) * Release(t, length);

    private static double Pad(double f, double t, double length) =>
        (Math.Sin(2 * Math.PI * f * t) + 0.15 * Math.Sin(6 * Math.PI * f * t)) * (0.5 - 0.5 * Math.Cos(2 * Math.PI * t / length));

    private static double Bass(double f, double t, double length) =>
        Math.Sin(2 * Math.PI * f * t) * Attack(t) * Math.Exp(-3 * t) * Release(t, length);

    private static double Attack(double t) => Math.Min(1, t / 0.006);

    private static double Release(double t, double length) => Math.Clamp((length - t) / 0.03, 0, 1);

    private static int Mod(int value, int m) => ((value % m) + m) % m;
}
