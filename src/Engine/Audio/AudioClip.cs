namespace Mainline.Engine;

/// <summary>
/// Sound data in memory: interleaved float samples in -1..1. A clip read from a file knows its length
/// from the file's headers and decodes its samples only when something asks for them (the audio
/// device), so headless runs never decode.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[]? _samples;
    private readonly Func<float[]>? _load;
    private readonly int _sampleFrames;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100) : base(name)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        _sampleFrames = samples.Length / channels;
    }

    /// <summary>A clip of a known length whose samples <paramref name="load"/> makes on first use.</summary>
    public AudioClip(string name, int sampleFrames, int channels, int frequency, Func<float[]> load) : base(name)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        ArgumentOutOfRangeException.ThrowIfNegative(sampleFrames);
        ArgumentNullException.ThrowIfNull(load);
        _load = load;
        _sampleFrames = sampleFrames;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>The samples; a clip read from a file decodes them now if it has not yet (silence when decoding fails).</summary>
    public float[] Samples => _samples ??= LoadSamples();

    /// <summary>True once the samples are in memory.</summary>
    public bool IsLoaded => _samples is not null;

    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => _sampleFrames;

    /// <summary>Length in seconds.</summary>
    public float Length => SampleFrames / (float)Frequency;

    private float[] LoadSamples()
    {
        float[] samples;
        try { samples = _load!(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Debug.LogWarning($"Audio clip {Name}: cannot decode ({e.Message}); it plays as silence");
            samples = Array.Empty<float>();
        }
        // The length was promised from the headers: pad or cut so position and length agree.
        int want = _sampleFrames * Channels;
        if (samples.Length != want) Array.Resize(ref samples, want);
        return samples;
    }
}
