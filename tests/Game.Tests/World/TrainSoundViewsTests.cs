/*
 * Loads a full route, switches the camera rig through three views and works out how loud the
 * engine and each coach would be at the camera's position. The gains come from
 * AudioSpatial.GainAt, so the comparison rests on distance and source settings and not on recorded
 * sound.
 */
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.World;

/// <summary>The train's sounds are placed on the train: what each view hears of them differs.</summary>
public sealed class TrainSoundViewsTests
{
    [Fact]
    public void The_cab_hears_the_engine_most_the_coach_door_its_coach_and_the_platform_hears_the_whole_train_from_afar()
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        GameEntry.WriteQuickPlaySelection();
        host.LoadScene(BlyRoute.SceneName);
        host.Step(2);
        var loco = customModeModules.currentLoco!;
        var engine = loco.GameObject.GetComponent<LocomotiveAudioController>()!.engineSource!;
        // The array keeps the order of the wagons, so an index into it also tells which vehicle is
        // heard.
        var running = customModeModules.wagons.Select(w => w!.GameObject.GetComponent<CoachAudioController>()!.coachAudioSource!).ToArray();
        Assert.True(running.Length >= 2);
        var rig = CameraController.instance!;

        (float Engine, float LoudestCoach, int LoudestIndex) Heard(CameraType view)
        {
            // The two seconds let the new view take up its place before the camera's position is
            // read.
            rig.SwitchCamera(rig.IndexOf(view));
            host.Run(2f);
            var at = Camera.Main!.Transform.Position;
            var coaches = running.Select(s => AudioSpatial.GainAt(s, at)).ToArray();
            // Coaches that are equally loud resolve to the first of them.
            int loudest = Array.IndexOf(coaches, coaches.Max());
            return (AudioSpatial.GainAt(engine, at), coaches[loudest], loudest);
        }

        var cab = Heard(CameraType.CABIN);
        var door = Heard(CameraType.DOORVIEW);
        var platform = Heard(CameraType.STATIONVIEW);

        Assert.True(cab.Engine > 2f * cab.LoudestCoach, $"cab: engine {cab.Engine}, coach {cab.LoudestCoach}");
        Assert.True(door.LoudestCoach > 2f * door.Engine, $"door: engine {door.Engine}, coach {door.LoudestCoach}");
        // The door view rides the second-to-last vehicle: its own coach is the one it hears.
        Assert.Equal(running.Length - 2, door.LoudestIndex);
        // Each sound is compared with the view that hears it best: engine against cab, coach
        // against door. Both must drop below 60 percent.
        Assert.True(platform.Engine < 0.6f * cab.Engine && platform.LoudestCoach < 0.6f * door.LoudestCoach,
            $"platform: engine {platform.Engine}, coach {platform.LoudestCoach}");
    }
}
