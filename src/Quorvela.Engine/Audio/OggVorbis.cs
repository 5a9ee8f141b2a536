using NVorbis;

namespace Quorvela.Engine;

/// <summary>Decodes short Ogg Vorbis sounds (spoken voices) into clips held in memory.</summary>
public static class OggVorbis
{
    /// <summary>The longest sound decoded, in seconds: a voice is a few seconds, and a file that claims hours
    /// must not allocate for them.</summary>
    public const double MAX_SECONDS = 30;

    /// <summary>The clip of a whole Ogg Vorbis file; <see cref="InvalidDataException"/> when the bytes are not
    /// one, are cut short, hold no sound or are longer than <see cref="MAX_SECONDS"/>.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels, rate = reader.SampleRate;
            if (channels is not (1 or 2) || rate is < 8000 or > 192000)
                throw new InvalidDataException($"{channels} channels at {rate} Hz");
            long limit = (long)(MAX_SECONDS * rate) * channels;
            var samples = new List<float>(capacity: (int)Math.Clamp(reader.TotalSamples * channels, 0, limit));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > limit) throw new InvalidDataException($"longer than {MAX_SECONDS} s");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            if (samples.Count == 0) throw new InvalidDataException("no sound in it");
            return new AudioClip(name, samples.ToArray(), rate, channels);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
