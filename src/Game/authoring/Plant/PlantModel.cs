/*
 * Builds a carriage washing plant in code and returns handles to the parts that change while it
 * runs. Build collects the fixed structure in one ShapeBuffer, which becomes a single object, then
 * makes separate objects for the brushes, sprays, lamps and loudspeaker so that they can turn or
 * be switched. The plant starts at rest, with red lit; whoever holds the Built result starts the
 * sprays, sound and lamps and sets each brush animator's bool, which Spin reads at every step.
 * Positions are metres in the plant's own frame, and some are repeated between the structure and
 * the moving parts, so those must be changed together.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Plant;

/// <summary>
/// An automatic carriage washing plant over one track, built in its own frame (origin on the track centre
/// at rail height where the plant begins, +z along the track): a concrete apron with drain channels, steel
/// portal frames under a light roof, spray bars with nozzles on both sides and overhead, pairs of tall
/// rotating brushes, a stop-and-go lamp before the entrance, a name board and the operator's cabin.
/// </summary>
public static class PlantModel
{
    /// <summary>
    /// Moves the last portal, the roof, the side beams, the apron's far end and the loudspeaker.
    /// The inner portals, spray bars and brushes have fixed positions below and do not follow it.
    /// </summary>
    public const float LengthM = 36f;
    /// <summary>Half the distance between the portal posts.</summary>
    public const float HalfWidthM = 3.6f;
    /// <summary>
    /// Top of the posts. The cross beams take up the uppermost 0.5 m, so their underside is at 6.7
    /// m; the overhead spray pipe has its own fixed height of 6.1 m.
    /// </summary>
    public const float PortalHeightM = 7.2f;
    /// <summary>Brush centres stand this far from the track centre: just clear of a coach's side.</summary>
    public const float BrushOffsetM = 2.2f;
    /// <summary>
    /// With the 2.2 m offset, the bristles reach in to 2.2 - 0.55 = 1.65 m from the track centre.
    /// Changing either number changes the gap to the train.
    /// </summary>
    public const float BrushRadiusM = 0.55f;
    /// <summary>Where the stop-and-go lamp stands, before the entrance.</summary>
    public const float LampAtZ = -13f;
    public static readonly float[] PortalsZ = { 0f, 12f, 24f, LengthM };
    /// <summary>
    /// One bar stands in the first bay (0 to 12 m) and one in the last (24 to 36 m), with the
    /// brushes in the bay between. Both the pipework and the water emitters are placed from this
    /// array, and the tank's feed pipe ends at entry 0.
    /// </summary>
    public static readonly float[] SprayBarsZ = { 5f, 31f };
    public static readonly float[] BrushesZ = { 14.5f, 21.5f };

    /// <summary>
    /// Handles for running the plant. Brushes come in pairs, the -x side before the +x side, in the
    /// order of BrushesZ. Sprays come in threes for each bar: -x side, +x side, roof.
    /// </summary>
    public sealed class Built
    {
        public required GameObject Root { get; init; }
        public required Animator[] Brushes { get; init; }
        public required GameObject[] Sprays { get; init; }
        public required GameObject RedLamp { get; init; }
        public required GameObject GreenLamp { get; init; }
        public required AudioSource Sound { get; init; }
    }

    private static readonly Color Yellow = Palette.BoardYellow;
    private static readonly Color Pipe = Color.Hex("#2F6FA8");
    private static readonly Color BrushA = Color.Hex("#2B7BD6");
    private static readonly Color BrushB = Color.Hex("#9FD2F5");
    private static readonly Color Apron = Color.Hex("#9A968E");
    private static readonly Color Drain = Color.Hex("#2A2C30");
    private static readonly Color Grating = Color.Hex("#767B82");
    private static readonly Color Roof = Color.Hex("#B9C0C8");

    public static Built Build(Transform parent, Vector3 position, float yawRadians, Material scenery)
    {
        var root = GameObject.Create("WashingPlant", parent);
        // The position and yaw are set on the root before anything is attached, and the children
        // use local coordinates. Only yaw is taken, so the plant stands upright whatever the
        // track's gradient.
        root.Transform.SetPositionAndRotation(position, MathUtil.FromEulerDegrees(0, yawRadians * MathUtil.Rad2Deg, 0));

        var buf = new ShapeBuffer();
        Ground(buf);
        Portals(buf);
        SprayBars(buf);
        BrushMounts(buf);
        Cabin(buf);
        LampPost(buf);
        Board(buf);
        // The helpers above only append to the buffer. This call turns the result into one object,
        // so a shape added to the buffer afterwards would be missing from it.
        buf.ToObject("Structure", root.Transform, scenery);

        var brushes = new List<Animator>();
        foreach (float z in BrushesZ)
            foreach (int side in new[] { -1, 1 })
                brushes.Add(Brush(root.Transform, scenery, new Vector3(side * BrushOffsetM, 0.75f, z), side, brushes.Count));

        // One material is shared by all the sprays, so changing it on one changes the water
        // everywhere in the plant.
        var water = Materials.Emissive("WashingPlant_Water", Color.White);
        water.Transparent = true;
        water.DoubleSided = true;
        var sprays = new List<GameObject>();
        // Goes up by one per spray, giving 17 to 22 for the six of them, so no two emitters start
        // from the same seed.
        uint seed = 17;
        foreach (float z in SprayBarsZ)
        {
            foreach (int side in new[] { -1, 1 })
            {
                // Nozzles up the side pipe, aimed across at the coach side and a little down.
                sprays.Add(Spray(root.Transform, water, $"SideSpray_{sprays.Count}", new Vector3(side * 3.1f, 0.8f, z), new Vector3(side * 3.1f, 4.3f, z),
                    new Vector3(-side, -0.15f, 0), 6.5f, seed++));
            }
            // Overhead, down onto the roofs.
            sprays.Add(Spray(root.Transform, water, $"RoofSpray_{sprays.Count}", new Vector3(-2.6f, 6.1f, z), new Vector3(2.6f, 6.1f, z),
                new Vector3(0, -1, 0), 3.5f, seed++));
        }

        // These heights, and the post's x of -2.7, are repeated in LampPost, which draws a dark
        // lens behind each lamp. Move both together or the lit disc leaves its housing.
        var red = Lamp(root.Transform, "RedLamp", new Vector3(-2.7f, 4.45f, LampAtZ), Materials.Emissive("WashingPlant_Red", Palette.SignalRed));
        var green = Lamp(root.Transform, "GreenLamp", new Vector3(-2.7f, 3.8f, LampAtZ), Materials.Emissive("WashingPlant_Green", Palette.SignalGreen));
        // The resting state is stop: red stays active, green is hidden.
        green.SetActive(false);

        var speaker = GameObject.Create("PlantSound", root.Transform, Vector3.Zero);
        // Halfway along and 3 m up, so the fully spatial sound comes from the middle of the plant
        // rather than its entrance.
        speaker.Transform.LocalPosition = new Vector3(0, 3f, LengthM / 2f);
        var sound = speaker.AddComponent<AudioSource>(a =>
        {
            a.Clip = PlantSound.Running();
            a.Loop = true;
            a.SpatialBlend = 1f;
            a.Volume = 0.9f;
            a.PlayOnAwake = false;
        });
        return new Built { Root = root, Brushes = brushes.ToArray(), Sprays = sprays.ToArray(), RedLamp = red, GreenLamp = green, Sound = sound };
    }

    private static void Ground(ShapeBuffer b)
    {
        // The apron runs 8 m past the plant at both ends, from -8 to 44 m.
        float z0 = -8f, z1 = LengthM + 8f;
        foreach (int side in new[] { -1, 1 })
        {
            // The apron each side of the sleepers, with its kerb down to the ballast.
            float inner = side * 1.35f, outer = side * 4.7f;
            // Multiplying x by side mirrors the corners from one side to the other, so the facing
            // is given by an explicit normal instead of being left to the corner order.
            b.Quad(new Vector3(inner, -0.2f, z0), new Vector3(outer, -0.2f, z0), new Vector3(outer, -0.2f, z1), new Vector3(inner, -0.2f, z1), Apron, Vector3.UnitY);
            b.Quad(new Vector3(outer, -0.2f, z0), new Vector3(outer, -1.0f, z0), new Vector3(outer, -1.0f, z1), new Vector3(outer, -0.2f, z1), Palette.ConcreteDark, new Vector3(side, 0, 0));
            // The drain channel under the sprays, grated.
            float d = side * 2.1f;
            // Lies 1 cm above the apron, with the grating 5 mm higher again. Without these small
            // steps the flat surfaces would share a plane and flicker.
            b.Quad(new Vector3(d - 0.2f, -0.19f, z0), new Vector3(d + 0.2f, -0.19f, z0), new Vector3(d + 0.2f, -0.19f, z1), new Vector3(d - 0.2f, -0.19f, z1), Drain, Vector3.UnitY);
            for (float z = z0 + 0.1f; z < z1; z += 0.3f)
                b.Quad(new Vector3(d - 0.2f, -0.185f, z), new Vector3(d + 0.2f, -0.185f, z), new Vector3(d + 0.2f, -0.185f, z + 0.06f), new Vector3(d - 0.2f, -0.185f, z + 0.06f), Grating, Vector3.UnitY);
        }
        // Cross drains at both ends.
        foreach (float z in new[] { -1.5f, LengthM + 1.5f })
            foreach (int side in new[] { -1, 1 })
                b.Quad(new Vector3(side * 1.35f, -0.19f, z - 0.2f), new Vector3(side * 4.5f, -0.19f, z - 0.2f), new Vector3(side * 4.5f, -0.19f, z + 0.2f),
                    new Vector3(side * 1.35f, -0.19f, z + 0.2f), Drain, Vector3.UnitY);
    }

    private static void Portals(ShapeBuffer b)
    {
        foreach (float z in PortalsZ)
        {
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * HalfWidthM;
                // Centred at -0.1 m and 0.3 m high, the footing spans -0.25 to 0.05 m, so it sinks
                // 5 cm into the apron and leaves no gap.
                b.Box(new Vector3(x, -0.1f, z), new Vector3(0.8f, 0.3f, 0.8f), Palette.Concrete, bottom: false);
                b.Box(new Vector3(x, PortalHeightM / 2f, z), new Vector3(0.36f, PortalHeightM, 0.36f), Palette.Steel, bottom: false);
                // Hazard bands at the foot of the post.
                for (int k = 0; k < 4; k++)
                    b.Box(new Vector3(x, 0.15f + k * 0.3f, z), new Vector3(0.38f, 0.15f, 0.38f), k % 2 == 0 ? Yellow : Palette.Black, bottom: false);
            }
            // The added 0.36 m is one post width, which carries the beam to the outer faces of
            // both posts.
            b.Box(new Vector3(0, PortalHeightM - 0.25f, z), new Vector3(HalfWidthM * 2f + 0.36f, 0.5f, 0.4f), Palette.SteelDark);
        }
        // Longitudinal beams and the roof over them.
        foreach (int side in new[] { -1, 1 })
            b.Box(new Vector3(side * HalfWidthM, PortalHeightM - 0.25f, LengthM / 2f), new Vector3(0.3f, 0.45f, LengthM), Palette.SteelDark);
        // Eaves height, 7.25 m. The ridge is 0.45 m higher on the centre line, and each half falls
        // to it over 4.3 m, passing 0.7 m beyond the posts.
        float y = PortalHeightM + 0.05f;
        foreach (int side in new[] { -1, 1 })
        {
            // Two pitched halves of corrugated sheet (ribs along the slope), seen from above and below.
            float x0 = 0f, x1 = side * (HalfWidthM + 0.7f);
            // An approximate, unnormalised slope normal: the real fall is 0.45 / 4.3, about 0.105
            // per metre. The underside uses its negative and sits 2 cm lower, so the sheet can be
            // seen from both sides.
            var nUp = new Vector3(side * 0.12f, 1f, 0f);
            b.Quad(new Vector3(x0, y + 0.45f, -0.6f), new Vector3(x1, y, -0.6f), new Vector3(x1, y, LengthM + 0.6f), new Vector3(x0, y + 0.45f, LengthM + 0.6f), Roof, nUp);
            b.Quad(new Vector3(x0, y + 0.43f, -0.6f), new Vector3(x1, y - 0.02f, -0.6f), new Vector3(x1, y - 0.02f, LengthM + 0.6f), new Vector3(x0, y + 0.43f, LengthM + 0.6f),
                Palette.SteelDark, -nUp);
            for (float z = -0.4f; z < LengthM + 0.6f; z += 0.9f)
                b.Quad(new Vector3(x0, y + 0.47f, z), new Vector3(x1, y + 0.02f, z), new Vector3(x1, y + 0.02f, z + 0.12f), new Vector3(x0, y + 0.47f, z + 0.12f),
                    Palette.Concrete, nUp);
        }
    }

    private static void SprayBars(ShapeBuffer b)
    {
        foreach (float z in SprayBarsZ)
        {
            foreach (int side in new[] { -1, 1 })
            {
                // Build gives its side emitters this same x and the nozzle range 0.8 to 4.3 m, so
                // the water leaves the pipe that is drawn here.
                float x = side * 3.1f;
                b.Beam(new Vector3(x, 0.3f, z), new Vector3(x, 6.1f, z), 0.12f, Pipe);
                b.Beam(new Vector3(x, 6.1f, z), new Vector3(side * HalfWidthM, 6.1f, z), 0.1f, Pipe);
                // Nozzles.
                for (float y = 0.8f; y <= 4.35f; y += 0.5f)
                    b.Box(new Vector3(x - side * 0.1f, y, z), new Vector3(0.12f, 0.08f, 0.08f), Palette.White);
            }
            b.Beam(new Vector3(-3.1f, 6.1f, z), new Vector3(3.1f, 6.1f, z), 0.12f, Pipe);
            // Nine nozzles, from -2.6 to 2.6 m. The limit is slightly over the last position so
            // that rounding in the repeated additions cannot drop it.
            for (float x = -2.6f; x <= 2.65f; x += 0.65f)
                b.Box(new Vector3(x, 6.0f, z), new Vector3(0.08f, 0.12f, 0.08f), Palette.White);
        }
    }

    private static void BrushMounts(ShapeBuffer b)
    {
        foreach (float z in BrushesZ)
            foreach (int side in new[] { -1, 1 })
            {
                // A carriage on the side beam holds each brush by the top of its shaft, with the motor on it.
                b.Beam(new Vector3(side * HalfWidthM, 4.9f, z), new Vector3(side * BrushOffsetM, 4.9f, z), 0.22f, Palette.Steel);
                b.Beam(new Vector3(side * HalfWidthM, 4.9f, z), new Vector3(side * HalfWidthM, PortalHeightM - 0.5f, z), 0.2f, Palette.Steel);
                // The motor housing starts at 4.6 m. The brush shaft, built separately in Brush,
                // ends at 0.75 - 0.2 + 4.1 = 4.65 m, so it reaches 5 cm inside and the joint stays
                // closed as it turns.
                b.CylinderY(new Vector3(side * BrushOffsetM, 4.6f, z), 0.2f, 0.45f, 8, Palette.SteelDark);
            }
    }

    private static void Cabin(ShapeBuffer b)
    {
        // The operator's cabin beside the plant, its window facing the track.
        var at = new Vector3(-8.5f, 0f, 9f);
        b.Box(at + new Vector3(0, 1.5f, 0), new Vector3(3.2f, 3f, 4.5f), Palette.WallBlue, bottom: false);
        b.Box(at + new Vector3(0, 3.1f, 0), new Vector3(3.6f, 0.2f, 4.9f), Palette.RoofGrey);
        // The cabin wall is 1.6 m from its centre, so at 1.61 m the glass sits 1 cm proud of it.
        // The door does the same on the +z wall, at 2.26 against 2.25 m.
        b.Quad(at + new Vector3(1.61f, 1.3f, -1.4f), at + new Vector3(1.61f, 1.3f, 1.4f), at + new Vector3(1.61f, 2.4f, 1.4f), at + new Vector3(1.61f, 2.4f, -1.4f), Palette.Glass, Vector3.UnitX);
        b.Quad(at + new Vector3(-0.6f, 0f, 2.26f), at + new Vector3(0.6f, 0f, 2.26f), at + new Vector3(0.6f, 2.2f, 2.26f), at + new Vector3(-0.6f, 2.2f, 2.26f), Palette.SteelDark, Vector3.UnitZ);
        // A water tank on legs behind it.
        var tank = new Vector3(-12f, 0f, 18f);
        foreach (var leg in new[] { new Vector3(-1.2f, 0, -1.2f), new Vector3(1.2f, 0, -1.2f), new Vector3(-1.2f, 0, 1.2f), new Vector3(1.2f, 0, 1.2f) })
            b.Beam(tank + leg, tank + leg + new Vector3(0, 4f, 0), 0.2f, Palette.Steel);
        b.CylinderY(tank + new Vector3(0, 4f, 0), 2f, 3f, 14, Pipe);
        // Starts inside the tank's 2 m radius. The far end is in plant coordinates, not relative
        // to the tank, and meets the outer end of the first bar's -x pipe.
        b.Beam(tank + new Vector3(1.8f, 4.5f, -0.3f), new Vector3(-HalfWidthM, 6.1f, SprayBarsZ[0]), 0.15f, Pipe);
    }

    private static void LampPost(ShapeBuffer b)
    {
        var at = new Vector3(-2.7f, 0, LampAtZ);
        b.Box(at + new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.3f, 0.6f), Palette.Concrete, bottom: false);
        b.Beam(at + new Vector3(0, 0.3f, 0), at + new Vector3(0, 4.0f, 0), 0.14f, Palette.Steel);
        b.Box(at + new Vector3(0, 4.12f, 0.05f), new Vector3(0.55f, 1.35f, 0.25f), Palette.Black);
        // Dark lenses behind the lamps, and hoods over them.
        foreach (float y in new[] { 4.45f, 3.8f })
        {
            // A half turn about Y negates x and z, so the lens is given as (2.7, y, 13.12) to land
            // at (-2.7, y, -13.12), facing the oncoming train. The buffer's transform applies to
            // what is added next, so it is reset before the hood, which uses plain plant
            // coordinates.
            b.Transform = Matrix4x4.CreateRotationY(MathF.PI);
            b.CylinderZ(new Vector3(2.7f, y, -LampAtZ + 0.12f), 0.17f, 0.02f, 12, Color.Hex("#1E2226"), frontCapOnly: true);
            b.Transform = Matrix4x4.Identity;
            b.Box(at + new Vector3(0, y + 0.2f, -0.14f), new Vector3(0.4f, 0.04f, 0.25f), Palette.Black);
        }
        // A yellow "4 KM/H" board under the lamps.
        b.Box(at + new Vector3(0, 2.9f, -0.05f), new Vector3(0.9f, 0.6f, 0.06f), Yellow);
        // With these row-vector matrices the left one acts first: the text is turned about its own
        // origin, then moved. The other order would swing it to the far side of the track. At
        // -0.085 m it sits 5 mm in front of the board's face.
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(at + new Vector3(0, 2.9f, -0.085f));
        BlockFont.Draw(b, "4 KMH", 0.022f, Palette.Black, facing: 1);
        b.Transform = Matrix4x4.Identity;
    }

    private static void Board(ShapeBuffer b)
    {
        const string name = "CARRIAGE WASHING PLANT";
        const float cell = 0.065f;
        // The board is sized from the lettering plus 0.5 m of margin, so a longer name widens it
        // with no other change.
        float width = BlockFont.WidthInCells(name) * cell + 0.5f;
        float y = PortalHeightM - 1.1f;
        // On the entrance portal, facing the approaching train.
        b.Box(new Vector3(0, y, -0.3f), new Vector3(width, 0.8f, 0.08f), Yellow);
        // Larger by 0.1 m each way and set further back, so it shows as a 5 cm black border. It
        // reaches down to 5.65 m, lower than the overhead nozzles.
        b.Box(new Vector3(0, y, -0.25f), new Vector3(width + 0.1f, 0.9f, 0.05f), Palette.Black);
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, y, -0.345f);
        BlockFont.Draw(b, name, cell, Palette.Black, facing: 1);
        b.Transform = Matrix4x4.Identity;
    }

    private static Animator Brush(Transform parent, Material scenery, Vector3 at, int side, int index)
    {
        var go = GameObject.Create($"Brush_{index}", parent);
        // The origin is on the shaft's axis, so turning the object about Y spins the brush in
        // place. The bristles start at this height, 0.75 m, and rise 3.4 m.
        go.Transform.LocalPosition = at;
        var b = new ShapeBuffer();
        b.CylinderY(new Vector3(0, -0.2f, 0), 0.07f, 4.1f, 6, Palette.Steel);
        // Bristles in bands of two blues round the shaft, so the turning shows.
        const int sides = 12;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Segments 0, 3, 6 and 9 are pale and the other eight are dark. Radii alternate
            // between 0.55 and 0.495 m, which gives a ragged outline instead of a smooth drum.
            var c = i % 3 == 0 ? BrushB : BrushA;
            float r = BrushRadiusM * (i % 2 == 0 ? 1f : 0.9f);
            b.Quad(d0 * r, d1 * r, d1 * r + new Vector3(0, 3.4f, 0), d0 * r + new Vector3(0, 3.4f, 0), c, d0 + d1);
        }
        b.CylinderY(new Vector3(0, 3.4f, 0), BrushRadiusM * 0.95f, 0.04f, sides, BrushA);
        b.CylinderY(new Vector3(0, -0.04f, 0), BrushRadiusM * 0.95f, 0.04f, sides, BrushA);
        // Marked as not static because the brush turns after it is built.
        var mesh = b.ToMesh(go.Name, isStatic: false);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = scenery;
        var animator = go.AddComponent<Animator>();
        // The parameter has to exist before Step reads it or a caller sets it.
        animator.AddParameter(Spin.Parameter, AnimatorParameterType.Bool);
        // Brushes on opposite sides turn opposite ways, both sweeping towards the plant's exit.
        var spin = new Spin(go.Transform, side);
        // The delegate holds the Spin object, so each brush keeps its own speed and angle for as
        // long as its animator does.
        animator.Controller = spin.Step;
        return animator;
    }

    /// <summary>Turns a brush while its animator's "ToggleBrushes" is set, running up to speed and down again.</summary>
    private sealed class Spin(Transform brush, int side)
    {
        public const string Parameter = "ToggleBrushes";
        public const float FullSpeedDegPerSecond = 200f;
        private float _speed;
        private float _angle;

        public void Step(Animator animator, float dt)
        {
            float target = animator.GetBool(Parameter) ? FullSpeedDegPerSecond : 0f;
            // The speed changes by at most 200 degrees per second each second, so a full start or
            // stop takes one second. At dt = 0.02 that is 4 per step, over 50 steps. The clamp
            // lets the last step land exactly on the target, which is why the comparison with zero
            // below works.
            _speed += Math.Clamp(target - _speed, -FullSpeedDegPerSecond * dt, FullSpeedDegPerSecond * dt);
            if (_speed == 0f) return;
            // The remainder keeps the angle small, so precision does not fade over a long run. It
            // keeps its sign too: brushes with side -1 run from 0 down towards -360.
            _angle = (_angle + side * _speed * dt) % 360f;
            brush.LocalRotation = MathUtil.FromEulerDegrees(0, _angle, 0);
        }
    }

    private static GameObject Spray(Transform parent, Material water, string name, Vector3 from, Vector3 to, Vector3 direction, float speed, uint seed)
    {
        var go = GameObject.Create(name, parent);
        go.AddComponent<MeshRenderer>(r => { r.Material = water; r.CastShadows = false; r.ReceiveShadows = false; });
        go.AddComponent<WaterSpray>(s =>
        {
            s.BarFrom = from;
            s.BarTo = to;
            s.Direction = direction;
            s.SpeedMps = speed;
            // Level with the top of the apron drawn in Ground; if that height changes, change this
            // as well.
            s.FloorY = -0.2f;
            s.Drops = 220;
            s.Seed = seed;
        }).Prepare();
        // Hidden only after Prepare has run with the fields above set, so activating the object is
        // what turns the water on.
        go.SetActive(false);
        return go;
    }

    private static GameObject Lamp(Transform parent, string name, Vector3 at, Material material)
    {
        var b = new ShapeBuffer();
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI);
        // After the half turn the disc begins 0.14 m in front of the post's centre, where the dark
        // lens ends (0.12 + 0.02). The lit lamp therefore covers the lens, and hiding the lamp
        // reveals it.
        b.CylinderZ(new Vector3(0, 0, 0.14f), 0.15f, 0.02f, 12, Color.White, frontCapOnly: true);
        b.Transform = Matrix4x4.Identity;
        var go = b.ToObject(name, parent, material, castShadows: false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
