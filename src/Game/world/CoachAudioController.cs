using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// A coach's running sound: the wheels' rhythm over the rail joints changes clip every 10 km/h, the
/// body shakes faster as the train runs faster, and the brakes squeal while the train brakes. Standing
/// or running backwards, a passenger coach falls silent and still.
/// </summary>
public sealed class CoachAudioController : Behaviour
{
    public const string EnableVibration = "EnableVibration";
    public const string DisableVibration = "DisableVibration";

    public AudioSource? breakAudioSource;
    public AudioSource? coachAudioSource;
    public AudioClip? zeroToTen, tenToTwenty, twentyToThirty, thirtyToFourty, fourtyToFifty, fiftyToSixty, sixtyToSeventy, seventyToEighty, eightyToHundred;
    /// <summary>A passenger coach (false: a vehicle that keeps its lowest clip when stopped).</summary>
    public bool IsCoach = true;
    public bool IsEog;
    public AudioClip? breakSfx;
    /// <summary>The body's vibration animation (may be absent).</summary>
    public Animator? coachVibration;
    public Locomotive? locomotive;
    public bool stopVibration;
    /// <summary>The last brake amount worked out.</summary>
    public float brake;

    protected override void Start()
    {
        locomotive = customModeModules.currentLoco;
        stopVibration = !coachVibration;
    }

    /// <summary>The running clip and the vibration's base speed for a signed speed; no clip at or below 0.</summary>
    public (AudioClip? Clip, float BaseSpeed) Band(float s) => s switch
    {
        <= 0f => (null, 0f),
        <= 10f => (zeroToTen, 0.1f),
        <= 20f => (tenToTwenty, 0.6f),
        <= 30f => (twentyToThirty, 0.7f),
        <= 40f => (thirtyToFourty, 0.79f),
        <= 50f => (fourtyToFifty, 0.9f),
        <= 60f => (fiftyToSixty, 0.95f),
        <= 70f => (sixtyToSeventy, 0.99f),
        <= 80f => (seventyToEighty, 0.999f),
        _ => (eightyToHundred, 1f),
    };

    protected override void FixedUpdate()
    {
        if (!locomotive) return;
        var loco = locomotive!;
        float s = loco.SpeedKmh;

        // What the brakes are doing: the railroad reports the application of the automatic brakes
        // as it does the driver's handle.
        brake = loco.BrakeValue;

        if (breakSfx is not null && breakAudioSource)
        {
            var squeal = breakAudioSource!;
            if (s >= 0.5f && brake > 0.5f)
            {
                if (!squeal.IsPlaying)
                {
                    squeal.Loop = false;
                    squeal.Clip = breakSfx;
                    squeal.Play();
                }
            }
            else if (squeal.IsPlaying)
            {
                squeal.Stop();
                squeal.Clip = null;
            }
        }

        if (s > 0f)
        {
            var (clip, baseSpeed) = Band(s);
            Vibrate(EnableVibration, baseSpeed);
            if (clip is not null && coachAudioSource && !(coachAudioSource!.IsPlaying && ReferenceEquals(coachAudioSource.Clip, clip)))
            {
                coachAudioSource.Stop();
                coachAudioSource.Clip = clip;
                coachAudioSource.Play();
            }
        }
        else if (IsCoach)
        {
            if (coachAudioSource && (coachAudioSource!.IsPlaying || coachAudioSource.Clip is not null))
            {
                coachAudioSource.Stop();
                coachAudioSource.Clip = null;
            }
            Vibrate(DisableVibration, 0f);
        }
        else if (zeroToTen is not null && coachAudioSource && !(coachAudioSource!.IsPlaying && ReferenceEquals(coachAudioSource.Clip, zeroToTen)))
        {
            coachAudioSource.Stop();
            coachAudioSource.Clip = zeroToTen;
            coachAudioSource.Play();
        }
    }

    private void Vibrate(string trigger, float baseSpeed)
    {
        if (stopVibration || !coachVibration) return;
        if (trigger != DisableVibration)
            coachVibration!.Speed = baseSpeed * (0.85f + 0.3f * EngineContext.Current.Random.NextSingle());
        coachVibration!.SetTrigger(trigger);
    }
}
