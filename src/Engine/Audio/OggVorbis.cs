using NVorbis;

namespace Mainline.Engine;

/// <summary>Ogg Vorbis files as audio clips: the length comes from the stream's headers, the samples are decoded on first use.</summary>
public static class OggVorbis
{
    /// <summary>Largest clip accepted: ten minutes of stereo at 48 kHz.</summary>
    public const long MaxSampleFrames = 48_000L * 600;

    /// <summary>Opens a clip; a missing, damaged or oversized file gives an <see cref="InvalidDataException"/> (or the file system's own error).</summary>
    public static AudioClip Load(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        int channels, rate;
        long frames;
        try
        {
            using var reader = new VorbisReader(path);
            channels = reader.Channels;
            rate = reader.SampleRate;
            frames = reader.TotalSamples;
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is not an Ogg Vorbis file: {e.Message}", e);
        }
        if (channels < 1 || channels > 8 || rate < 1 || rate > 192_000) throw new InvalidDataException($"{Path.GetFileName(path)}: unusable stream ({channels} channels at {rate} Hz)");
        if (frames < 0 || frames > MaxSampleFrames) throw new InvalidDataException($"{Path.GetFileName(path)}: unusable length ({frames} sample frames)");
        return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), (int)frames, channels, rate, () => Decode(path, (int)frames, channels));
    }

    private static float[] Decode(string path, int frames, int channels)
    {
        try
        {
            using var reader = new VorbisReader(path);
            var samples = new float[frames * channels];
            int filled = 0;
            while (filled < samples.Length)
            {
                int n = reader.ReadSamples(samples, filled, samples.Length - filled);
                if (n <= 0) break;
                filled += n;
            }
            return samples;
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }
}
