/*
 * Turns a CoachDesign into a scene object whose origin is the car's centre, with z running from
 * rear to front. Build picks a body method by kind; that method makes the textured "Body" child
 * and adds its trim to a details buffer shared with Build. Build then appends running gear and end
 * fittings to the same buffer, turns it into the "Details" child and places the camera points. The
 * outline, span, panel and window helpers are the single source of the body's measurements, so
 * geometry and livery agree as long as both go through them.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// Builds a coach, generator car or goods wagon by code: a body with its own livery material, and
/// vertex-coloured details (windows, doors, running gear, couplers, roof kit), plus the camera points
/// "doorview", "doorviewR" and "reverse" that every car carries.
/// </summary>
public static class CoachModel
{
    /// <summary>
    /// The object name also names the materials and is the key for the shared body material, so it
    /// should differ between designs that look different.
    /// </summary>
    public static GameObject Build(CoachDesign d, string objectName)
    {
        var root = new GameObject(objectName);
        float len = d.LengthM;
        float half = len / 2f;
        var details = new ShapeBuffer();

        // The body methods add to details as well as creating their own child, so this has to run
        // before details becomes an object below.
        switch (d.Kind)
        {
            case CarKind.CoveredWagon: CoveredWagon(root, d, details, half); break;
            case CarKind.TankWagon: TankWagon(root, d, details, half); break;
            case CarKind.FlatWagon: FlatWagon(root, d, details, half); break;
            default: PassengerBody(root, d, details, half); break;
        }

        // Running gear and couplers.
        float bogieZ = half - (d.Family == CoachFamily.GOODS ? 2.2f : 3.4f);
        // Bogies sit symmetrically about the centre, set in from the ends: an ICF coach has half
        // 10.85, so they go at z 7.45 and -7.45.
        StockParts.Bogie(details, bogieZ, wheelBase: d.Family == CoachFamily.GOODS ? 2.0f : 2.6f);
        StockParts.Bogie(details, -bogieZ, wheelBase: d.Family == CoachFamily.GOODS ? 2.0f : 2.6f);
        details.Box(new Vector3(0, 1.0f, 0), new Vector3(2.6f, 0.3f, len - 0.6f), Palette.Bogie, bottom: false);
        for (int end = -1; end <= 1; end += 2)
        {
            if (d.Family == CoachFamily.LHB) StockParts.CentreCoupler(details, half, end);
            else StockParts.BuffersAndHook(details, half, end);
            if (d.Kind is CarKind.Passenger or CarKind.Pantry) StockParts.Gangway(details, half, end);
        }
        if (d.Kind is not (CarKind.CoveredWagon or CarKind.TankWagon or CarKind.FlatWagon))
        {
            // Underfloor equipment boxes.
            details.Box(new Vector3(0.6f, 0.85f, 1.5f), new Vector3(1.0f, 0.5f, 3.2f), Palette.SteelDark, bottom: false);
            details.Box(new Vector3(-0.5f, 0.85f, -2.5f), new Vector3(1.1f, 0.5f, 2.4f), Palette.SteelDark, bottom: false);
        }
        // Comes after the last append, so that body trim, bogies, couplers and underfloor boxes
        // end up in one object with one material.
        details.ToObject("Details", root.Transform, Materials.VertexColoured(objectName + "_Details"));

        // Camera points: leaning out of the front doors looking along the train, and at the rear looking back.
        float doorZ = half - 1.4f;
        // The door views stand at the front doors' z and 2.25 from the centre line, 0.65 outside a
        // passenger side at 1.6, so the body does not block them. Wagons get them at the same
        // offsets.
        var left = GameObject.Create("doorview", root.Transform, new Vector3(-2.25f, 3.1f, doorZ));
        left.Transform.LocalRotation = MathUtil.FromEulerDegrees(2f, -6f, 0f);
        var right = GameObject.Create("doorviewR", root.Transform, new Vector3(2.25f, 3.1f, doorZ));
        right.Transform.LocalRotation = MathUtil.FromEulerDegrees(2f, 6f, 0f);
        var reverse = GameObject.Create("reverse", root.Transform, new Vector3(0, 3.4f, -half - 1.2f));
        reverse.Transform.LocalRotation = MathUtil.FromEulerDegrees(8f, 180f, 0f);
        return root;
    }

    /// <summary>The body section of a car: its livery's v runs round this outline.</summary>
    internal static Vector2[] BodyOutline(CoachDesign d) => d.Kind switch
    {
        CarKind.CoveredWagon => StockParts.CoachOutline(1.5f, 1.2f, 3.9f),
        CarKind.TankWagon => TankOutline(),
        CarKind.FlatWagon => new[] { new Vector2(-1.45f, 1.05f), new Vector2(1.45f, 1.05f), new Vector2(1.45f, 1.4f), new Vector2(-1.45f, 1.4f) },
        _ => StockParts.CoachOutline(),
    };

    /// <summary>Where a passenger body runs along the car (u 0 at the rear, 1 at the front).</summary>
    internal static (float RearZ, float FrontZ) PassengerSpan(CoachDesign d) => (-d.LengthM / 2f + 0.1f, d.LengthM / 2f - 0.1f);

    /// <summary>The doors (and a generator car's louvres) of a passenger body that show its livery, shaded.</summary>
    internal static SidePanel[] SidePanels(CoachDesign d)
    {
        float half = d.LengthM / 2f;
        float doorZ = half - 1.4f;
        // One door near each end, 1.4 in from it. PassengerBody and WindowSpans work out the same
        // door position themselves, so a change here must be made there too.
        var panels = new List<SidePanel> { new(doorZ, 1.0f, 1.2f, 3.3f, 0.75f), new(-doorZ, 1.0f, 1.2f, 3.3f, 0.75f) };
        // Six louvres at a pitch of 1.2 and 0.9 long leave gaps of 0.3. On an ICF van their
        // centres run from z -6.85 to -0.85.
        if (d.Kind == CarKind.Generator)
            for (int i = 0; i < 6; i++) panels.Add(new SidePanel(-half + 4f + i * 1.2f, 0.9f, 1.5f, 3.0f, 0.6f, 0.04f));
        return panels.ToArray();
    }

    /// <summary>The windows of a passenger body along one side: centre and length.</summary>
    internal static (float Z, float Length)[] WindowSpans(CoachDesign d)
    {
        // The window run stops 1.2 short of each door centre, then is cut into equal pitches with
        // a window in the middle of each. The ICF Sleeper has doorZ 9.45 and span 16.5; 11 windows
        // give pitch 1.5, length 0.93 and a first centre at -7.5.
        float doorZ = d.LengthM / 2f - 1.4f;
        // A count of zero or less still gives one window and keeps the division below valid.
        int n = Math.Max(1, d.WindowCount);
        float span = 2f * doorZ - 2.4f;
        float pitch = span / n;
        float winLen = d.AirConditioned ? pitch * 0.78f : pitch * 0.62f;
        return Enumerable.Range(0, n).Select(i => (-span / 2 + pitch * (i + 0.5f), winLen)).ToArray();
    }

    /// <summary>Window band of a passenger body.</summary>
    internal static (float Bottom, float Top) Windows(CoachDesign d) => (2.25f, d.SmallWindows ? 2.85f : 3.1f);

    /// <summary>The car's body material, shared by every build of it in this process.</summary>
    internal static Material BodyMaterial(CoachDesign d, string objectName) =>
        StockMaterials.Shared(objectName + "_Body", () => new Material(objectName + "_Body") { Color = Color.White, MainTexture = InstalledLivery(d, objectName + "_Livery") });

    private static Texture2D InstalledLivery(CoachDesign d, string name)
    {
        // Must be the outline the body is extruded from, because heights are placed on the texture
        // by the distance round it.
        var outline = BodyOutline(d);
        switch (d.Kind)
        {
            case CarKind.CoveredWagon: return Livery.Paint(name, outline, (y, _) => y > 3.5f ? d.RoofColour : d.Lower);
            case CarKind.TankWagon: return Livery.Paint(name, outline, (y, _) => y is > 2.45f and < 2.75f ? d.Band : d.Lower);
            case CarKind.FlatWagon: return Livery.Paint(name, outline, (_, _) => d.Lower);
        }
        var (windowBottom, windowTop) = Windows(d);
        return Livery.Paint(name, outline, (y, x) =>
        {
            // Tests run from the roof down, each relying on the ones above having returned. With
            // the window bottom at 2.25, Upper covers 2.13 to 3.55, Band 1.93 to 2.13 and Lower
            // the rest.
            if (y > 3.55f) return d.RoofColour;
            if (y > windowTop + 0.1f) return d.Upper;
            if (y > windowBottom - 0.12f) return d.Upper;
            if (y > windowBottom - 0.32f) return d.Band;
            return d.Lower;
        });
    }

    /// <summary>
    /// A 14-sided ring of radius 1.35 about y 2.6, turning the same way as the flat wagon's
    /// outline. The first point is not repeated at the end.
    /// </summary>
    private static Vector2[] TankOutline()
    {
        var outline = new Vector2[14];
        for (int i = 0; i < outline.Length; i++)
        {
            float a = i * MathF.Tau / outline.Length;
            outline[i] = new Vector2(MathF.Cos(a) * 1.35f, 2.6f + MathF.Sin(a) * 1.35f);
        }
        return outline;
    }

    private static void PassengerBody(GameObject root, CoachDesign d, ShapeBuffer s, float half)
    {
        var outline = BodyOutline(d);
        const float halfWidth = 1.6f;
        var (windowBottom, windowTop) = Windows(d);
        var bodyBuffer = new ShapeBuffer();
        var (z0, z1) = PassengerSpan(d);
        // The end caps take their colour from height 1.8, just under the band, so they come out in
        // Lower.
        bodyBuffer.Extrude(outline, z0, z1, Color.White, caps: true, capUv: Livery.UvAtHeight(outline, 1.8f));
        // Gives doors and louvres the livery position of the body behind them, so z0 and z1 must
        // be the extruded span. An ICF front door at 9.45 gives 20.2 / 21.5, about 0.94.
        float U(float z) => (z - z0) / (z1 - z0);

        // Doors at both ends of each side and generator louvres, in the body's livery, shaded; windows between the doors.
        foreach (var p in SidePanels(d))
            StockParts.LiveryPanels(bodyBuffer, outline, halfWidth, p.Z, p.Length, p.Y0, p.Y1, p.Shade, U, p.Proud);
        float doorLen = 1.0f;
        float doorZ = half - 1.4f;
        foreach (float z in new[] { doorZ, -doorZ })
        {
            StockParts.SidePanels(s, halfWidth, z, 0.55f, 2.45f, 3.05f, Palette.Glass, 0.05f);
            // Handrails and a footstep.
            StockParts.SidePanels(s, halfWidth, z, doorLen + 0.2f, 1.02f, 1.18f, Palette.SteelDark, 0.12f);
        }
        foreach (var (z, winLen) in WindowSpans(d))
        {
            // Frame, glass and bars use rising offsets (0.03, 0.05, 0.07) so that each layer shows
            // in front of the one before.
            StockParts.SidePanels(s, halfWidth, z, winLen + 0.1f, windowBottom - 0.05f, windowTop + 0.05f, Palette.SteelDark, 0.03f);
            StockParts.SidePanels(s, halfWidth, z, winLen, windowBottom, windowTop, Palette.Glass, 0.05f);
            if (!d.AirConditioned && !d.SmallWindows)
            {
                // Window bars of non-air-conditioned stock.
                for (int b = 1; b <= 3; b++)
                    StockParts.SidePanels(s, halfWidth, z, winLen, windowBottom + (windowTop - windowBottom) * b / 4f - 0.02f,
                        windowBottom + (windowTop - windowBottom) * b / 4f + 0.02f, Palette.Steel, 0.07f);
            }
        }
        // A null accent adds no stripe. Otherwise it runs the length of the side, across the
        // doors, ending 0.2 short of each end.
        if (d.Accent is { } accent)
            StockParts.SidePanels(s, halfWidth, 0, 2f * half - 0.4f, 1.42f, 1.52f, accent, 0.04f);

        // Roof kit: air-conditioning units or torpedo vents; generator cars get exhaust stacks and louvres.
        if (d.Kind == CarKind.Generator)
        {
            for (int i = 0; i < 3; i++) s.CylinderY(new Vector3(0.5f * (i - 1), 3.98f, -2f + i * 2f), 0.18f, 0.55f, 8, Palette.SteelDark);
        }
        else if (d.AirConditioned)
        {
            s.Box(new Vector3(0, 4.1f, half - 4.5f), new Vector3(1.9f, 0.3f, 2.6f), Palette.Steel);
            s.Box(new Vector3(0, 4.1f, -half + 4.5f), new Vector3(1.9f, 0.3f, 2.6f), Palette.Steel);
        }
        else
        {
            // Eight vents have seven gaps, hence the 7; the first and last stand 3 in from the
            // ends.
            for (int i = 0; i < 8; i++) s.CylinderY(new Vector3(0, 3.97f, -half + 3f + i * (2f * half - 6f) / 7f), 0.16f, 0.14f, 6, Palette.Steel);
        }
        if (d.Kind == CarKind.Pantry)
            for (int i = 0; i < 3; i++) s.CylinderY(new Vector3(0.7f, 3.9f, -1.5f + i * 1.5f), 0.14f, 0.4f, 6, Palette.SteelDark);
        // Made only now because the door and louvre panels were added to the same buffer after the
        // extrusion.
        bodyBuffer.ToObject("Body", root.Transform, BodyMaterial(d, root.Name));
    }

    private static void CoveredWagon(GameObject root, CoachDesign d, ShapeBuffer s, float half)
    {
        var outline = BodyOutline(d);
        var body = new ShapeBuffer();
        body.Extrude(outline, -half + 0.3f, half - 0.3f, Color.White, capUv: Livery.UvAtHeight(outline, 2f));
        body.ToObject("Body", root.Transform, BodyMaterial(d, root.Name));
        // Ribs and sliding doors.
        for (int i = 0; i <= 8; i++)
            StockParts.SidePanels(s, 1.5f, -half + 0.6f + i * (2f * half - 1.2f) / 8f, 0.12f, 1.2f, 3.3f, d.Band, 0.05f);
        // The door's offset of 0.08 beats the ribs' 0.05, so it covers the middle rib; the next
        // ribs, about 1.54 away, clear its half length of 1.2.
        StockParts.SidePanels(s, 1.5f, 0, 2.4f, 1.25f, 3.2f, Color.Lerp(d.Lower, Color.Black, 0.2f), 0.08f);
        StockParts.SidePanels(s, 1.5f, 0, 2.6f, 3.2f, 3.28f, Palette.SteelDark, 0.1f);
    }

    private static void TankWagon(GameObject root, CoachDesign d, ShapeBuffer s, float half)
    {
        var outline = BodyOutline(d);
        var body = new ShapeBuffer();
        body.Extrude(outline, -half + 0.8f, half - 0.8f, Color.White, capUv: Livery.UvAtHeight(outline, 1.8f));
        body.ToObject("Body", root.Transform, BodyMaterial(d, root.Name));
        s.CylinderY(new Vector3(0, 3.8f, 0), 0.5f, 0.4f, 10, d.Lower);
        s.Box(new Vector3(0, 1.3f, 0), new Vector3(2.9f, 0.12f, 2f * half - 1.2f), Palette.SteelDark);
        s.Box(new Vector3(0, 4.25f, 0), new Vector3(1.2f, 0.06f, 1.4f), Palette.Steel);
        // The end discs sit 0.05 beyond the barrel's ends and are narrower than it, 1.25 against
        // 1.35, leaving a stepped rim.
        for (int end = -1; end <= 1; end += 2)
            s.CylinderZ(new Vector3(0, 2.6f, end * (half - 0.75f)), 1.25f, 0.1f, 14, d.Lower);
    }

    private static void FlatWagon(GameObject root, CoachDesign d, ShapeBuffer s, float half)
    {
        var deck = BodyOutline(d);
        var body = new ShapeBuffer();
        body.Extrude(deck, -half + 0.2f, half - 0.2f, Color.White, capUv: Livery.UvAtHeight(deck, 1.2f));
        body.ToObject("Body", root.Transform, BodyMaterial(d, root.Name));
        // Each container runs from 0.2 off the centre to 0.4 short of the car's end. With half
        // 7.75 the length is 7.15 and the centres are at 3.775 and -3.775, leaving 0.4 between
        // them.
        float boxLen = half - 0.6f;
        var colours = new[] { d.Upper, d.Band };
        for (int i = 0; i < 2; i++)
        {
            float z = (i == 0 ? 1 : -1) * (boxLen / 2 + 0.2f);
            // Half the height of 2.6 above the deck top at 1.4 puts the container's underside on
            // the deck.
            s.Box(new Vector3(0, 1.4f + 1.3f, z), new Vector3(2.44f, 2.6f, boxLen), colours[i]);
            for (int r = 0; r < 10; r++)
                StockParts.SidePanels(s, 1.22f, z - boxLen / 2 + 0.3f + r * (boxLen - 0.6f) / 9f, 0.08f, 1.5f, 3.9f, Color.Lerp(colours[i], Color.Black, 0.25f), 0.02f);
        }
    }
}
