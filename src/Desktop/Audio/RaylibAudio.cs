/*
 * Plays the engine's sounds through raylib, advanced by one Update per frame. Update finds the
 * listener and its velocity, hands the listed sources to UpdateSource, releases voices whose
 * source has left the list, then runs UpdateOneShots. A source's Voice owns a stream that Feed
 * fills from the clip and Release gives back; a one-shot plays an alias of a Sound that SoundFor
 * caches per clip. When _ready is false, Update and Dispose return before touching raylib.
 */
using System.Numerics;
using Mainline.Engine;
using Raylib_cs;

namespace Mainline.Desktop.Audio;

/// <summary>
/// Makes the engine's audio state heard: each playing <see cref="AudioSource"/> gets a stream fed from its
/// clip at the source's position (so seeking, looping and pitch follow the model), and each one-shot a
/// sound alias. Without an audio device everything runs silently after one warning.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    /// <summary>
    /// Stream is valid only while Clip is set: UpdateSource loads both together and Release clears
    /// Clip. A source that stops keeps its voice, with the stream paused, as long as the system
    /// still lists it.
    /// </summary>
    private sealed class Voice
    {
        public AudioStream Stream;
        public AudioClip? Clip;
        /// <summary>
        /// The starting value makes the first comparison in UpdateSource differ, so the position is
        /// taken from the model.
        /// </summary>
        public int StateVersion = int.MinValue;
        /// <summary>
        /// The next clip frame to hand to the stream, not the one being heard; it runs ahead by
        /// what is already buffered.
        /// </summary>
        public long Frame;
        public bool Playing;
        /// <summary>
        /// The value of _frame when the source was last listed. An older number tells Update to
        /// release the voice.
        /// </summary>
        public int Seen;
        /// <summary>
        /// The last values sent to raylib; -1 means nothing has been sent to this stream yet.
        /// </summary>
        public float Volume = -1, Pitch = -1, Pan = -1;
        // Where the source was last frame and how fast it moves (for the Doppler shift).
        public Vector3 LastPosition;
        public Vector3 Velocity;
        public bool HasPosition;
        // Air takes the highs off distant sounds: a one-pole low-pass per channel.
        public float LowPassK = 1f;
        /// <summary>
        /// The filter's last output for the left (or mono) and right channel, carried from one
        /// buffer to the next so the joint does not click.
        /// </summary>
        public float Low0, Low1;
    }

    /// <summary>Speed of sound, m/s.</summary>
    private const float SoundSpeed = 343f;
    /// <summary>Faster than this between two frames is a jump (a camera cut), not motion.</summary>
    private const float JumpSpeed = 150f;
    private Vector3 _lastListener;
    private Vector3 _listenerVelocity;
    private bool _hasListener;

    /// <summary>Frames per stream half-buffer: about 46 ms at 44.1 kHz, so a frame hitch does not starve it.</summary>
    private const int StreamFrames = 2048;

    private readonly bool _ready;
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _aliases = new();
    /// <summary>
    /// Ids already dealt with. A shot stays listed over several frames, and this set keeps it from
    /// being started again on each one.
    /// </summary>
    private readonly HashSet<int> _startedShots = new();
    private readonly HashSet<int> _liveShots = new();
    private readonly List<int> _endedShots = new();
    /// <summary>
    /// Interleaved samples with room for two channels; a mono clip uses the first half. All voices
    /// share it, which works because raylib copies the data during UpdateAudioStream.
    /// </summary>
    private readonly float[] _scratch = new float[StreamFrames * 2];
    private int _frame;

    public bool Ready => _ready;

    public RaylibAudio()
    {
        if (OperatingSystem.IsLinux() && !LinuxHasAudioOutput())
        {
            // Probing would only fill the console with the sound library's complaints.
            Debug.LogWarning("No audio device: the game runs without sound");
            return;
        }
        // Opening a device logs a lot, so logging is off for the attempt and back at Warning
        // straight after it.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!_ready)
        {
            Debug.LogWarning("No audio device: the game runs without sound");
            return;
        }
        // raylib reads this default when a stream is created, so it must be set before the first
        // LoadAudioStream. Feed relies on the same size for each refill.
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    /// <summary>A sound server's socket, or a sound card the kernel knows.</summary>
    private static bool LinuxHasAudioOutput()
    {
        // A failed read counts as having output: the answer is then left to InitAudioDevice
        // instead of silencing the game on a guess.
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            foreach (var line in File.ReadLines(cards))
            {
                // A card's entry starts with its index after some blanks, as in " 0 [PCH"; with no
                // cards the file holds a line without a leading number.
                var t = line.TrimStart();
                if (t.Length > 0 && char.IsDigit(t[0])) return true;
            }
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Update(EngineContext ctx)
    {
        if (!_ready) return;
        _frame++;
        var system = AudioSystem.Of(ctx);
        float master = Math.Clamp(system.MasterVolume, 0f, 1f);
        Vector3 listener = Vector3.Zero, right = Vector3.UnitX;
        if (Camera.Main is { } cam)
        {
            listener = cam.Transform.Position;
            right = cam.Transform.Right;
        }
        // Unscaled time, so slow motion or a pause in the game does not distort the measured
        // speeds.
        float dt = ctx.Time.UnscaledDeltaTime;
        _listenerVelocity = Track(listener, ref _lastListener, ref _hasListener, _listenerVelocity, dt);

        var sources = system.Sources;
        for (int i = 0; i < sources.Count; i++) UpdateSource(sources[i], master, listener, right, dt);

        // Leavers are collected first and removed afterwards, so the dictionary is not changed
        // while it is being walked.
        _gone.Clear();
        foreach (var (source, voice) in _voices)
            if (voice.Seen != _frame) _gone.Add(source);
        foreach (var s in _gone) { Release(_voices[s]); _voices.Remove(s); }

        UpdateOneShots(system, master, listener);
    }

    /// <summary>A smoothed velocity from a position seen each frame; a jump resets it.</summary>
    private static Vector3 Track(Vector3 now, ref Vector3 last, ref bool has, Vector3 velocity, float dt)
    {
        // The first sighting has nothing to compare with, and a zero dt cannot be divided by; both
        // only store the position and report no motion.
        if (!has || dt <= 0f)
        {
            last = now;
            has = true;
            return Vector3.Zero;
        }
        var v = (now - last) / dt;
        last = now;
        if (v.LengthSquared() > JumpSpeed * JumpSpeed) return Vector3.Zero;
        // The new speed is blended in by dt * 8: about 13% per frame at 60 fps, and fully once a
        // frame lasts 0.125 s or more.
        return Vector3.Lerp(velocity, v, Math.Clamp(dt * 8f, 0f, 1f));
    }

    private void UpdateSource(AudioSource source, float master, Vector3 listener, Vector3 right, float dt)
    {
        var clip = source.Clip;
        bool want = clip is not null && !clip.IsDestroyed && clip.Samples.Length > 0 && source.IsPlaying;
        if (!_voices.TryGetValue(source, out var voice))
        {
            if (!want) return;
            voice = new Voice();
            _voices[source] = voice;
        }
        voice.Seen = _frame;
        if (want && !ReferenceEquals(voice.Clip, clip))
        {
            // Release does nothing on a new voice; on a used one it frees the old clip's stream
            // before Stream is overwritten.
            Release(voice);
            voice.Clip = clip;
            voice.Stream = Raylib.LoadAudioStream((uint)clip!.Frequency, 32, (uint)Math.Clamp(clip.Channels, 1, 2));
            voice.StateVersion = int.MinValue;
            voice.Volume = voice.Pitch = voice.Pan = -1;
        }
        if (voice.Clip is null) return;

        if (source.StateVersion != voice.StateVersion)
        {
            // Played, stopped, paused, resumed or moved: start again from where the model says it is.
            voice.StateVersion = source.StateVersion;
            // Seconds become clip frames: 1.5 s at 44100 Hz gives frame 66150.
            voice.Frame = (long)(source.Time * voice.Clip.Frequency);
            if (voice.Playing) { Raylib.StopAudioStream(voice.Stream); voice.Playing = false; }
        }
        if (!want)
        {
            // Pausing rather than unloading keeps the stream ready for when the source plays
            // again.
            if (voice.Playing) { Raylib.PauseAudioStream(voice.Stream); voice.Playing = false; }
            return;
        }

        // Feeding comes before PlayAudioStream so that a starting stream already holds samples
        // from the right position. It also means Feed uses the LowPassK worked out on the previous
        // Update.
        Feed(voice, source.Loop);
        if (!voice.Playing)
        {
            Raylib.PlayAudioStream(voice.Stream);
            voice.Playing = true;
        }
        float gain = source.Mute ? 0f : source.Volume * master;
        float pan = 0.5f;
        float doppler = 1f;
        voice.LowPassK = 1f;
        if (source.SpatialBlend > 0f)
        {
            var position = source.Transform.Position;
            voice.Velocity = Track(position, ref voice.LastPosition, ref voice.HasPosition, voice.Velocity, dt);
            var offset = position - listener;
            float d = offset.Length();
            gain *= AudioSpatial.Gain(d, source.SpatialBlend);
            pan = AudioSpatial.Pan(offset, right, source.SpatialBlend);
            // Closer than a centimetre there is no usable direction, and dividing by d could
            // divide by zero.
            if (d > 0.01f)
            {
                var u = offset / d;
                // Coming closer sounds higher, going away lower: the train passing a trackside listener.
                float f = (SoundSpeed + Vector3.Dot(_listenerVelocity, u)) / MathF.Max(SoundSpeed + Vector3.Dot(voice.Velocity, u), 1f);
                // u points from listener to source, so an approaching source has a negative speed
                // along it. At 34.3 m/s towards a still listener f is 343 / 308.7, about 1.11; a
                // blend of 0.5 halves the shift to about 1.056.
                doppler = 1f + (Math.Clamp(f, 0.6f, 1.6f) - 1f) * source.SpatialBlend;
            }
            // The cutoff is 16 kHz at the listener, 8 kHz at 70 m and 4 kHz at 210 m. The next
            // line turns it into the filter's step: 4 kHz at a 44100 Hz clip gives about 0.43.
            float cutoff = 16000f / (1f + d / 70f);
            voice.LowPassK = 1f - MathF.Exp(-MathF.Tau * cutoff / voice.Clip.Frequency);
        }
        // Each call takes the mixer's lock: only when something changed.
        float pitch = Math.Max(source.Pitch * doppler, 0.01f);
        if (gain != voice.Volume) { Raylib.SetAudioStreamVolume(voice.Stream, gain); voice.Volume = gain; }
        if (pitch != voice.Pitch) { Raylib.SetAudioStreamPitch(voice.Stream, pitch); voice.Pitch = pitch; }
        // Pan has a small tolerance, so tiny camera movements do not cost a call each frame.
        if (MathF.Abs(pan - voice.Pan) > 0.002f) { Raylib.SetAudioStreamPan(voice.Stream, pan); voice.Pan = pan; }
    }

    private void Feed(Voice voice, bool loop)
    {
        var clip = voice.Clip!;
        int channels = Math.Clamp(clip.Channels, 1, 2);
        var samples = clip.Samples;
        long frames = clip.SampleFrames;
        // Both halves at most: a device without a clock would otherwise keep this loop busy for ever.
        for (int refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(voice.Stream); refill++)
        {
            float k = voice.LowPassK;
            for (int f = 0; f < StreamFrames; f++)
            {
                long at = voice.Frame + f;
                // A looping clip wraps inside the buffer: with 3000 frames, position 3500 reads
                // frame 500. Without looping, positions past the end are written as silence.
                if (loop && frames > 0) at %= frames;
                for (int c = 0; c < channels; c++)
                    _scratch[f * channels + c] = at < frames ? samples[at * clip.Channels + Math.Min(c, clip.Channels - 1)] : 0f;
            }
            // At 1 the filter would pass samples unchanged, so the work is skipped. Otherwise each
            // output moves the fraction k towards the input: with k 0.43, a step from 0 to 1 gives
            // 0.43, then about 0.68.
            if (k < 0.999f)
            {
                float l0 = voice.Low0, l1 = voice.Low1;
                for (int f = 0; f < StreamFrames; f++)
                {
                    int i0 = f * channels;
                    l0 += k * (_scratch[i0] - l0);
                    _scratch[i0] = l0;
                    if (channels == 2) { l1 += k * (_scratch[i0 + 1] - l1); _scratch[i0 + 1] = l1; }
                }
                voice.Low0 = l0;
                voice.Low1 = l1;
            }
            voice.Frame += StreamFrames;
            if (loop && frames > 0) voice.Frame %= frames;
            fixed (float* p = _scratch) Raylib.UpdateAudioStream(voice.Stream, p, StreamFrames);
        }
    }

    private void UpdateOneShots(AudioSystem system, float master, Vector3 listener)
    {
        // Walking backwards keeps the remaining indexes valid after RemoveAt.
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_aliases[i])) continue;
            Raylib.UnloadSoundAlias(_aliases[i]);
            _aliases.RemoveAt(i);
        }
        var shots = system.OneShots;
        _liveShots.Clear();
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            _liveShots.Add(shot.Id);
            // The id is recorded before the clip is checked, so a shot with an unusable clip is
            // passed over once and not tried again.
            if (!_startedShots.Add(shot.Id)) continue;
            if (shot.Clip.IsDestroyed || shot.Clip.Samples.Length == 0) continue;
            var alias = Raylib.LoadSoundAlias(SoundFor(shot.Clip));
            var src = shot.Source;
            // Volume and pitch are set once, at the start; a one-shot does not follow its source
            // or the listener afterwards.
            float gain = src.Mute ? 0f : src.Volume * shot.VolumeScale * master;
            if (src.SpatialBlend > 0f)
            {
                gain *= AudioSpatial.Gain(Vector3.Distance(src.Transform.Position, listener), src.SpatialBlend);
            }
            Raylib.SetSoundVolume(alias, gain);
            Raylib.SetSoundPitch(alias, Math.Max(shot.Pitch, 0.01f));
            Raylib.PlaySound(alias);
            _aliases.Add(alias);
        }
        // Forget finished one-shots (their ids never come back).
        _endedShots.Clear();
        foreach (int id in _startedShots) if (!_liveShots.Contains(id)) _endedShots.Add(id);
        foreach (int id in _endedShots) _startedShots.Remove(id);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        // The samples need pinning only for this call, because raylib makes its own copy. The
        // Sound then stays cached until Dispose.
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleFrames, // frames, despite the name
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)Math.Clamp(clip.Channels, 1, 2),
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    /// <summary>
    /// Clearing Clip marks the stream as gone, so a second call does nothing and the stream is not
    /// unloaded twice.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.Clip is null) return;
        Raylib.StopAudioStream(voice.Stream);
        Raylib.UnloadAudioStream(voice.Stream);
        voice.Clip = null;
        voice.Playing = false;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        // Aliases share the sample data of their Sound, so they go before the sounds, and the
        // device closes last.
        foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
        _aliases.Clear();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
