namespace Mainline.Engine;

/// <summary>
/// A sound source as a state model: what plays, how loud, and where in the clip it is. The position follows
/// the context's clock and the pitch; a clip that does not loop ends by itself. The desktop backend reads the
/// live sources and one-shots from <see cref="AudioSystem"/> and plays them for real.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private State _state;
    private double _offset;          // clip seconds at _startedAt
    private DateTime _startedAt;
    private double _startAt;         // where the next Play begins, set by seeking while stopped

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip never inherits the old clip's position (one-shots go on).
            _state = State.Stopped;
            _offset = _startAt = 0;
            _clip = value;
            StateVersion++;
        }
    }

    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed (1 = normal); clamped to 0-3. At 0 the position stands still.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            value = Math.Clamp(value, 0f, 3f);
            if (value == _pitch) return;
            if (_state == State.Playing) Rebase();
            _pitch = value;
        }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = heard the same everywhere (2D), 1 = placed in the world (3D).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Grows on every play, stop, pause, resume, seek and clip change; the backend restarts its voice when it does.</summary>
    public int StateVersion { get; private set; }

    public bool IsPaused => _state == State.Paused;

    public bool IsPlaying => _state == State.Playing && _clip is not null && (Loop || RawPosition() < _clip.Length);

    /// <summary>Playback position in seconds within the clip. Set while stopped, it is where the next Play begins.</summary>
    public float Time
    {
        get
        {
            if (_clip is null || _state == State.Stopped) return 0f;
            double p = RawPosition();
            double len = _clip.Length;
            if (len <= 0) return 0f;
            return (float)(Loop ? p % len : Math.Min(p, len));
        }
        set
        {
            double len = _clip?.Length ?? 0;
            double t = Math.Clamp(value, 0, Math.Max(0, len));
            if (_state == State.Stopped) _startAt = t;
            else
            {
                _offset = t;
                _startedAt = Now;
            }
            StateVersion++;
        }
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source", this);
            return;
        }
        if (_clip is null) return;
        _state = State.Playing;
        _offset = _startAt;
        _startAt = 0;
        _startedAt = Now;
        StateVersion++;
    }

    /// <summary>Stops playback and this source's one-shots.</summary>
    public void Stop()
    {
        _state = State.Stopped;
        _offset = _startAt = 0;
        StateVersion++;
        if (EngineContext.HasCurrent) AudioSystem.Of(EngineContext.Current).StopOneShots(this);
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        Rebase();
        _state = State.Paused;
        StateVersion++;
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _startedAt = Now;
        _state = State.Playing;
        StateVersion++;
    }

    /// <summary>Plays a clip over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            Debug.LogWarning("PlayOneShot was called with a null AudioClip.", this);
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Debug.LogWarning("Can not play a disabled audio source", this);
            return;
        }
        AudioSystem.Of(EngineContext.Current).AddOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f), _pitch);
    }

    protected override void OnEnable()
    {
        AudioSystem.Of(EngineContext.Current).Register(this);
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Of(EngineContext.Current).Unregister(this);
    }

    protected override void OnDestroy() => AudioSystem.Of(EngineContext.Current).Unregister(this);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        _state = State.Stopped;
        _offset = 0;
    }

    private DateTime Now => EngineContext.HasCurrent ? EngineContext.Current.Clock.UtcNow : DateTime.UtcNow;

    private double RawPosition() => _state switch
    {
        State.Playing => _offset + (Now - _startedAt).TotalSeconds * _pitch,
        State.Paused => _offset,
        _ => 0,
    };

    private void Rebase()
    {
        _offset = RawPosition();
        _startedAt = Now;
    }
}

/// <summary>A clip fired with <see cref="AudioSource.PlayOneShot"/>; it plays to its end once.</summary>
public sealed record OneShot(int Id, AudioSource Source, AudioClip Clip, float VolumeScale, float Pitch, DateTime StartedUtc)
{
    public DateTime EndsUtc => Pitch <= 0f ? DateTime.MaxValue : StartedUtc + TimeSpan.FromSeconds(Clip.Length / Pitch);
}

/// <summary>The context's live audio sources and one-shots, for the backend that makes them heard.</summary>
public sealed class AudioSystem
{
    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _sources = new();
    private readonly List<OneShot> _oneShots = new();
    private int _nextId;

    private AudioSystem(EngineContext ctx) => _ctx = ctx;

    public static AudioSystem Of(EngineContext ctx) => ctx.GetState(c => new AudioSystem(c));

    /// <summary>Overall volume, 0-1, applied by the backend on top of each source's.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Enabled sources on active objects.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>One-shots still sounding now (finished ones are dropped).</summary>
    public IReadOnlyList<OneShot> OneShots
    {
        get
        {
            var now = _ctx.Clock.UtcNow;
            // A loop, not RemoveAll with a lambda: the audio backend reads this every frame and must not allocate.
            for (int i = _oneShots.Count - 1; i >= 0; i--)
                if (_oneShots[i].EndsUtc <= now || _oneShots[i].Source.IsDestroyed) _oneShots.RemoveAt(i);
            return _oneShots;
        }
    }

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void AddOneShot(AudioSource source, AudioClip clip, float volumeScale, float pitch) =>
        _oneShots.Add(new OneShot(++_nextId, source, clip, volumeScale, pitch, _ctx.Clock.UtcNow));

    internal void StopOneShots(AudioSource source)
    {
        // A loop, not RemoveAll with a capturing lambda: sources are stopped during play and must not allocate.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source)) _oneShots.RemoveAt(i);
    }
}

/// <summary>Static front over the overall volume.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => AudioSystem.Of(EngineContext.Current).MasterVolume;
        set => AudioSystem.Of(EngineContext.Current).MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
