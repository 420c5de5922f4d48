/*
 * Checks which clip, pitch and play state the train's audio controllers choose for a given speed
 * and brake. The constructor builds a locomotive and one coach with TrainSoundRig and stops the
 * train from following its track, so speed changes only when a test writes it. Most tests call
 * Drive, which sets speed and brake and runs the host, and then read the sources. State carries
 * over between calls in one test, so a run of them is one continuous journey.
 */
using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.World;

public sealed class TrainSoundTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Locomotive _loco = null!;
    private LocomotiveAudioController _engine = null!;
    private CoachAudioController _coach = null!;
    private Animator _vibration = null!;

    public TrainSoundTests()
    {
        _host.AddScene("Train", _ =>
        {
            var loco = new GameObject("Loco");
            _loco = loco.AddComponent<Locomotive>();
            customModeModules.locomotive = _loco;
            _engine = TrainSoundRig.Locomotive(loco, electric: true);
            var car = new GameObject("Coach");
            GameObject.Create("Body", car.Transform);
            // This child is named to the rig as the one to leave alone. Body has no such
            // exemption, and the shaking test compares the two.
            GameObject.Create("doorview", car.Transform, new System.Numerics.Vector3(-2, 3, 9));
            _coach = TrainSoundRig.Car(car, "doorview");
            _vibration = car.GetComponent<Animator>()!;
        });
        _host.LoadScene("Train");
        // The train stands where it is: the test sets its speed.
        _loco.StopSplineFollowing();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Sets speed and brake, then lets the controllers react for the given time. The automatic
    /// brake is turned off so that BrakeValue stays what the test wrote, and leaving out the brake
    /// argument releases the brakes.
    /// </summary>
    private void Drive(float kmh, float seconds = 0.1f, float brake = 0f)
    {
        _loco.SpeedKmh = kmh;
        _loco.AutomaticBrake = false;
        _loco.BrakeValue = brake;
        _host.Run(seconds);
    }

    private AudioSource EngineSource => _engine.engineSource!;
    private AudioSource Running => _coach.coachAudioSource!;
    private AudioSource Squeal => _coach.breakAudioSource!;

    /// <summary>
    /// Each limit belongs to the band above it: 0.1 is already band 1, 10 is band 2 and 20 is band
    /// 3. The size of the speed decides, so -15 falls in the same band as 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.09f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(9.99f, 1)]
    [InlineData(10f, 2)]
    [InlineData(19.99f, 2)]
    [InlineData(20f, 3)]
    [InlineData(140f, 3)]
    [InlineData(-15f, 2)]
    public void TheEngineChangesClipInFourSpeedBandsWhicheverWayTheTrainRuns(float kmh, int band)
    {
        // The order is that of the band numbers in the test data.
        var clips = new[] { _engine.idle, _engine.slow, _engine.medium, _engine.high };
        Drive(kmh);
        Assert.Same(clips[band], EngineSource.Clip);
        Assert.True(EngineSource.IsPlaying);
    }

    [Fact]
    public void TheEngineNoteRisesAtOnceFallsSmoothlyAndSettlesAtIdle()
    {
        Drive(50f);
        Assert.Equal(1.25f, EngineSource.Pitch, 3);
        Drive(120f);
        Assert.Equal(2f, EngineSource.Pitch, 3);
        // Slowing: it glides down rather than jumping.
        Drive(60f, seconds: 0.05f);
        // The target at 60 km/h is 1.4. After 0.05 s the pitch must have left 2 but not yet
        // arrived, which tells a glide from a jump.
        Assert.InRange(EngineSource.Pitch, 1.45f, 1.99f);
        _host.Run(3f);
        Assert.Equal(1.4f, EngineSource.Pitch, 2);
        // Stopped: back to the clip's own pitch, 1.5 a second at most.
        Drive(0f, seconds: 0.2f);
        Assert.Same(_engine.idle, EngineSource.Clip);
        // From 1.4, a fall of 1.5 a second for 0.2 s leaves about 1.1. The further second is more
        // than enough to reach 1.
        Assert.InRange(EngineSource.Pitch, 1.0f, 1.35f);
        _host.Run(1f);
        Assert.Equal(1f, EngineSource.Pitch, 3);
        // Backwards at 50 sounds like forwards at 50.
        Drive(-50f);
        Assert.Equal(1.25f, EngineSource.Pitch, 3);
    }

    /// <summary>
    /// Here a limit belongs to the band below it, unlike the engine's: 10 is still band 0 and 10.01
    /// is band 1. Above 80 the last clip serves for any speed.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(10f, 0)]
    [InlineData(10.01f, 1)]
    [InlineData(30f, 2)]
    [InlineData(30.01f, 3)]
    [InlineData(80f, 7)]
    [InlineData(80.01f, 8)]
    [InlineData(150f, 8)]
    public void TheRunningNoiseChangesClipEveryTenKmh(float kmh, int band)
    {
        // Assert.Same compares references, so this relies on RunningClips handing out the same
        // clip objects the rig was given.
        var clips = TrainSounds.RunningClips();
        Drive(kmh);
        Assert.Same(clips[band], Running.Clip);
        Assert.True(Running.IsPlaying);
    }

    [Fact]
    public void WithinABandTheClipPlaysOnAndTheBodyShakesFasterWithSpeed()
    {
        Drive(25f);
        float t = Running.Time;
        int version = Running.StateVersion;
        Drive(28f, 0.5f);
        // Both 25 and 28 km/h lie in the band from 20 to 30, so the source must not be touched. An
        // unchanged StateVersion shows that, and the later play time shows the clip ran on.
        Assert.Equal(version, Running.StateVersion);
        Assert.True(Running.Time > t);
        // The vibration speed is expected at 0.7 here, 0.1 at 5 km/h and 1 at 95 km/h, each
        // allowed to stray 15 percent either way.
        Assert.InRange(_vibration.Speed, 0.7f * 0.85f, 0.7f * 1.15f);
        Drive(5f, 0.2f);
        Assert.InRange(_vibration.Speed, 0.1f * 0.85f, 0.1f * 1.15f);
        Drive(95f, 0.2f);
        Assert.InRange(_vibration.Speed, 0.85f, 1.15f);
        Assert.NotEqual(System.Numerics.Vector3.Zero, _coach.Transform.Find("Body")!.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(-2, 3, 9), _coach.Transform.Find("doorview")!.LocalPosition);
    }

    [Fact]
    public void TheBrakesSquealWhileTheTrainBrakesAndStopWhenTheyLetGo()
    {
        Drive(60f, 0.2f);
        Assert.False(Squeal.IsPlaying);
        Drive(60f, 0.1f, brake: 1f);
        Assert.True(Squeal.IsPlaying);
        Assert.Same(TrainSounds.BrakeSqueal, Squeal.Clip);
        // The clip does not loop, so the squeal goes on only if the controller starts it again.
        // The next run outlasts the clip by 0.1 s to show this.
        Assert.False(Squeal.Loop);
        // Still braking when the squeal ends: it squeals again.
        Drive(40f, TrainSounds.BrakeSqueal.Length + 0.1f, brake: 1f);
        Assert.True(Squeal.IsPlaying);
        Drive(40f, 0.1f, brake: 0f);
        Assert.False(Squeal.IsPlaying);
        Assert.Null(Squeal.Clip);
        // Almost stopped: no squeal however hard the brakes are on.
        Drive(0.4f, 0.1f, brake: 1f);
        Assert.False(Squeal.IsPlaying);
    }

    [Fact]
    public void BrakingAsTheRailroadBrakesWhenTheBrakesFollowTheThrottle()
    {
        Drive(60f, 0.1f);
        // Drive is not used from here on because it would turn AutomaticBrake off again. The speed
        // of 60 stays as it was set.
        _loco.AutomaticBrake = true;
        _loco.BrakeValue = 1f; // what the automatic brakes did in the last step
        _host.Run(0.1f);
        Assert.True(Squeal.IsPlaying);
        _loco.BrakeValue = 0f; // cruising: nothing brakes, nothing squeals
        _host.Run(0.1f);
        Assert.False(Squeal.IsPlaying);
    }

    [Fact]
    public void RunningBackwardsACoachFallsSilentAndStillAndNeverSqueals()
    {
        // Running forwards first gives the coach a sound and a shake that reversing then has to
        // end.
        Drive(30f, 0.5f);
        Assert.True(Running.IsPlaying);
        // The brake is fully on, so the missing squeal can only come from the direction of travel.
        Drive(-30f, 0.1f, brake: 1f);
        Assert.False(Running.IsPlaying);
        Assert.Null(Running.Clip);
        Assert.False(Squeal.IsPlaying);
        // The body is given 2 s to come back to its exact resting place.
        _host.Run(2f);
        Assert.Equal(System.Numerics.Vector3.Zero, _coach.Transform.Find("Body")!.LocalPosition);
        // A vehicle that is not a passenger coach keeps its lowest clip when stopped.
        _coach.IsCoach = false;
        Drive(0f, 0.1f);
        Assert.Same(_coach.zeroToTen, Running.Clip);
        Assert.True(Running.IsPlaying);
    }

    [Fact]
    public void WithoutALocomotiveTheEngineSaysSoAndStaysSilent()
    {
        // A second host holds a controller with an idle clip but neither locomotive nor source, so
        // both errors are expected. Log and sources are read from this host's own context, apart
        // from the train built in the constructor.
        using var host = new HeadlessHost();
        LocomotiveAudioController c = null!;
        host.AddScene("Lone", _ =>
        {
            var go = new GameObject("Loco");
            c = go.AddComponent<LocomotiveAudioController>(a => a.idle = TrainSounds.EngineClips(false)[0]);
        });
        host.LoadScene("Lone");
        host.Step(3);
        Assert.Contains(host.Log.Entries, e => e.Message == LocomotiveAudioController.NoLocomotiveError);
        Assert.Contains(host.Log.Entries, e => e.Message == LocomotiveAudioController.NoSourceError);
        Assert.DoesNotContain(AudioSystem.Of(host.Context).Sources, s => s.IsPlaying);
    }

    [Fact]
    public void TheHornSoundsFromTheLocomotive()
    {
        var horn = _loco.GetComponent<TrainHorn>()!;
        _loco.Honk();
        Assert.True(horn.source!.IsPlaying);
        Assert.Same(TrainSounds.Horn, horn.source.Clip);
        // A blend of 1 makes the horn fully positional, so how loud it is depends on where the
        // listener stands.
        Assert.Equal(1f, horn.source.SpatialBlend);
    }

    /// <summary>
    /// Limits belong to the band below, in steps of 20: 20 gives 1, 20.5 gives 2 and anything over
    /// 80 gives 5. Negative speeds give 0, as the sign is not dropped here.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(20f, 1)]
    [InlineData(20.5f, 2)]
    [InlineData(60f, 3)]
    [InlineData(80f, 4)]
    [InlineData(81f, 5)]
    public void TheOlderPlayerPicksOneOfSixClips(float kmh, int index) => Assert.Equal(index, audioController.IndexFor(kmh));
}
