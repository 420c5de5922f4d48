/*
 * Builds the shunting locomotive in code, as one root object with its mesh, lamps, collider,
 * running values and camera points. Prefab hands over Build, which draws the shapes into one
 * ShapeBuffer and turns it into the body only after the last of them. The components then go on
 * the same root, and the views hang below it so that they travel with the engine. Lengthwise
 * positions are along z, 0 at the middle and positive towards the front, with x across and y up.
 * YardMissions places its stops and volumes by the length given here.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;

namespace Mainline.Game.Authoring.Yard;

/// <summary>
/// The yard's shunting locomotive, "Wds6": a short six-axle diesel hood unit with the cab near its front,
/// a long hood behind with the radiator and exhaust, walkways with handrails, in the yard's yellow with
/// hazard chevrons on the buffer beams. It carries the control component, lamps and camera points every
/// locomotive has, and is never in the garage's list.
/// </summary>
public static class ShunterModel
{
    public const string Name = "Wds6";
    /// <summary>
    /// Gives the frame, Half and the collider. LengthM adds 0.6 m at either end for the couplers,
    /// 13.8 to 15, so half of it (7.5) is where a coupled coach begins.
    /// </summary>
    public const float BodyLengthM = 13.8f;
    /// <summary>Length over the couplers.</summary>
    public const float LengthM = BodyLengthM + 1.2f;
    public const float MassT = 102f;
    /// <summary>Top speed of the model; the shunting activity holds it to 15.</summary>
    public const float TopSpeedKmh = 65f;

    private const float Half = BodyLengthM / 2f;
    /// <summary>
    /// Height of the frame's top, on which the cab, hoods and handrails stand. Hood tops, windows
    /// and lamps have fixed heights and don't follow it.
    /// </summary>
    private const float Deck = 1.35f;
    private static readonly Color Yellow = Color.Hex("#E9B320");
    private static readonly Color Roof = Color.Hex("#5B5F66");

    /// <summary>
    /// Passes Build itself, not a finished locomotive, and makes a new Prefab at every call.
    /// </summary>
    public static Prefab Prefab() => new(Name, Build);

    private static GameObject Build()
    {
        var root = new GameObject(Name) { Tag = "Loco" };
        var s = new ShapeBuffer();
        // Running gear and frame.
        StockParts.Bogie(s, 3.6f, axles: 3, wheelBase: 1.6f);
        StockParts.Bogie(s, -3.6f, axles: 3, wheelBase: 1.6f);
        s.Box(new Vector3(0, Deck - 0.15f, 0), new Vector3(2.9f, 0.3f, BodyLengthM), Palette.Black);
        s.Box(new Vector3(0, Deck - 0.45f, 0), new Vector3(2.2f, 0.3f, 5.8f), Palette.SteelDark);
        // The sign of end mirrors the fittings. Stripes 0.19 wide at 0.38 spacing leave gaps of
        // their own width; even k is yellow, and the test against 0 holds for negative k too, as
        // -3 % 2 is -1.
        foreach (int end in new[] { -1, 1 })
        {
            StockParts.BuffersAndHook(s, Half, end);
            // Hazard chevrons across the buffer beam.
            for (int k = -3; k <= 3; k++)
                s.Box(new Vector3(k * 0.38f, 1.06f, end * (Half + 0.01f)), new Vector3(0.19f, 0.4f, 0.02f), k % 2 == 0 ? Yellow : Palette.Black);
        }
        // Long hood behind the cab, short hood in front of it.
        const float cabRear = 1.9f, cabFront = 4.5f;
        // Runs from -6.5 to 1.8, and the short hood from 4.6 to 6.55, leaving 0.1 free on either
        // side of the cab (1.9 to 4.5).
        Hood(s, -Half + 0.4f, cabRear - 0.1f, 1.15f, 3.45f);
        Hood(s, cabFront + 0.1f, Half - 0.35f, 1.1f, 2.85f);
        // The cab: full width, taller, windows all round.
        s.Box(new Vector3(0, (Deck + 4.05f) / 2f, (cabRear + cabFront) / 2f), new Vector3(2.9f, 4.05f - Deck, cabFront - cabRear), Yellow, bottom: false);
        s.Box(new Vector3(0, 4.12f, (cabRear + cabFront) / 2f), new Vector3(3.05f, 0.16f, cabFront - cabRear + 0.2f), Roof);
        foreach (int side in new[] { -1, 1 })
        {
            // The cab wall is at 1.45, so the glass lies 0.01 outside it and isn't lost in the
            // same plane.
            float x = side * 1.46f;
            s.Quad(new Vector3(x, 2.65f, cabRear + 0.3f), new Vector3(x, 2.65f, cabFront - 0.3f), new Vector3(x, 3.75f, cabFront - 0.3f), new Vector3(x, 3.75f, cabRear + 0.3f),
                Palette.Glass, new Vector3(side, 0, 0));
        }
        foreach (int end in new[] { -1, 1 })
        {
            float z = end > 0 ? cabFront + 0.01f : cabRear - 0.01f;
            foreach (float x in new[] { -0.75f, 0.75f })
                s.Quad(new Vector3(x - 0.55f, 2.8f, z), new Vector3(x + 0.55f, 2.8f, z), new Vector3(x + 0.55f, 3.8f, z), new Vector3(x - 0.55f, 3.8f, z), Palette.Glass, new Vector3(0, 0, end));
        }
        // Exhaust stack, radiator grilles and the number on the cab sides.
        s.CylinderY(new Vector3(0, 3.45f, -1.6f), 0.18f, 0.45f, 8, Palette.SteelDark);
        foreach (int side in new[] { -1, 1 })
        {
            // Eleven slats from -6.0, their inner faces flush with the hood side at 1.15.
            for (float z = -Half + 0.9f; z < -Half + 3.2f; z += 0.22f)
                s.Box(new Vector3(side * 1.16f, 2.6f, z), new Vector3(0.02f, 1.2f, 0.08f), Palette.SteelDark);
            // Handrails along the walkways, with stanchions.
            for (float z = -Half + 0.5f; z <= Half - 0.4f; z += 1.6f)
                s.Beam(new Vector3(side * 1.42f, Deck, z), new Vector3(side * 1.42f, Deck + 1.0f, z), 0.04f, Palette.White);
            // The rail breaks at the cab, which is wider (1.45) than the rail line (1.42); the
            // stanchion falling at z 3.2 is hidden inside it.
            s.Beam(new Vector3(side * 1.42f, Deck + 1.0f, -Half + 0.5f), new Vector3(side * 1.42f, Deck + 1.0f, cabRear), 0.04f, Palette.White);
            s.Beam(new Vector3(side * 1.42f, Deck + 1.0f, cabFront), new Vector3(side * 1.42f, Deck + 1.0f, Half - 0.4f), 0.04f, Palette.White);
            // Turn first, then move: the quarter turn points the lettering outwards on either
            // side, and 1.465 puts it just clear of the wall.
            s.Transform = Matrix4x4.CreateRotationY(side * MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * 1.465f, 2.1f, (cabRear + cabFront) / 2f);
            BlockFont.Draw(s, "WDS6", 0.06f, Palette.Black, facing: 1);
            // Without this reset the next side's slats and rails would be drawn turned and shifted
            // as well.
            s.Transform = Matrix4x4.Identity;
        }
        s.ToObject("Body", root.Transform, Materials.VertexColoured(Name + "_Body"));

        var lampMaterial = Materials.Emissive(Name + "_Lamp", Palette.Lamp);
        // A buffer of their own gives the lamps a glowing material and a separate object, which
        // the controller receives as its headlights.
        var lamps = new ShapeBuffer();
        foreach (int end in new[] { -1, 1 })
            foreach (float x in new[] { -0.9f, 0.9f })
                lamps.CylinderZ(new Vector3(x, 1.75f, end * (Half + 0.04f)), 0.14f, 0.08f, 10, Color.White);
        lamps.CylinderZ(new Vector3(0, 2.95f, Half - 0.3f), 0.17f, 0.1f, 10, Color.White);
        var headLights = lamps.ToObject("Headlights", root.Transform, lampMaterial, castShadows: false);

        root.AddComponent<RailVehicle>(v => { v.LengthM = LengthM; v.MassT = MassT; });
        root.AddComponent<Locomotive>(l =>
        {
            l.KeyboardControl = true;
            l.PowerKW = 700f;
            l.MaxTractiveEffortKN = 220f;
            l.MaxSpeedKmh = TopSpeedKmh;
            // From 15 km/h (4.17 m/s) this stops her in about 10.9 m, and the emergency rate
            // below, which the panel's BRAKE button applies, in about 7.2 m.
            l.ServiceBrakeMps2 = 0.8f;
            l.EmergencyBrakeMps2 = 1.2f;
        });
        // Must sit on the root: GuideCue compares the collider's own object with the current
        // locomotive's.
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 2.4f, 0);
        box.Size = new Vector3(3.0f, 3.4f, BodyLengthM);

        var controller = root.AddComponent<LocomotiveController>();
        controller.headLights = new[] { headLights };
        // Yaw 0 looks towards the front, so the view from ahead needs 180 and the one from the
        // right -90.
        controller.locomotiveCameraTransforms = new[]
        {
            Point(root, "CabinView", new Vector3(-1.1f, 3.3f, cabRear + 0.3f), 10f, 20f, CameraType.CABIN),
            Point(root, "DriveView", new Vector3(-0.8f, 3.2f, cabFront - 0.5f), 6f, 0f, CameraType.DRIVE),
            Point(root, "FrontView", new Vector3(0, 3.2f, Half + 12f), 6f, 180f, CameraType.FRONT),
            Point(root, "LocomotiveView", new Vector3(-8f, 4.5f, -Half - 6f), 14f, 35f, CameraType.LOCOMOTIVE),
            Point(root, "SideView", new Vector3(12f, 3.2f, 0f), 4f, -90f, CameraType.SIDEVIEW),
            Point(root, "StationView", new Vector3(-6f, 2.0f, Half + 20f), 2f, 165f, CameraType.STATIONVIEW),
        };
        return root;
    }

    /// <summary>A hood with rounded-off top edges between two distances along the body.</summary>
    private static void Hood(ShapeBuffer s, float z0, float z1, float halfWidth, float top)
    {
        var outline = new[]
        {
            new Vector2(-halfWidth, Deck), new Vector2(halfWidth, Deck), new Vector2(halfWidth, top - 0.25f),
            new Vector2(halfWidth - 0.25f, top), new Vector2(-halfWidth + 0.25f, top), new Vector2(-halfWidth, top - 0.25f),
        };
        s.Extrude(outline, z0, z1, Yellow);
        // As wide as the flat between the two 0.25 corner cuts, and resting on it.
        s.Box(new Vector3(0, top + 0.02f, (z0 + z1) / 2f), new Vector3(halfWidth * 2f - 0.5f, 0.04f, z1 - z0), Roof);
    }

    private static locomotiveCameraTransform Point(GameObject root, string name, Vector3 at, float pitch, float yaw, CameraType type)
    {
        var go = GameObject.Create(name, root.Transform, at);
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, yaw, 0f);
        return new locomotiveCameraTransform { cameraTransform = go, CameraType = type };
    }
}
