/*
 * Drives the cinematic camera's director in a headless host and checks which shots it picks, how
 * long it holds them and where the camera ends up. Build registers and loads a scene with a moving
 * locomotive, the camera rig and the director, then leaves the camera object switched off. Timed
 * tests step the host, switch the camera on through the Camera() extension and measure the wait
 * with UntilCut; others force cuts by calling SwitchRandomNode directly. The fields are filled
 * while Build loads the scene, so Build has to run before any helper reads them.
 */
using System.Numerics;
using DynamicCamera;
using Mainline.Engine;
using Mainline.Engine.UI;
using Rig = DynamicCamera.DynamicCamera;

namespace Mainline.Game.Tests.World;

public sealed class DynamicCameraTests : IDisposable
{
    /// <summary>Moves its object along +z at a steady speed, as a train on a straight line.</summary>
    private sealed class Runner : Behaviour
    {
        public float SpeedMps;
        /// <summary>
        /// Scaling by the step time makes the distance per second independent of how many steps
        /// run, so 25 m/s really covers 25 m each second. The tests that work out when the train
        /// passes a place depend on that.
        /// </summary>
        protected override void FixedUpdate() => Transform.Position += new Vector3(0, 0, SpeedMps * Time.DeltaTime);
    }

    private readonly HeadlessHost _host;
    private GameObject _loco = null!;
    /// <summary>
    /// Stays null when Build is given a train length of 0, so only tests with a last vehicle may
    /// read it.
    /// </summary>
    private Transform _endCar = null!;
    private DynamicCameraController _director = null!;
    private Rig _camera = null!;

    /// <summary>
    /// At 50 frames a second a cut is seen to the nearest 0.02 s, which the small margins in the
    /// time ranges absorb.
    /// </summary>
    public DynamicCameraTests() => _host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 50 });

    public void Dispose() => _host.Dispose();

    /// <param name="posts">Fixed posts on the locomotive.</param>
    /// <param name="trainLengthM">Distance from the locomotive back to the last vehicle; 0 for no last vehicle.</param>
    private void Build(int posts, float trainLengthM = 200f, float speed = 0f, Action? scene = null)
    {
        _host.AddScene("S", _ =>
        {
            GameLayers.Register();
            var cam = new GameObject("DynamicCamera");
            cam.AddComponent<Camera>();
            // Both layers are set as the rig is added. A rig without them logs errors, which the
            // test of a camera without its layers checks.
            _camera = cam.AddComponent<Rig>(d => { d._nodeLayer = GameLayers.CameraNode; d._environmentLayer = GameLayers.Environment; });
            _loco = new GameObject("Loco");
            _loco.AddComponent<Runner>(r => r.SpeedMps = speed);
            var nodes = new List<DynamicCameraNode>();
            for (int i = 0; i < posts; i++)
            {
                // The posts are children of the locomotive and so ride with it. Post i stands at
                // (2, 1 + i, 5i): post 2, for example, at (2, 3, 10).
                var p = GameObject.Create("Post" + i, _loco.Transform, new Vector3(2f, 1f + i, 5f * i));
                // Each post gets its own field of view, 50, 51, 52 and so on, so the lens shows
                // which post the camera has taken.
                nodes.Add(p.AddComponent<DynamicCameraNode>(n => { n._fixed = true; n._fov = 50 + i; }));
            }
            if (trainLengthM > 0f)
            {
                // As a child of the locomotive the last vehicle keeps its distance while the train
                // moves. With 200 m at 25 m/s it reaches any place 8 s after the locomotive does.
                _endCar = GameObject.Create("EndCar", _loco.Transform, new Vector3(0, 0, -trainLengthM)).Transform;
            }
            _director = _loco.AddComponent<DynamicCameraController>(d =>
            {
                d._fixedNodes = nodes.ToArray();
                d.dynamicCamera = _camera;
                if (trainLengthM > 0f) d.Setendcar(_endCar);
            });
            // The extra scenery comes last, when _camera and _loco are already set, so a test's
            // callback can use them; the fade test hands its image to _camera this way.
            scene?.Invoke();
        });
        // Loading runs the callback above. Until then _camera, _loco and _director are null.
        _host.LoadScene("S");
        // As in a route scene: the cinematic view is off until the player picks it.
        _camera.GameObject.SetActive(false);
    }

    private Vector3 CameraAt => _camera.Transform.Position;

    /// <summary>Runs until the director cuts (the camera jumps or changes post), up to the time-out; the seconds it took.</summary>
    private float UntilCut(float timeout = 60f)
    {
        var from = CameraAt;
        // The parent at the start decides what counts as a cut. From a post, only a change of
        // parent ends the wait; from a free place, a move of more than 1 cm does too, since one
        // free place after another leaves the parent null.
        var parent = _camera.Transform.Parent;
        float t0 = _host.Context.Time.Time;
        // A shot on a post rides with it; a free place stands still.
        Assert.True(_host.RunUntil(() => !ReferenceEquals(_camera.Transform.Parent, parent) || parent is null && Vector3.Distance(CameraAt, from) > 0.01f, timeout), "no cut");
        return _host.Context.Time.Time - t0;
    }

    [Fact]
    public void The_first_shot_on_the_train_is_never_its_first_post_and_no_post_repeats_at_once()
    {
        Build(posts: 4, trainLengthM: 0f);
        int fixedCuts = 0;
        for (int run = 0; run < 40; run++)
        {
            // Putting the index back to 0 makes post 0 the current one for each run, so the first
            // cut to a post has to land on another.
            _director._currentFixedNodeIndex = 0;
            _director.SwitchRandomNode();
            int previous = -1;
            // The draw is random: a run ends after five shots on posts, or as soon as another kind
            // of shot comes up, and may have none at all.
            for (int k = 0; k < 5 && _director.CurrentShot == DynamicCameraController.ShotKind.Fixed; k++)
            {
                // The first shot of a run is compared with post 0, the later ones with the post
                // just before them.
                if (k == 0) { Assert.NotEqual(0, _director._currentFixedNodeIndex); fixedCuts++; }
                else Assert.NotEqual(previous, _director._currentFixedNodeIndex);
                previous = _director._currentFixedNodeIndex;
                _director.SwitchRandomNode();
            }
        }
        // Runs that never reach a post check nothing, so more than 10 of the 40 must have started
        // on one for the test to mean anything.
        Assert.True(fixedCuts > 10);
    }


    [Fact]
    public void A_shot_beside_the_track_is_held_until_the_last_vehicle_has_passed_then_cut_within_two_seconds()
    {
        // No posts: every cut is a free place beside the track ahead of the train.
        Build(posts: 0, trainLengthM: 200f, speed: 25f);
        _host.Step();
        _host.Camera().SetActive(true);
        Assert.Equal(DynamicCameraController.ShotKind.Free, _director.CurrentShot);
        for (int shot = 0; shot < 3; shot++)
        {
            var place = CameraAt;
            // Seconds until the last vehicle draws level with the camera. A place at z = 100 with
            // the last vehicle at z = -200 gives 300 / 25 = 12 s.
            float passesAt = (place.Z - _endCar.Position.Z) / 25f;
            float took = UntilCut();
            // The shot outlives the passing by one to two seconds; 0.1 s at either end allows for
            // frame steps.
            Assert.InRange(took - passesAt, 0.9f, 2.1f);
        }
    }

    [Fact]
    public void Without_a_last_vehicle_a_shot_beside_the_track_lasts_one_to_two_seconds()
    {
        Build(posts: 0, trainLengthM: 0f, speed: 25f);
        _host.Step();
        _host.Camera().SetActive(true);
        // With no vehicle to wait for, the same one to two seconds make up the whole shot.
        for (int shot = 0; shot < 4; shot++) Assert.InRange(UntilCut(), 0.9f, 2.1f);
    }

    [Fact]
    public void A_shot_on_the_train_lasts_six_to_twelve_seconds_and_rides_with_it()
    {
        // The train length is left at 200 m, so shots beside the track may come first and be held
        // until it has passed. That is why the search for a post below gets 120 s.
        Build(posts: 3, speed: 20f);
        _host.Step();
        _host.Camera().SetActive(true);
        // Keep cutting until a shot on the train comes up.
        Assert.True(_host.RunUntil(() => _director.CurrentShot == DynamicCameraController.ShotKind.Fixed, 120f));
        var post = _camera.Transform.Parent!;
        // Ten frames are 0.2 s, in which the train moves 4 m. A camera left standing would miss
        // the 1 mm tolerance by far.
        _host.Step(10);
        Assert.True(Vector3.Distance(post.Position, CameraAt) < 1e-3f);
        Assert.Equal(post.GetComponent<DynamicCameraNode>()!.FOV, _camera.Camera!.FieldOfView);
        // The ten frames above have already used 0.2 s of the shot, so a six second shot has 5.8 s
        // left.
        Assert.InRange(UntilCut(), 5.8f, 12.2f);
    }

    [Fact]
    public void The_new_angle_cuts_at_once_even_while_a_shot_waits_for_the_last_vehicle()
    {
        // The train stands still with its last vehicle 500 m back, so nothing ever passes the
        // camera and the shot is still waiting after 5 s.
        Build(posts: 0, trainLengthM: 500f, speed: 0f);
        _host.Step();
        _host.Camera().SetActive(true);
        _host.Run(5f);
        Assert.True(_director._shouldWaitForEndCar);
        var before = CameraAt;
        // The flag is raised by hand so that the check below proves a cut clears it; left up, it
        // would carry over from the old shot to the new one.
        _director._isEndCarPassedCamera = true;
        _director.SwitchRandomNode();
        Assert.False(_director._isEndCarPassedCamera);
        Assert.NotEqual(before, CameraAt);
        // The keyboard's new-angle key does the same.
        before = CameraAt;
        _host.PressKey(DynamicCameraController.NewAngleKey);
        Assert.NotEqual(before, CameraAt);
    }

    [Fact]
    public void A_train_that_never_passes_does_not_hold_the_shot_for_ever()
    {
        Build(posts: 0, trainLengthM: 200f, speed: 0f);
        _host.Step();
        _host.Camera().SetActive(true);
        // The director gives up waiting after _maxWaitForEndCar and then adds its usual one to two
        // seconds. The time-out is raised from 60 s to 120 s to leave room for both.
        Assert.InRange(UntilCut(120f), _director._maxWaitForEndCar, _director._maxWaitForEndCar + 2.2f);
    }

    [Fact]
    public void While_the_cinematic_view_is_off_the_director_counts_down_but_does_not_cut()
    {
        Build(posts: 0, trainLengthM: 0f, speed: 10f);
        _host.Step();
        var at = CameraAt;
        // Five seconds is well past the two that such a shot can last, so a director that cut
        // while off the air would have moved the camera by now.
        _host.Run(5f);
        Assert.Equal(at, CameraAt);
        // The countdown runs on below zero, which is why the first step after the view is switched
        // on cuts at once.
        Assert.True(_director._currentCameraTime < 0f);
        _host.Camera().SetActive(true);
        _host.Step();
        Assert.NotEqual(at, CameraAt);
    }

    [Fact]
    public void Free_places_look_at_the_locomotive_at_a_narrow_field_of_view_below_the_upper_bound()
    {
        Build(posts: 0, trainLengthM: 0f, speed: 15f);
        _host.Step();
        var fovs = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            _director.SwitchRandomNode();
            fovs.Add(_camera.Camera!.FieldOfView);
            // In the locomotive's own space a free place lies 15 to 25 m to either side and from
            // 20 m behind to 180 m ahead. Measuring there keeps the ranges valid wherever the
            // train is.
            var local = _loco.Transform.InverseTransformPoint(CameraAt);
            Assert.InRange(MathF.Abs(local.X), 14.99f, 25.01f);
            Assert.InRange(local.Z, -20.01f, 180.01f);
        }
        Assert.All(fovs, f => Assert.InRange(f, 30f, 39f));
        // The set is searched for exactly 39, so the top value has to come up at least once in the
        // 200 draws.
        Assert.Contains(39f, fovs);
        _host.Camera().SetActive(true);
        _host.Step(20);
        var toLoco = Vector3.Normalize(_director.AimPoint - CameraAt);
        // Both vectors have length 1, so a dot product above 0.999 means the camera points within
        // about 2.6 degrees of the aim point.
        Assert.True(Vector3.Dot(_camera.Transform.Forward, toLoco) > 0.999f);
    }

    [Fact]
    public void A_trackside_post_ahead_is_taken_and_its_shot_held_until_the_train_has_passed()
    {
        DynamicCameraNode? post = null;
        Build(posts: 0, trainLengthM: 150f, speed: 20f, scene: () =>
        {
            // This post belongs to the track, not the train: it has no parent, stands 8 m to the
            // side at z = 400 and sits on the camera node layer given to the rig.
            var go = new GameObject("Trackside") { Layer = GameLayers.CameraNode };
            go.Transform.Position = new Vector3(8, 3, 400);
            post = go.AddComponent<DynamicCameraNode>(n => { n._fov = 42f; n._lookAtTarget = true; });
        });
        _director._nodeSearchRadius = 60f;
        _director._minDistance = 90f;
        _host.Step();
        _host.Camera().SetActive(true);
        // Cut now and then until the post is in reach and the draw picks it.
        Assert.True(_host.RunUntil(() =>
        {
            // Runs every frame. Once the director holds a node but is showing something else, it
            // is made to draw again until the post wins. At 20 m/s the locomotive reaches z = 400
            // after 20 s, inside the 30 s allowed.
            if (_director.CurrentShot != DynamicCameraController.ShotKind.Trackside && _director._currentNode is not null) _director.SwitchRandomNode();
            return _director.CurrentShot == DynamicCameraController.ShotKind.Trackside;
        }, 30f));
        Assert.Same(post!.Transform, _camera.Transform.Parent);
        Assert.Equal(42f, _camera.Camera!.FieldOfView);
        // The wait is for the last vehicle, not the locomotive. With the locomotive at z = 300 the
        // last vehicle is at 150, which leaves 250 / 20 = 12.5 s.
        float passesAt = (400f - _endCar.Position.Z) / 20f;
        Assert.InRange(UntilCut() - passesAt, 0.9f, 2.1f);
    }

    [Fact]
    public void A_cut_never_puts_the_camera_inside_the_ground_or_a_building()
    {
        HeightfieldCollider? ground = null;
        Build(posts: 2, trainLengthM: 0f, scene: () =>
        {
            // Hills rising from the track on both sides, and a row of sheds along the right.
            var heights = new float[81 * 161];
            for (int j = 0; j <= 160; j++)
                for (int i = 0; i <= 80; i++)
                {
                    float x = -100f + i * 2.5f, z = -40f + j * 2.5f;
                    // Apart from a 2 m wave along the line, the ground is level within 12 m of the
                    // track and then climbs 0.35 m per metre, to 30.8 m at the edge. Heights are
                    // stored row by row along x, 81 to a row, as the call to SetHeights states.
                    heights[j * 81 + i] = MathF.Max(0f, MathF.Abs(x) - 12f) * 0.35f + 2f * MathF.Sin(z * 0.05f);
                }
            var hill = new GameObject("Ground") { Layer = GameLayers.Environment };
            ground = hill.AddComponent<HeightfieldCollider>(h => h.SetHeights(heights, 81, 161, 2.5f, new Vector2(-100f, -40f)));
            for (int k = 0; k < 12; k++)
            {
                var shed = new GameObject("Shed" + k) { Layer = GameLayers.Environment };
                // Each shed spans x = 14 to 26, the full 15 to 25 m band of free places on the
                // right. At 16 m spacing only 4 m gaps remain between them.
                shed.Transform.Position = new Vector3(20f, 4f, -10f + k * 16f);
                shed.AddComponent<BoxCollider>(b => b.Size = new Vector3(12f, 14f, 12f));
            }
        });
        _host.Step();
        int free = 0;
        for (int i = 0; i < 300; i++)
        {
            _director.SwitchRandomNode();
            // Shots on the two posts ride on the locomotive and are not judged here.
            if (_director.CurrentShot != DynamicCameraController.ShotKind.Free) continue;
            free++;
            var p = CameraAt;
            Assert.False(Physics.CheckSphere(p, 0.5f, GameLayers.EnvironmentMask), $"camera inside scenery at {p}");
            Assert.True(p.Y > ground!.HeightAt(p.X, p.Z) + 0.5f, $"camera under the ground at {p}");
        }
        // Enough free places must have been found, or the checks above would have passed on next
        // to nothing.
        Assert.True(free > 50);
    }

    [Fact]
    public void When_no_free_place_is_clear_the_director_falls_back_to_a_post_on_the_train()
    {
        Build(posts: 2, trainLengthM: 0f, scene: () =>
        {
            // A cutting: scenery everywhere beside the track.
            var rock = new GameObject("Rock") { Layer = GameLayers.Environment };
            // The box fills x from -100 to 100, y from -30 to 30 and z from -120 to 280, so it
            // swallows the whole area free places are drawn from.
            rock.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0, 0, 80); b.Size = new Vector3(200, 60, 400); });
        });
        _host.Step();
        for (int i = 0; i < 20; i++)
        {
            _director.SwitchRandomNode();
            Assert.Equal(DynamicCameraController.ShotKind.Fixed, _director.CurrentShot);
        }
        // The fallback is logged, so it can be told from a draw that simply chose a post.
        Assert.True(_host.Log.Contains(DynamicCameraController.TimeoutLog));
    }

    [Fact]
    public void With_a_single_post_on_the_train_the_director_uses_it_again_and_a_second_camera_is_refused()
    {
        Build(posts: 1, trainLengthM: 0f);
        _host.Step();
        for (int i = 0; i < 30; i++)
        {
            _director.SwitchRandomNode();
            // With one post the rule against repeating cannot hold, so index 0 has to come back
            // rather than the search failing or running past the array.
            if (_director.CurrentShot == DynamicCameraController.ShotKind.Fixed) Assert.Equal(0, _director._currentFixedNodeIndex);
        }
        var second = new GameObject("Another").AddComponent<Rig>(d => { d._nodeLayer = 8; d._environmentLayer = 9; });
        _host.Step();
        // Destruction may still be pending after one step, so a request counts as well.
        Assert.True(second.GameObject.IsDestroyed || second.GameObject.IsDestroyRequested);
        Assert.Same(_camera, Rig.Current);
        Assert.True(_host.Log.Contains("Multiple instance of DynamicCamera.DynamicCameraController found.", LogLevel.Warning));
    }

    [Fact]
    public void A_fade_between_shots_goes_to_black_and_back_on_the_live_camera_only()
    {
        Mainline.Engine.UI.Image? black = null;
        Build(posts: 2, trainLengthM: 0f, scene: () =>
        {
            var canvas = Mainline.Engine.UI.UI.CreateCanvas("C");
            var rt = Mainline.Engine.UI.UI.CreateStretched("Black", canvas.Transform);
            black = rt.AddImage(new Color(0, 0, 0, 0));
            rt.GameObject.SetActive(false);
            _camera.blackBg = black;
        });
        // Off the air, the cinematic camera does not fade.
        DynamicCameraController.RaiseDynamicCameraChange();
        Assert.False(black!.GameObject.ActiveSelf);
        _host.Camera().SetActive(true);
        DynamicCameraController.RaiseDynamicCameraChange();
        // After 1.5 s the image is fully black; one more second brings it back to clear and
        // switches its object off.
        _host.Run(1.5f);
        Assert.Equal(1f, black.Color.A, 2);
        _host.Run(1f);
        Assert.Equal(0f, black.Color.A, 2);
        Assert.False(black.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_camera_without_its_layers_says_so()
    {
        // Build is not used here because it sets the layers; this rig is added bare.
        _host.AddScene("S", _ => new GameObject("Cam").AddComponent<Rig>());
        _host.LoadScene("S");
        Assert.True(_host.Log.Contains(Rig.NodeLayerError, LogLevel.Error));
        Assert.True(_host.Log.Contains(Rig.EnvironmentLayerError, LogLevel.Error));
    }
}

internal static class CinemaHostExtensions
{
    /// <summary>
    /// Current still holds the rig while its object is switched off, which is what lets tests use
    /// this to switch it on. The host argument only makes the call read well; with no current rig
    /// the call throws.
    /// </summary>
    public static GameObject Camera(this HeadlessHost _) => Rig.Current!.GameObject;
}
