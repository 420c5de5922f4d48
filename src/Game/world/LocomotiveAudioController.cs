using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The engine's voice: one of four looped clips by speed (idle, slow, medium, high), its pitch rising
/// with speed at once, falling smoothly as the train slows, and settling back to normal at idle.
/// Running backwards sounds like running forwards.
/// </summary>
public sealed class LocomotiveAudioController : Behaviour
{
    public const string NoLocomotiveError = "Locomotive is not assigned.";
    public const string NoSourceError = "Engine audio source is not assigned.";

    public AudioSource? engineSource;
    public Locomotive? locomotive;
    public AudioClip? idle;
    public AudioClip? slow;
    public AudioClip? medium;
    public AudioClip? high;
    public float minEnginePitch = 0.5f;
    public float maxEnginePitch = 2f;
    public float lastSpeed;
    // Carried by the model; the engine sound does not use them.
    public AudioClip? brakeSfx;
    public AudioClip? currentClip;
    public float targetPitch = 1f;
    public static bool IsConnected = true;

    private bool _silent;

    [ProcessReset]
    private static void Reset() => IsConnected = true;

    protected override void Start()
    {
        locomotive = customModeModules.currentLoco;
        if (!locomotive)
        {
            Debug.LogError(NoLocomotiveError, this);
            _silent = true;
        }
        if (!engineSource)
        {
            Debug.LogError(NoSourceError, this);
            _silent = true;
        }
    }

    /// <summary>The engine clip for a speed (absolute, km/h).</summary>
    public AudioClip? ClipFor(float v) => v < 0.1f ? idle : v < 10f ? slow : v < 20f ? medium : high;

    protected override void Update()
    {
        if (_silent || !engineSource || !locomotive) return;
        float v = MathF.Abs(locomotive!.SpeedKmh);
        float dt = Time.DeltaTime;

        var clip = ClipFor(v);
        if (!ReferenceEquals(engineSource!.Clip, clip))
        {
            engineSource.Clip = clip;
            if (clip is not null) engineSource.Play();
        }

        float target = minEnginePitch + (maxEnginePitch - minEnginePitch) * MathF.Min(v * 0.01f, 1f);
        targetPitch = target;
        float pitch = engineSource.Pitch;
        // Falling notes glide, also over frames between physics steps where the speed reads the same.
        if (v < lastSpeed || target < pitch) pitch += (target - pitch) * Math.Clamp(2f * dt, 0f, 1f);
        else pitch = target;
        if (v < 0.1f)
        {
            float step = 1.5f * dt;
            pitch = MathF.Abs(1f - pitch) <= step ? 1f : pitch + MathF.Sign(1f - pitch) * step;
        }
        engineSource.Pitch = pitch;
        lastSpeed = v;
    }
}
