/*
 * Turns the locomotive, coach and generator-car designs into prefabs and into the lists that the
 * route scenes index. A prefab holds a name and a callback. When the callback runs, the model
 * class builds the geometry, and the build method here adds rail physics, a collider and sound,
 * plus driving, cameras and pantograph motion for locomotives. The index is the position in the
 * design array and also part of the object name, so reordering designs changes both what a list
 * entry shows and which livery material it uses.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.Management;
using DynamicCamera;

namespace Mainline.Game.Authoring.Stock;

/// <summary>The rolling stock of the route scenes as named prefabs, and the scene lists that index them.</summary>
public static class StockPrefabs
{
    /// <summary>Seconds the pantograph takes from folded to the wire.</summary>
    public const float PantographTravelSeconds = 2f;

    /// <summary>
    /// The design is looked up at once, so an index out of range throws here and not later inside
    /// the build callback.
    /// </summary>
    public static Prefab Locomotive(int index)
    {
        var d = LocomotiveDesigns.All[index];
        return new Prefab(LocomotiveName(index), () => BuildLocomotive(d, index));
    }

    /// <summary>Object names of the models; their livery materials are named after them ("Coach_10_Body").</summary>
    public static string LocomotiveName(int index) => "Locomotive_" + index;

    /// <summary>
    /// Both BuildCar and StockMaterials.CoachBody hand this string to CoachModel, which is how a
    /// livery finds the model it belongs to; take the name from here and don't format it elsewhere.
    /// </summary>
    public static string CoachName(int index) => "Coach_" + index;

    public static string GeneratorCarName(int index) => "GeneratorCar_" + index;

    public static Prefab Coach(int index)
    {
        var d = CoachDesigns.Coaches[index];
        return new Prefab(CoachName(index), () => BuildCar(d, CoachName(index), MassT(d)));
    }

    public static Prefab GeneratorCar(int index)
    {
        var d = CoachDesigns.GeneratorCars[index];
        return new Prefab(GeneratorCarName(index), () => BuildCar(d, GeneratorCarName(index), MassT(d)));
    }

    /// <summary>Running mass in tonnes: coaches with their passengers, goods wagons loaded.</summary>
    public static float MassT(CoachDesign d) => d.Kind switch
    {
        CarKind.Generator => 56f,
        CarKind.CoveredWagon => 62f,
        CarKind.TankWagon => 70f,
        CarKind.FlatWagon => 52f,
        _ => 48f,
    };

    /// <summary>
    /// Entry i is always design i, with no filtering or sorting, so a list position can be passed
    /// straight to StockMaterials.LocomotiveBody.
    /// </summary>
    public static List<Locomotives> LocomotiveList() =>
        Enumerable.Range(0, LocomotiveDesigns.All.Length).Select(i => new Locomotives
        {
            locomotive = Locomotive(i),
            engineSpeed = LocomotiveDesigns.All[i].EngineSpeed,
            category = LocomotiveDesigns.All[i].Electric ? "Electric" : "Diesel",
        }).ToList();

    /// <summary>
    /// The category is the text of the Family enum member, so renaming a member also changes this
    /// string.
    /// </summary>
    public static List<Coaches> CoachList() =>
        Enumerable.Range(0, CoachDesigns.Coaches.Length).Select(i => new Coaches
        {
            coach = Coach(i),
            category = CoachDesigns.Coaches[i].Family.ToString(),
        }).ToList();

    public static List<GeneratorCar> GeneratorCarList() =>
        Enumerable.Range(0, CoachDesigns.GeneratorCars.Length).Select(i => new GeneratorCar { generatorCar = GeneratorCar(i) }).ToList();

    private static GameObject BuildCar(CoachDesign d, string name, float massT)
    {
        var root = CoachModel.Build(d, name);
        // The rail length is 1.2 m more than the design length, while the collider below keeps the
        // bare length: a 22 m design gives 23.2 m on the rails and a 22 m box.
        root.AddComponent<RailVehicle>(v => { v.LengthM = d.LengthM + 1.2f; v.MassT = massT; });
        root.AddComponent<Wagon>();
        var box = root.AddComponent<BoxCollider>();
        // Centre 2.4 and height 3.4 make the box reach from 0.7 m to 4.1 m above the root's
        // origin.
        box.Center = new Vector3(0, 2.4f, 0);
        box.Size = new Vector3(3.1f, 3.4f, d.LengthM);
        TrainSoundRig.Car(root, "doorview", "doorviewR", "reverse");
        return root;
    }

    private static GameObject BuildLocomotive(LocomotiveDesign d, int index)
    {
        var parts = LocomotiveModel.Build(d, LocomotiveName(index));
        var root = parts.Root;
        root.Tag = "Loco";
        var t = d.Traction;
        root.AddComponent<RailVehicle>(v => { v.LengthM = d.LengthM + 1.2f; v.MassT = t.MassT; });
        root.AddComponent<Locomotive>(l =>
        {
            l.KeyboardControl = true;
            l.PowerKW = t.PowerKW;
            l.MaxTractiveEffortKN = t.TractiveEffortKN;
            l.MaxSpeedKmh = t.TopSpeedKmh;
            l.ServiceBrakeMps2 = t.ServiceBrakeMps2;
            l.EmergencyBrakeMps2 = t.EmergencyBrakeMps2;
        });
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 2.4f, 0);
        box.Size = new Vector3(3.1f, 3.4f, d.LengthM);

        // Stays null for a model without a pantograph; the controller then gets a null animator
        // together with a false hasPantographAnim.
        Animator? animator = null;
        if (parts.Pantograph is { } rig)
        {
            animator = root.AddComponent<Animator>();
            animator.AddParameter("pantoUp", AnimatorParameterType.Bool);
            // Captured by the callback below, so each built locomotive keeps its own progress from
            // 0 (folded) to 1 (at the wire).
            float raise = 0f;
            animator.Controller = (a, dt) =>
            {
                float target = a.GetBool("pantoUp") ? 1f : 0f;
                // The exact comparison relies on MoveTowards ending on the target itself; once
                // there, the pose is no longer recomputed each frame.
                if (raise == target) return;
                // A step of dt / 2 gives the full travel in two seconds: at dt = 0.02 it moves
                // 0.01, so 100 steps. A reversal halfway continues from the current height.
                raise = MathUtil.MoveTowards(raise, target, dt / PantographTravelSeconds);
                // Smoothstep eases both ends of the linear progress: 0.25 becomes 0.156, 0.5 stays
                // 0.5 and 1 stays 1.
                PantographPose.Apply(rig, raise * raise * (3f - 2f * raise));
            };
        }
        var controller = root.AddComponent<LocomotiveController>();
        controller.flags = parts.Flags;
        controller.headLights = parts.HeadLights;
        controller.pantographAnimator = animator;
        controller.hasPantographAnim = parts.Pantograph is not null;
        controller.locomotiveCameraTransforms = parts.CameraPoints
            .Select(p => new locomotiveCameraTransform { cameraTransform = p.Point.GameObject, CameraType = p.Type }).ToArray();

        // ToArray runs the query exactly once. Left lazy, it would add another camera node to each
        // post whenever it was enumerated.
        var nodes = parts.CinemaPosts.Select(p => p.Post.GameObject.AddComponent<DynamicCameraNode>(n =>
        {
            n._fixed = true;
            n._fov = p.Fov;
        })).ToArray();
        root.AddComponent<DynamicCameraController>(c =>
        {
            c._fixedNodes = nodes;
            // Trackside posts are looked for 30 to 150 m ahead, so a cut finds one in good time.
            c._nodeSearchRadius = 60f;
            c._minDistance = 90f;
        });
        TrainSoundRig.Locomotive(root, d.Electric);
        return root;
    }
}
