using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>What the control component of a locomotive needs from its model.</summary>
public sealed class LocomotiveParts
{
    public required GameObject Root { get; init; }
    public required GameObject[] HeadLights { get; init; }
    public required GameObject[] Flags { get; init; }
    /// <summary>The pantograph that rises before the engine starts; null on diesels.</summary>
    public PantographRig? Pantograph { get; init; }
    public required (Transform Point, CameraType Type)[] CameraPoints { get; init; }
    /// <summary>Posts of the cinematic camera fixed on the locomotive: place and field of view.</summary>
    public required (Transform Post, float Fov)[] CinemaPosts { get; init; }
}

/// <summary>The moving arms of a single-arm pantograph: the lower arm, the upper arm and the collector head.</summary>
public sealed class PantographRig
{
    public required Transform LowerArm { get; init; }
    public required Transform UpperArm { get; init; }
    public required Transform Head { get; init; }
    /// <summary>Hinge of the lower arm on the roof (local to the locomotive).</summary>
    public required Vector3 Hinge { get; init; }
    public const float LowerLength = 1.55f;
    public const float UpperLength = 1.7f;
    /// <summary>Head height above the hinge when folded and when touching the wire.</summary>
    public const float FoldedRise = 0.28f;
    public const float RaisedRise = 1.15f;
}

/// <summary>
/// Builds a locomotive by code: body with its own livery material, cabs with windscreens, lamps that
/// switch, flags, running gear, pantographs on electrics, a driving cab, and the camera points.
/// </summary>
public static class LocomotiveModel
{
    private const float HalfWidth = 1.575f;
    private const float Floor = 1.25f;
    private const float RoofTop = 4.15f;

    public static LocomotiveParts Build(LocomotiveDesign d, string objectName)
    {
        var root = new GameObject(objectName);
        float half = d.LengthM / 2f;
        var details = new ShapeBuffer();
        var lampMaterial = Materials.Emissive(objectName + "_Lamp", Palette.Lamp);

        float bodyFront, bodyRear, cabZ;
        switch (d.Shape)
        {
            case LocoShape.Hood:
                (bodyFront, bodyRear, cabZ) = HoodBody(root, d, details, half);
                break;
            default:
                (bodyFront, bodyRear, cabZ) = FullWidthBody(root, d, details, half);
                break;
        }

        // Running gear: two three-axle bogies, frame, fuel tank or transformer, couplers.
        float bogieZ = half - 4.2f;
        StockParts.Bogie(details, bogieZ, axles: 3, wheelBase: 1.9f);
        StockParts.Bogie(details, -bogieZ, axles: 3, wheelBase: 1.9f);
        details.Box(new Vector3(0, 1.1f, 0), new Vector3(2.9f, 0.35f, 2f * half - 0.4f), Palette.Bogie, bottom: false);
        details.Box(new Vector3(0, 0.85f, 0), new Vector3(2.3f, 0.6f, 5.0f), d.Electric ? Palette.SteelDark : Palette.Bogie, bottom: false);
        StockParts.BuffersAndHook(details, half, 1, 1.06f);
        StockParts.BuffersAndHook(details, half, -1, 1.06f);
        // Cow-catcher at the front.
        details.Quad(new Vector3(-1.3f, 0.25f, half + 0.55f), new Vector3(1.3f, 0.25f, half + 0.55f), new Vector3(1.4f, 0.95f, half + 0.1f),
            new Vector3(-1.4f, 0.95f, half + 0.1f), Palette.SteelDark, new Vector3(0, 0.5f, 1f));

        // Pantographs: the trailing one rises before the engine starts; the leading one stays folded.
        PantographRig? panto = null;
        if (d.Electric)
        {
            float pz = -half + 4.3f;
            PantographFrame(details, new Vector3(0, RoofTop, pz));
            PantographFrame(details, new Vector3(0, RoofTop, -pz));
            FoldedPantograph(details, new Vector3(0, RoofTop + 0.2f, -pz));
            panto = MovingPantograph(root.Transform, new Vector3(0, RoofTop + 0.2f, pz), objectName);
            // Roof equipment: insulators, breaker, busbar.
            for (int i = -1; i <= 1; i++) details.CylinderY(new Vector3(0.7f * i, RoofTop - 0.05f, 0), 0.12f, 0.35f, 6, Color.Hex("#B5543C"));
            details.Box(new Vector3(0, RoofTop + 0.32f, 0), new Vector3(0.1f, 0.08f, 2f * (MathF.Abs(pz) - 1f)), Palette.Steel);
        }
        details.ToObject("Details", root.Transform, Materials.VertexColoured(objectName + "_Details"));

        // Lamps: two at buffer-beam height and one high up, with a real spot light for the track ahead.
        var lamps = new ShapeBuffer();
        foreach (float x in new[] { -0.95f, 0.95f }) lamps.CylinderZ(new Vector3(x, 2.05f, bodyFront + 0.04f), 0.16f, 0.08f, 10, Color.White);
        // The high lamp: above the windscreen, which on a hood unit is the cab front behind the short nose.
        bool hood = d.Shape == LocoShape.Hood;
        lamps.CylinderZ(new Vector3(0, hood ? 4.02f : 3.75f, hood ? half - 3.2f + 0.06f : bodyFront - 0.3f), 0.2f, 0.1f, 10, Color.White);
        var lampObject = lamps.ToObject("Headlights", root.Transform, lampMaterial, castShadows: false);
        var beam = GameObject.Create("HeadlightBeam", root.Transform, new Vector3(0, 3.0f, bodyFront + 0.5f));
        var light = beam.AddComponent<Light>();
        light.Type = LightType.Spot;
        light.Color = Palette.Lamp;
        light.Intensity = 2.5f;
        light.Range = 160f;
        light.SpotAngle = 28f;
        beam.Transform.LocalRotation = MathUtil.FromEulerDegrees(4f, 0f, 0f);

        // Tail lamps stay lit: a train's end is marked.
        var tail = new ShapeBuffer();
        foreach (float x in new[] { -0.95f, 0.95f }) tail.CylinderZ(new Vector3(x, 2.05f, bodyRear - 0.04f), 0.12f, 0.08f, 8, Color.White);
        tail.ToObject("TailLamps", root.Transform, Materials.Emissive(objectName + "_TailLamp", Palette.SignalRed), castShadows: false);

        // Flags on the front corners.
        var flags = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -1.35f : 1.35f;
            var f = new ShapeBuffer();
            f.CylinderY(new Vector3(x, 2.6f, bodyFront + 0.05f), 0.025f, 1.1f, 5, Palette.Steel);
            f.Quad(new Vector3(x, 3.35f, bodyFront + 0.05f), new Vector3(x + (i == 0 ? -0.5f : 0.5f), 3.42f, bodyFront + 0.12f),
                new Vector3(x + (i == 0 ? -0.5f : 0.5f), 3.72f, bodyFront + 0.12f), new Vector3(x, 3.7f, bodyFront + 0.05f), Palette.SignalGreen, Vector3.UnitZ);
            f.Quad(new Vector3(x, 3.35f, bodyFront + 0.04f), new Vector3(x + (i == 0 ? -0.5f : 0.5f), 3.42f, bodyFront + 0.11f),
                new Vector3(x + (i == 0 ? -0.5f : 0.5f), 3.72f, bodyFront + 0.11f), new Vector3(x, 3.7f, bodyFront + 0.04f), Palette.SignalGreen, -Vector3.UnitZ);
            flags[i] = f.ToObject(i == 0 ? "FlagLeft" : "FlagRight", root.Transform, Materials.VertexColoured(objectName + "_Flag"), castShadows: false);
        }

        // The driving cab: walls, windscreen, desks and seat inside the front cab, and the two views in it.
        var cab = GameObject.Create("DrivingCab", root.Transform);
        var (driverEye, cabCorner) = CabInterior.Build(cab.Transform, Shell(d, half), objectName);

        var points = new List<(Transform, CameraType)>
        {
            (Point(root, "CabinView", cabCorner, 14f, -15f), CameraType.CABIN),
            (Point(root, "DriveView", driverEye, 7f, 0f), CameraType.DRIVE),
            (Point(root, "FrontView", new Vector3(0, 3.4f, half + 14f), 6f, 180f), CameraType.FRONT),
            (Point(root, "LocomotiveView", new Vector3(-9f, 4.2f, half + 4f), 12f, 135f), CameraType.LOCOMOTIVE),
            // From across the tracks (the right-hand side), far enough to see the whole locomotive.
            (Point(root, "SideView", new Vector3(14f, 3.4f, 1f), 3f, -90f), CameraType.SIDEVIEW),
            (Point(root, "StationView", new Vector3(-6.5f, 2.0f, half + 30f), 2f, 168f), CameraType.STATIONVIEW),
        };
        // A locomotive running alone carries the coach views: leaning out near its rear, looking along it, and behind it.
        Point(root, "doorview", new Vector3(-2.25f, 3.2f, -half + 2.5f), 2f, -6f);
        Point(root, "doorviewR", new Vector3(2.25f, 3.2f, -half + 2.5f), 2f, 6f);
        Point(root, "reverse", new Vector3(0, 3.4f, -half - 1.2f), 8f, 180f);

        // Cinematic posts on the train: the right-hand side is the side between the tracks, where no
        // mast, platform or sign stands close.
        var posts = new List<(Transform, float)>
        {
            (Point(root, "PostRoofRear", new Vector3(0, 5.0f, -half + 1.5f), 10f, 180f), 55f),
            (Point(root, "PostNoseLow", new Vector3(1.9f, 1.0f, half + 3.0f), -8f, 200f), 60f),
            (Point(root, "PostCabSide", new Vector3(2.15f, 3.3f, half - 3.5f), 4f, 176f), 55f),
            (Point(root, "PostHighAhead", new Vector3(4.0f, 9.5f, half + 28f), 15f, 192f), 45f),
            (Point(root, "PostBogieSide", new Vector3(2.1f, 1.0f, 0f), 0f, 182f), 60f),
            (Point(root, "PostHighBehind", new Vector3(3.0f, 9.5f, -half - 14f), 18f, -10f), 50f),
        };
        return new LocomotiveParts
        {
            CinemaPosts = posts.ToArray(),
            Root = root,
            HeadLights = new[] { lampObject, beam },
            Flags = flags,
            Pantograph = panto,
            CameraPoints = points.ToArray(),
        };
    }

    /// <summary>Where the front cab's walls and windscreen are, from the body's own measures.</summary>
    public static CabShell Shell(LocomotiveDesign d, float half)
    {
        const float floor = 2.0f;
        if (d.Shape == LocoShape.Hood)
        {
            float front = half - 3.2f, rear = half - 5.8f, mid = (front + rear) / 2f;
            return new CabShell(rear + 0.04f, 1.42f, floor, front - 0.03f, 2.98f, front - 0.03f, 3.82f, 1.32f, 0.1f,
                new[] { (mid - 0.8f, mid + 0.8f, 2.9f, 3.75f) });
        }
        // Full-width bodies: the cab end begins at the join and rakes its windscreen back from the nose.
        bool streamlined = d.Shape == LocoShape.Streamliner;
        float join = half - (streamlined ? 4.2f : 1.7f);
        var (sill, head) = streamlined ? (new Vector2(3.1f, 3.05f), new Vector2(1.5f, 3.85f)) : (new Vector2(1.605f, 2.85f), new Vector2(1.245f, 3.65f));
        return new CabShell(join - 1.45f, 1.45f, floor, join + sill.X - 0.03f, sill.Y - 0.01f, join + head.X - 0.03f, head.Y - 0.03f, 1.32f, 0.08f,
            new[] { (join - 1.15f, join - 0.25f, 2.5f, 3.35f) });
    }

    private static Transform Point(GameObject root, string name, Vector3 at, float pitch, float yaw)
    {
        var go = GameObject.Create(name, root.Transform, at);
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
        return go.Transform;
    }

    /// <summary>Section of the full-width bodies (box cabs, streamliners, cowls): the livery's v runs round it.</summary>
    internal static Vector2[] FullWidthOutline() => StockParts.CoachOutline(HalfWidth, Floor, RoofTop);

    /// <summary>Where the full-width body runs along the locomotive (u 0 at the rear, 1 at the front).</summary>
    internal static (float RearZ, float FrontZ) FullWidthSpan(LocomotiveDesign d)
    {
        float half = d.LengthM / 2f;
        float noseFront = d.Shape == LocoShape.Streamliner ? 4.2f : 1.7f;
        return (d.Shape != LocoShape.Cowl ? -half + 1.7f : -half + 0.1f, half - noseFront);
    }

    /// <summary>
    /// The doors and grilles on the body sides that show the livery, shaded: on full-width bodies five
    /// grilles and a door behind each cab, on hood units six hood doors.
    /// </summary>
    internal static SidePanel[] SidePanels(LocomotiveDesign d)
    {
        float half = d.LengthM / 2f;
        var panels = new List<SidePanel>();
        if (d.Shape == LocoShape.Hood)
        {
            for (int i = 0; i < 6; i++) panels.Add(new SidePanel(-half + 1.8f + i * 1.75f, 1.4f, 1.7f, 3.4f, 0.7f, 0.02f));
            return panels.ToArray();
        }
        var (rearZ, frontZ) = FullWidthSpan(d);
        for (int i = 0; i < 5; i++) panels.Add(new SidePanel(-4f + i * 2f, 1.4f, 2.4f, 3.3f, 0.55f));
        panels.Add(new SidePanel(frontZ - 1.9f, 0.75f, 1.4f, 3.45f, 0.8f));
        if (d.Shape != LocoShape.Cowl) panels.Add(new SidePanel(rearZ + 1.9f, 0.75f, 1.4f, 3.45f, 0.8f));
        return panels.ToArray();
    }

    internal const float HoodDeck = 1.45f;

    /// <summary>The three sections of a hood unit along its length; each is textured round its own outline.</summary>
    internal static (Vector2[] Outline, float Z0, float Z1)[] HoodSections(LocomotiveDesign d)
    {
        float half = d.LengthM / 2f;
        float cabFront = half - 3.2f, cabRear = half - 5.8f;
        const float deck = HoodDeck;
        var hood = new[]
        {
            new Vector2(-1.05f, deck), new Vector2(1.05f, deck), new Vector2(1.05f, 3.7f), new Vector2(0.8f, 3.95f), new Vector2(-0.8f, 3.95f), new Vector2(-1.05f, 3.7f),
        };
        var nose = new[] { new Vector2(-1.05f, deck), new Vector2(1.05f, deck), new Vector2(1.05f, 2.85f), new Vector2(-1.05f, 2.85f) };
        var cab = new[]
        {
            new Vector2(-1.5f, deck), new Vector2(1.5f, deck), new Vector2(1.5f, 3.95f), new Vector2(1.2f, 4.2f), new Vector2(-1.2f, 4.2f), new Vector2(-1.5f, 3.95f),
        };
        return new[] { (hood, -half + 0.6f, cabRear), (cab, cabRear, cabFront), (nose, cabFront, half - 0.5f) };
    }

    /// <summary>The model's body material, shared by every build of it in this process.</summary>
    internal static Material BodyMaterial(LocomotiveDesign d, string objectName) =>
        StockMaterials.Shared(objectName + "_Body", () => new Material(objectName + "_Body")
        {
            Color = Color.White,
            MainTexture = BodyLivery(objectName + "_Livery", d, d.Shape == LocoShape.Hood ? HoodSections(d)[0].Outline : FullWidthOutline()),
        });

    /// <summary>The cab ends' material (null on hood units, whose cab is part of the body).</summary>
    internal static Material? CabEndsMaterial(LocomotiveDesign d, string objectName) =>
        d.Shape == LocoShape.Hood ? null : StockMaterials.Shared(objectName + "_CabEnds", () => new Material(objectName + "_CabEnds")
        {
            Color = Color.White,
            MainTexture = CabLivery(objectName + "_CabLivery", d),
        });

    /// <summary>
    /// The v of a point on a cab end: the rear cab takes the lower half of the cab texture and the front
    /// cab the upper half, each by height from the floor to the roof, so one texture dresses both ends.
    /// </summary>
    internal static float CabV(float height, bool front) => (front ? 0.5f : 0f) + 0.5f * Math.Clamp((height - Floor) / (RoofTop - Floor), 0f, 0.999f);

    /// <summary>The height and end that a row of the cab texture stands for (the inverse of <see cref="CabV"/>).</summary>
    internal static (float Height, bool Front) CabRow(int row, int rows)
    {
        float v = (row + 0.5f) / rows;
        bool front = v >= 0.5f;
        return (Floor + (v - (front ? 0.5f : 0f)) * 2f * (RoofTop - Floor), front);
    }

    internal static bool StreamlinedEnd(LocomotiveDesign d, bool front) => front && d.Shape == LocoShape.Streamliner;

    /// <summary>The height of the stripe across a cab's nose.</summary>
    internal static float NoseStripe(bool streamlined) => streamlined ? 1.7f : 2.0f;

    private static Texture2D CabLivery(string name, LocomotiveDesign d)
    {
        const int rows = 128;
        var tex = new Texture2D(4, rows, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int row = 0; row < rows; row++)
        {
            var (y, front) = CabRow(row, rows);
            bool streamlined = StreamlinedEnd(d, front);
            float stripe = NoseStripe(streamlined);
            var c = y >= stripe && y < stripe + 0.3f ? d.Stripe
                : !streamlined && y >= 2.55f && y < 2.7f ? d.Secondary
                : d.Main;
            for (int x = 0; x < 4; x++) tex.SetPixel(x, row, c.ToColor32());
        }
        tex.Apply();
        return tex;
    }

    private static Texture2D BodyLivery(string name, LocomotiveDesign d, IReadOnlyList<Vector2> outline) =>
        Livery.Paint(name, outline, (y, _) =>
        {
            if (y > 3.75f) return d.RoofColour;
            if (y > 3.2f) return d.Secondary;
            if (y is > 2.0f and < 2.3f) return d.Stripe;
            if (y < 1.55f) return Color.Lerp(d.Main, Color.Black, 0.35f);
            return d.Main;
        });

    private static (float Front, float Rear, float CabZ) FullWidthBody(GameObject root, LocomotiveDesign d, ShapeBuffer s, float half)
    {
        var outline = FullWidthOutline();
        var bodyMat = BodyMaterial(d, root.Name);
        var cabMat = CabEndsMaterial(d, root.Name)!;
        bool rearCab = d.Shape != LocoShape.Cowl;
        var (bodyRearZ, bodyFrontZ) = FullWidthSpan(d);

        var body = new ShapeBuffer();
        body.Extrude(outline, bodyRearZ, bodyFrontZ, Color.White, caps: !rearCab, capUv: Livery.UvAtHeight(outline, 2.8f));
        float U(float z) => (z - bodyRearZ) / (bodyFrontZ - bodyRearZ);
        // Side grilles and cab side doors wear the body's livery, shaded.
        foreach (var p in SidePanels(d))
            StockParts.LiveryPanels(body, outline, HalfWidth, p.Z, p.Length, p.Y0, p.Y1, p.Shade, U, p.Proud);
        body.ToObject("Body", root.Transform, bodyMat);

        var ends = new ShapeBuffer();
        CabEnd(ends, s, d, bodyFrontZ, +1, d.Shape == LocoShape.Streamliner);
        if (rearCab) CabEnd(ends, s, d, bodyRearZ, -1, false);
        ends.ToObject("CabEnds", root.Transform, cabMat);

        // Cab side windows.
        StockParts.SidePanels(s, HalfWidth, bodyFrontZ - 0.7f, 0.9f, 2.5f, 3.35f, Palette.Glass, 0.04f);
        if (rearCab)
        {
            StockParts.SidePanels(s, HalfWidth, bodyRearZ + 0.7f, 0.9f, 2.5f, 3.35f, Palette.Glass, 0.04f);
        }
        else
        {
            // Diesel: radiator fans and exhaust on the roof, radiator grille at the rear end.
            for (int i = 0; i < 3; i++)
            {
                s.CylinderY(new Vector3(0, RoofTop - 0.05f, -half + 2.5f + i * 1.9f), 0.75f, 0.12f, 12, Palette.SteelDark);
            }
            s.Box(new Vector3(0, RoofTop + 0.1f, 1.0f), new Vector3(0.7f, 0.45f, 0.9f), Palette.SteelDark);
            s.Quad(new Vector3(-1.2f, 1.6f, -half + 0.06f), new Vector3(1.2f, 1.6f, -half + 0.06f), new Vector3(1.2f, 3.6f, -half + 0.06f),
                new Vector3(-1.2f, 3.6f, -half + 0.06f), Palette.SteelDark, -Vector3.UnitZ);
        }
        // The driver sits in the cab end, behind the windscreen: seen from inside, its walls face away and are not drawn.
        return (half - 0.05f, rearCab ? -half + 0.05f : -half + 0.1f, bodyFrontZ + (d.Shape == LocoShape.Streamliner ? 1.2f : 0.45f));
    }

    /// <summary>
    /// A cab end: nose and roof dome as a side profile swept across the width, textured by height (its
    /// stripe and band are painted on the cab livery); the windscreen goes with the vertex-coloured details.
    /// </summary>
    private static void CabEnd(ShapeBuffer s, ShapeBuffer details, LocomotiveDesign d, float joinZ, int dir, bool streamlined)
    {
        // Profile points (distance from the join towards the end, height).
        Vector2[] profile = streamlined
            ? new[] { new Vector2(0, Floor), new Vector2(4.1f, Floor), new Vector2(4.15f, 2.2f), new Vector2(3.3f, 2.95f), new Vector2(1.3f, 3.95f), new Vector2(0, RoofTop) }
            : new[] { new Vector2(0, Floor), new Vector2(1.65f, Floor), new Vector2(1.65f, 2.75f), new Vector2(1.2f, 3.75f), new Vector2(0.6f, 4.08f), new Vector2(0, RoofTop) };
        var outline = new Vector2[profile.Length];
        // Swept along x: local z of the extrusion becomes +x, local x becomes -z.
        for (int i = 0; i < profile.Length; i++)
        {
            float z = joinZ + dir * profile[i].X;
            outline[i] = new Vector2(-z, profile[i].Y);
        }
        // Mirroring z flips the outline's turning sense; keep it turning the same way for outward faces.
        if (dir > 0) Array.Reverse(outline);
        var saved = s.Transform;
        s.Transform = Matrix4x4.CreateRotationY(MathF.PI / 2f) * saved;
        bool front = dir > 0;
        // The front cab's join stays open: the cab reaches back into the body.
        s.Extrude(outline, -HalfWidth, HalfWidth, Color.White, capUv: new Vector2(0.5f, CabV(2.8f, front)), vAt: p => CabV(p.Y, front),
            openEdge: front ? outline.Length - 1 : -1);
        s.Transform = saved;
        // The windscreen sits on the sloped face above the nose.
        var a = profile[streamlined ? 3 : 2];
        var b = profile[streamlined ? 4 : 3];
        Vector3 P(float t, float x, float lift) { var p = Vector2.Lerp(a, b, t); return new Vector3(x, p.Y + lift, joinZ + dir * (p.X + 0.03f)); }
        var slopeNormal = Vector3.Normalize(new Vector3(0, a.X - b.X, dir * (b.Y - a.Y)) * new Vector3(1, 1, 1));
        details.Quad(P(0.12f, -1.35f, 0), P(0.12f, -0.08f, 0), P(0.88f, -0.08f, 0), P(0.88f, -1.25f, 0), Palette.Glass, slopeNormal);
        details.Quad(P(0.12f, 0.08f, 0), P(0.12f, 1.35f, 0), P(0.88f, 1.25f, 0), P(0.88f, 0.08f, 0), Palette.Glass, slopeNormal);
    }

    private static (float Front, float Rear, float CabZ) HoodBody(GameObject root, LocomotiveDesign d, ShapeBuffer s, float half)
    {
        // Walkway deck the full width, a long hood behind the cab, a short nose in front.
        const float deck = HoodDeck;
        float cabFront = half - 3.2f, cabRear = half - 5.8f;
        var sections = HoodSections(d);
        var hoodOutline = sections[0].Outline;
        var bodyMat = BodyMaterial(d, root.Name);
        // u runs along the whole locomotive (0 at the rear buffer beam, 1 at the front), so a livery can
        // letter the long hood without repeating it on the cab and the nose.
        var body = new ShapeBuffer { Transform = Matrix4x4.CreateTranslation(0, 0, -half) };
        foreach (var (outline, z0, z1) in sections)
            body.Extrude(outline, z0 + half, z1 + half, Color.White, uvPerMetre: 1f / d.LengthM, capUv: Livery.UvAtHeight(hoodOutline, 2.8f));
        body.Transform = Matrix4x4.Identity;
        // Hood doors wear the body's livery, shaded.
        foreach (var p in SidePanels(d))
            StockParts.LiveryPanels(body, hoodOutline, 1.05f, p.Z, p.Length, p.Y0, p.Y1, p.Shade, z => (z + half) / d.LengthM, p.Proud);
        body.ToObject("Body", root.Transform, bodyMat);

        s.Box(new Vector3(0, deck - 0.08f, 0), new Vector3(3.0f, 0.16f, 2f * half - 0.2f), Palette.Bogie);
        // Handrails along the walkways.
        foreach (float x in new[] { -1.45f, 1.45f })
        {
            s.Box(new Vector3(x, deck + 0.95f, -half / 2f + 0.4f), new Vector3(0.05f, 0.05f, half + 0.6f), d.Stripe);
            for (int i = 0; i < 6; i++) s.Box(new Vector3(x, deck + 0.5f, -half + 1.5f + i * 2.3f), new Vector3(0.05f, 0.95f, 0.05f), d.Stripe);
        }
        // Radiator, exhaust, dynamic-brake blister.
        s.Box(new Vector3(0, 4.0f, -half + 2.6f), new Vector3(1.9f, 0.2f, 3.2f), Palette.SteelDark);
        s.CylinderY(new Vector3(0, 3.95f, cabRear - 2.2f), 0.22f, 0.45f, 8, Palette.Black);
        // Cab windows: windscreen above the nose, side windows, rear windows.
        s.Quad(new Vector3(-1.35f, 3.0f, cabFront + 0.02f), new Vector3(-0.1f, 3.0f, cabFront + 0.02f), new Vector3(-0.1f, 3.8f, cabFront + 0.02f),
            new Vector3(-1.35f, 3.8f, cabFront + 0.02f), Palette.Glass, Vector3.UnitZ);
        s.Quad(new Vector3(0.1f, 3.0f, cabFront + 0.02f), new Vector3(1.35f, 3.0f, cabFront + 0.02f), new Vector3(1.35f, 3.8f, cabFront + 0.02f),
            new Vector3(0.1f, 3.8f, cabFront + 0.02f), Palette.Glass, Vector3.UnitZ);
        StockParts.SidePanels(s, 1.5f, (cabFront + cabRear) / 2f, 1.6f, 2.9f, 3.75f, Palette.Glass, 0.03f);
        // Stripe round the nose.
        s.Quad(new Vector3(-1.07f, 2.2f, half - 0.48f), new Vector3(1.07f, 2.2f, half - 0.48f), new Vector3(1.07f, 2.45f, half - 0.48f),
            new Vector3(-1.07f, 2.45f, half - 0.48f), d.Stripe, Vector3.UnitZ);
        return (half - 0.5f, -half + 0.6f, (cabFront + cabRear) / 2f);
    }

    private static void PantographFrame(ShapeBuffer s, Vector3 at)
    {
        s.Box(at + new Vector3(0, 0.08f, 0), new Vector3(1.4f, 0.12f, 1.8f), Palette.SteelDark);
        foreach (float x in new[] { -0.6f, 0.6f })
            foreach (float z in new[] { -0.75f, 0.75f })
                s.CylinderY(at + new Vector3(x, -0.05f, z), 0.08f, 0.18f, 6, Color.Hex("#B5543C"));
    }

    private static void FoldedPantograph(ShapeBuffer s, Vector3 hinge)
    {
        s.Box(hinge + new Vector3(0, 0.1f, -0.75f), new Vector3(0.9f, 0.06f, 1.55f), Palette.Steel);
        s.Box(hinge + new Vector3(0, 0.2f, 0.1f), new Vector3(0.08f, 0.06f, 1.7f), Palette.Steel);
        s.Box(hinge + new Vector3(0, 0.26f, 0.0f), new Vector3(1.8f, 0.06f, 0.22f), Palette.SteelDark);
    }

    private static PantographRig MovingPantograph(Transform parent, Vector3 hinge, string name)
    {
        var mat = Materials.Lit(name + "_Pantograph", Palette.Steel);
        GameObject Arm(string armName, float length, float width)
        {
            var b = new ShapeBuffer();
            b.Box(new Vector3(0, 0, length / 2f), new Vector3(width, 0.07f, length), Color.White);
            return b.ToObject(armName, parent, mat);
        }
        var lower = Arm("PantographLowerArm", PantographRig.LowerLength, 0.9f);
        var upper = Arm("PantographUpperArm", PantographRig.UpperLength, 0.08f);
        var headBuffer = new ShapeBuffer();
        headBuffer.Box(new Vector3(0, 0.04f, 0), new Vector3(1.9f, 0.06f, 0.24f), Palette.SteelDark);
        headBuffer.Box(new Vector3(0, -0.08f, 0), new Vector3(0.5f, 0.16f, 0.06f), Palette.SteelDark);
        var head = headBuffer.ToObject("PantographHead", parent, Materials.VertexColoured(name + "_PantographHead"));
        var rig = new PantographRig { LowerArm = lower.Transform, UpperArm = upper.Transform, Head = head.Transform, Hinge = hinge };
        PantographPose.Apply(rig, 0f);
        return rig;
    }
}

/// <summary>Places the arms of a pantograph for a raise fraction (0 folded, 1 on the wire).</summary>
public static class PantographPose
{
    public static void Apply(PantographRig rig, float raise)
    {
        float t = MathUtil.Clamp01(raise);
        float rise = MathUtil.Lerp(PantographRig.FoldedRise, PantographRig.RaisedRise, t);
        // The head sits above a point ahead of the hinge; the knee is where the two arms meet (trailing the hinge).
        var hinge = new Vector2(rig.Hinge.Z, rig.Hinge.Y);
        var head = new Vector2(rig.Hinge.Z + 0.15f, rig.Hinge.Y + rise);
        var knee = Knee(hinge, head, PantographRig.LowerLength, PantographRig.UpperLength);
        SetArm(rig.LowerArm, rig.Hinge.X, hinge, knee);
        SetArm(rig.UpperArm, rig.Hinge.X, knee, head);
        rig.Head.LocalPosition = new Vector3(rig.Hinge.X, head.Y, head.X);
    }

    private static Vector2 Knee(Vector2 a, Vector2 b, float la, float lb)
    {
        var ab = b - a;
        float d = MathF.Max(ab.Length(), 1e-3f);
        d = MathF.Min(d, la + lb - 1e-3f);
        float along = (la * la - lb * lb + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(la * la - along * along, 0f));
        var dir = ab / ab.Length();
        var perp = new Vector2(-dir.Y, dir.X);
        var k1 = a + dir * along + perp * h;
        var k2 = a + dir * along - perp * h;
        // The knee trails towards the locomotive's rear (lower z) so the arm folds flat on the roof.
        return k1.X < k2.X ? k1 : k2;
    }

    private static void SetArm(Transform arm, float x, Vector2 fromZy, Vector2 toZy)
    {
        arm.LocalPosition = new Vector3(x, fromZy.Y, fromZy.X);
        var dir = new Vector3(0, toZy.Y - fromZy.Y, toZy.X - fromZy.X);
        if (dir.LengthSquared() < 1e-8f) return;
        arm.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
