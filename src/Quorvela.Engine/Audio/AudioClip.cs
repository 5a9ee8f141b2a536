namespace Quorvela.Engine;

/// <summary>
/// A sound held in memory as interleaved 32-bit float samples in [-1, 1]. The platform turns it into a
/// playable sound the first time it is played.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Samples.Length / Channels / SampleRate;

    /// <summary>Owned by the platform's audio device (its loaded sound); null until first played.</summary>
    internal object? PlatformHandle { get; set; }

    public override string ToString() => name;
}
