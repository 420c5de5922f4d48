using Mainline.Engine;
using Mainline.Rail;

/// <summary>Puts the train's sounds on the rolling stock: the engine and horn on a locomotive, running noise, squeal and body shake on a car.</summary>
public static class TrainSoundRig
{
    public const float EngineVolume = 0.85f;
    public const float RunningVolume = 0.7f;
    public const float SquealVolume = 0.45f;

    /// <summary>Sources in the world: heard from where they are, louder near, panned to their side.</summary>
    private static AudioSource Source(GameObject on, float volume, bool loop) =>
        on.AddComponent<AudioSource>(a => { a.PlayOnAwake = false; a.Loop = loop; a.Volume = volume; a.SpatialBlend = 1f; });

    public static LocomotiveAudioController Locomotive(GameObject locomotive, bool electric)
    {
        var clips = TrainSounds.EngineClips(electric);
        var engine = Source(locomotive, EngineVolume, loop: true);
        var hornSource = Source(locomotive, 1f, loop: false);
        locomotive.AddComponent<TrainHorn>(h =>
        {
            h.locomotive = locomotive.GetComponent<Locomotive>();
            h.source = hornSource;
            h.horn = TrainSounds.Horn;
        });
        return locomotive.AddComponent<LocomotiveAudioController>(c =>
        {
            c.engineSource = engine;
            c.idle = clips[0];
            c.slow = clips[1];
            c.medium = clips[2];
            c.high = clips[3];
            c.brakeSfx = TrainSounds.BrakeSqueal;
        });
    }

    /// <summary>The car's sounds and its body's shake (camera points stay still on the car).</summary>
    public static CoachAudioController Car(GameObject car, params string[] keepStill)
    {
        var clips = TrainSounds.RunningClips();
        var running = Source(car, RunningVolume, loop: true);
        var squeal = Source(car, SquealVolume, loop: false);
        var vibration = CoachVibration.Mount(car, keepStill);
        return car.AddComponent<CoachAudioController>(c =>
        {
            c.coachAudioSource = running;
            c.breakAudioSource = squeal;
            c.zeroToTen = clips[0]; c.tenToTwenty = clips[1]; c.twentyToThirty = clips[2]; c.thirtyToFourty = clips[3];
            c.fourtyToFifty = clips[4]; c.fiftyToSixty = clips[5]; c.sixtyToSeventy = clips[6]; c.seventyToEighty = clips[7];
            c.eightyToHundred = clips[8];
            c.breakSfx = TrainSounds.BrakeSqueal;
            c.coachVibration = vibration;
        });
    }
}
