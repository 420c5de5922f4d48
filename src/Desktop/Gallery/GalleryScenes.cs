/*
 * Sets up a complete demo scene in code: Build fixes quality, fog and light, then makes the
 * camera, the scenery, the train with its sounds, and finally the interface and input log. The
 * mesh helpers return a mesh from a MeshBuilder, with colours set while shapes are added, and
 * AddMesh wraps such a mesh in an object with a material. Hills gives the height to both ground
 * and trees, so the two match. Afterwards GalleryOrbit and GalleryTrain move camera and train each
 * frame, scaled by Time.DeltaTime. Many distances, such as the 0.51 height of rails and train, are
 * repeated as literals and must be changed together.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Desktop.Gallery;

/// <summary>
/// A showroom for the renderer and interface: low-poly scenery with sun shadows and fog, a short
/// train on a track, trees, and (over it) every widget. Not reachable from the game's menus.
/// </summary>
public static class GalleryScenes
{
    public static void Build(Scene scene)
    {
        _ = scene;
        // "High": the level most players will run at.
        QualitySettings.SetQualityLevel(3);
        var rs = EngineContext.Current.GetState<RenderState>();
        rs.Fog = true;
        rs.FogColor = new Color(0.78f, 0.85f, 0.9f);
        rs.FogStartDistance = 40f;
        rs.FogEndDistance = 260f;
        rs.AmbientLight = new Color(0.44f, 0.47f, 0.55f);

        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = MathUtil.FromEulerDegrees(48f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Color = new Color(1f, 0.94f, 0.82f);
        sun.Intensity = 0.9f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.75f;
        rs.Sun = sun;

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // The far plane lies well beyond the fog's end at 260, so distant geometry fades into the
        // fog before it is clipped.
        cam.FarClipPlane = 600f;
        camGo.AddComponent<GalleryOrbit>();

        // Scenery comes in tiles so that culling (and the shadow pass) skips what is out of view.
        var groundMat = new Material("Ground");
        // Four by five tiles cover x from -250 to 250 and z from -220 to 340. The arguments are
        // each tile's low corner; tile 0,0 ends at x -125, z -108. The steps must equal the tile
        // size or gaps open between tiles.
        for (int tx = 0; tx < 4; tx++)
            for (int tz = 0; tz < 5; tz++)
                AddMesh($"Ground {tx},{tz}", BuildGround(-250 + tx * 125, -220 + tz * 112, 125, 112), groundMat).GetComponent<MeshRenderer>()!.CastShadows = false;
        var trackMat = new Material("Track");
        // Rails and sleepers are too low to cast shadows worth their cost.
        for (float z = -160; z < 240; z += 40) AddMesh($"Track {z}", BuildTrack(z, z + 40), trackMat).GetComponent<MeshRenderer>()!.CastShadows = false;
        AddMesh("Station", BuildStation(), new Material("Station"));
        var treeMat = new Material("Trees");
        for (float z = -150; z < 290; z += 55) AddMesh($"Trees {z}", BuildTrees(z, z + 55), treeMat);
        AddMesh("Props", BuildProps(), new Material("Props"));
        // An arrow along +x must point to the right when the camera looks along +z; its mirror image
        // (negative scale) points the other way and must look just as solid.
        var arrow = BuildArrow();
        AddMesh("Arrow", arrow, new Material("Arrow")).Transform.Position = new Vector3(14f, 0.6f, -2);
        var mirror = AddMesh("Mirrored Arrow", arrow, new Material("Arrow") { Color = new Color(0.55f, 0.75f, 1f) });
        mirror.Transform.Position = new Vector3(14f, 0.6f, -6);
        mirror.Transform.LocalScale = new Vector3(-1, 1, 1);

        var train = new GameObject("Train");
        train.AddComponent<GalleryTrain>();
        // Sounds made by the synthesiser: the train hums and clatters where it is, music plays everywhere.
        train.AddComponent<AudioSource>(a => { a.Clip = SynthSounds.EngineHum(); a.Loop = true; a.Volume = 0.5f; a.SpatialBlend = 1f; });
        train.AddComponent<AudioSource>(a => { a.Clip = SynthSounds.RailClatter(); a.Loop = true; a.Volume = 0.4f; a.SpatialBlend = 1f; a.Pitch = 0.8f; });
        var music = new GameObject("Music");
        music.AddComponent<AudioSource>(a => { a.Clip = SynthSounds.MusicLoop(); a.Loop = true; a.Volume = 0.3f; });
        var carMesh = BuildCar(new Color32(200, 48, 44, 255));
        var locoMesh = BuildCar(new Color32(255, 196, 0, 255), cab: true);
        // Cars trail towards -z because the train drives towards +z. A spacing of 13.2 leaves 0.6
        // between bodies 12.6 long, which the couplers, reaching 0.5 out from each end, bridge
        // with 0.4 of overlap.
        for (int i = 0; i < 4; i++)
        {
            var car = new GameObject(i == 0 ? "Locomotive" : $"Car {i}");
            car.Transform.SetParent(train.Transform, false);
            car.Transform.LocalPosition = new Vector3(0, 0, -i * 13.2f);
            car.AddComponent<MeshFilter>().Mesh = i == 0 ? locoMesh : carMesh;
            car.AddComponent<MeshRenderer>().Material = new Material("Car");
        }

        // A translucent glass screen and a glowing lamp show the transparent and emissive paths.
        var glass = AddMesh("Glass", new MeshBuilder().SetColor(new Color(0.6f, 0.85f, 1f)).Box(new Vector3(0, 1.5f, 0), new Vector3(4, 3, 0.1f)).ToMesh(), new Material("Glass") { Transparent = true, Color = new Color(1, 1, 1, 0.35f) });
        glass.Transform.Position = new Vector3(-9, 0, 6);
        var lamp = AddMesh("Lamp", new MeshBuilder().SetColor(new Color(1f, 0.9f, 0.6f)).Sphere(Vector3.Zero, 0.5f, 10, 6, flat: true).ToMesh(), new Material("Lamp") { Unlit = true, EmissionColor = new Color(0.3f, 0.25f, 0.1f) });
        lamp.Transform.Position = new Vector3(-6, 4.2f, -4);

        GalleryUi.Build();
        new GameObject("Input Log").AddComponent<GalleryInputLog>();
    }

    private static GameObject AddMesh(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = material;
        return go;
    }

    /// <summary>
    /// Terrain height. Within 14 of the track's centre line rise is 0, which makes both terms 0 and
    /// keeps track and platform level. Further out the ground climbs and its waves grow with rise,
    /// the second one only until rise reaches 2.5. At x 30, z 0: rise is 1.28, the first term 1.28
    /// * 2.28 = 2.92, the second about -0.20, so the height is about 2.72.
    /// </summary>
    private static float Hills(float x, float z)
    {
        float d = MathF.Abs(x);
        float rise = MathF.Max(0, d - 14f) * 0.08f;
        return rise * (1.5f + MathF.Sin(z * 0.05f + x * 0.03f)) + MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) * MathF.Min(rise, 2.5f);
    }

    private static Mesh BuildGround(float x0, float z0, float w, float d)
    {
        var b = new MeshBuilder().SetColor(new Color(0.45f, 0.58f, 0.32f));
        // Grid takes a centre, hence the half sizes. The base at -0.05 keeps the ground just below
        // the ballast and platform, which start at 0, so the surfaces do not flicker against each
        // other.
        b.Grid(new Vector3(x0 + w / 2, -0.05f, z0 + d / 2), new Vector2(w, d), 10, 9, Hills, flat: true);
        return b.ToMesh("Ground");
    }

    private static Mesh BuildTrack(float z0, float z1)
    {
        var b = new MeshBuilder();
        var path = new Vector3[] { new(0, 0, z0), new(0, 0, z1) };
        // Ballast: a trapezoid, listed clockwise seen along the track.
        b.SetColor(new Color(0.55f, 0.53f, 0.5f));
        b.ExtrudeAlong(new Vector2[] { new(-2.6f, 0), new(-1.6f, 0.35f), new(1.6f, 0.35f), new(2.6f, 0) }, path, closed: false);
        // Sleepers: top and long sides only; the rest is never seen.
        b.SetColor(new Color(0.72f, 0.71f, 0.68f));
        // Sleepers start 0.3 into the piece, so the last one of a 40 long piece, at 39.95, stays
        // clear of the next piece's first at 40.3; each reaches 0.14 to either side.
        for (float z = z0 + 0.3f; z < z1; z += 0.65f)
        {
            b.Quad(new Vector3(0, 0.51f, z), new Vector3(1.3f, 0, 0), new Vector3(0, 0, 0.14f));
            b.Quad(new Vector3(0, 0.43f, z - 0.14f), new Vector3(1.3f, 0, 0), new Vector3(0, 0.08f, 0));
            b.Quad(new Vector3(0, 0.43f, z + 0.14f), new Vector3(-1.3f, 0, 0), new Vector3(0, 0.08f, 0));
        }
        // Rails: steel grey with a bright running surface.
        var rail = new Vector2[] { new(-0.04f, 0), new(-0.04f, 0.12f), new(-0.036f, 0.16f), new(0.036f, 0.16f), new(0.04f, 0.12f), new(0.04f, 0) };
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            b.SetColor(new Color(0.5f, 0.5f, 0.52f));
            var railPath = new Vector3[] { new(x, 0.51f, z0), new(x, 0.51f, z1) };
            b.ExtrudeAlong(rail, railPath, closed: false);
            b.SetColor(new Color(0.86f, 0.87f, 0.9f));
            // The bright strip lies 0.001 above the rail's top at 0.16, as two surfaces at the
            // same height would flicker.
            b.ExtrudeAlong(new Vector2[] { new(-0.036f, 0.161f), new(0.036f, 0.161f) }, railPath, closed: false);
        }
        return b.ToMesh("Track");
    }

    private static Mesh BuildStation()
    {
        var b = new MeshBuilder();
        // Platform with a yellow edge line.
        b.SetColor(new Color(0.7f, 0.68f, 0.64f)).Box(new Vector3(5.2f, 0.5f, 10), new Vector3(5, 1, 60));
        b.SetColor(new Color(0.96f, 0.77f, 0.26f)).Box(new Vector3(2.95f, 1.005f, 10), new Vector3(0.3f, 0.01f, 60));
        // Canopy on posts.
        b.SetColor(new Color(0.2f, 0.27f, 0.42f)).Box(new Vector3(5.6f, 4.6f, 10), new Vector3(4.4f, 0.25f, 30));
        b.SetColor(new Color(0.35f, 0.37f, 0.4f));
        // Posts stand on the platform top at y 1 and end at 4.5, just inside the canopy, whose
        // underside is at 4.475. Five result, at z -3, 3.5, 10, 16.5 and 23.
        for (float z = -3; z <= 23; z += 6.5f) b.Cylinder(new Vector3(6.2f, 1f, z), 0.12f, 0.12f, 3.5f, 8);
        return b.ToMesh("Station");
    }

    private static Mesh BuildTrees(float z0, float z1)
    {
        var b = new MeshBuilder();
        // A fixed seed per strip gives the same trees on every run. Adding or reordering a random
        // draw below changes the trees after it, and so does moving the strip's start.
        var rng = new Random((int)z0 * 31 + 7);
        for (int i = 0; i < 18; i++)
        {
            float side = rng.Next(2) == 0 ? -1 : 1;
            float x = side * (11 + rng.NextSingle() * 90);
            float z = z0 + rng.NextSingle() * (z1 - z0);
            // A rejected tree is not replaced, so a strip near the platform can hold fewer than
            // 18.
            if (x > 0 && x < 16 && z > -25 && z < 45) continue; // keep the platform clear
            float y = Hills(x, z) - 0.1f;
            float h = 4 + rng.NextSingle() * 5;
            b.SetColor(new Color(0.42f, 0.3f, 0.2f)).Cylinder(new Vector3(x, y, z), 0.25f, 0.2f, h * 0.35f, 6, caps: false, flat: true);
            var green = new Color(0.2f + rng.NextSingle() * 0.1f, 0.42f + rng.NextSingle() * 0.15f, 0.22f);
            // The lower cone runs from 0.25h to h and hides the open top of the uncapped trunk at
            // 0.35h; the upper one runs from 0.55h to 1.05h. For h = 8 the trunk ends at 2.8 and
            // the cones span 2 to 8 and 4.4 to 8.4.
            b.SetColor(green).Cone(new Vector3(x, y + h * 0.25f, z), h * 0.32f, h * 0.75f, 7);
            b.SetColor(green * 1.1f).Cone(new Vector3(x, y + h * 0.55f, z), h * 0.24f, h * 0.5f, 7);
        }
        return b.ToMesh("Trees");
    }

    private static Mesh BuildArrow()
    {
        var b = new MeshBuilder().SetColor(new Color(0.9f, 0.25f, 0.25f));
        b.Box(Vector3.Zero, new Vector3(3f, 0.4f, 0.4f));
        // A cone is built upwards along +y; the -90 turn about z points this one along +x. It is
        // centred on 2.1 with half its 1.2 length to either side, so its base meets the shaft's
        // end at 1.5 and the tip is at 2.7.
        b.SetTransform(new Vector3(2.1f, 0, 0), MathUtil.FromEulerDegrees(0, 0, -90), Vector3.One).Cone(new Vector3(0, -0.6f, 0), 0.6f, 1.2f, 8);
        return b.ToMesh("Arrow");
    }

    private static Mesh BuildProps()
    {
        var b = new MeshBuilder();
        // A little stone, a barrel and a signal post.
        b.SetColor(new Color(0.62f, 0.62f, 0.66f)).Sphere(new Vector3(-12, 0.4f, 2), 1.1f, 7, 5, flat: true);
        b.SetColor(new Color(0.3f, 0.45f, 0.75f)).Lathe(new Vector2[] { new(0, 0), new(0.5f, 0), new(0.6f, 0.6f), new(0.5f, 1.2f), new(0, 1.2f) }, new Vector3(-5, 0, 3), 10, flat: true);
        b.SetColor(new Color(0.25f, 0.25f, 0.27f)).Cylinder(new Vector3(-2.6f, 0, 30), 0.1f, 0.1f, 4.2f, 8);
        b.SetColor(new Color(0.15f, 0.15f, 0.16f)).Box(new Vector3(-2.6f, 4.2f, 30), new Vector3(0.5f, 1.1f, 0.3f));
        b.SetColor(new Color(0.18f, 0.8f, 0.44f)).Sphere(new Vector3(-2.6f, 4.45f, 29.84f), 0.16f, 8, 4);
        b.SetColor(new Color(0.9f, 0.28f, 0.3f)).Sphere(new Vector3(-2.6f, 3.95f, 29.84f), 0.16f, 8, 4);
        return b.ToMesh("Props");
    }

    private static Mesh BuildCar(Color32 livery, bool cab = false)
    {
        var b = new MeshBuilder();
        const float len = 12.6f;
        // Body cross-section, clockwise seen along the car: sides, a rounded roof.
        var body = new Vector2[] { new(-1.4f, 0.9f), new(-1.45f, 2.9f), new(-1.2f, 3.6f), new(-0.6f, 3.85f), new(0.6f, 3.85f), new(1.2f, 3.6f), new(1.45f, 2.9f), new(1.4f, 0.9f) };
        b.Color = livery;
        // Centred on the origin along z, so a car's LocalPosition is its middle. The closed
        // outline joins the last point to the first, which makes the floor.
        b.Extrude(body, new Vector3(0, 0, -len / 2), new Vector3(0, 0, len / 2), closed: true, caps: true);
        // Window band and doors.
        b.SetColor(new Color(0.12f, 0.16f, 0.22f));
        for (float z = -len / 2 + 1.4f; z < len / 2 - 1f; z += 1.7f)
        {
            // Window boxes reach 1.48 from the centre, past the wall's widest 1.45, so the body
            // does not swallow them.
            b.Box(new Vector3(-1.46f, 2.45f, z), new Vector3(0.04f, 0.8f, 1.2f));
            b.Box(new Vector3(1.46f, 2.45f, z), new Vector3(0.04f, 0.8f, 1.2f));
        }
        if (cab)
        {
            b.Box(new Vector3(0, 2.6f, len / 2 + 0.01f), new Vector3(2.2f, 0.9f, 0.04f));
            b.SetColor(new Color(1f, 0.97f, 0.85f));
            b.Box(new Vector3(-0.9f, 1.4f, len / 2 + 0.02f), new Vector3(0.35f, 0.25f, 0.04f));
            b.Box(new Vector3(0.9f, 1.4f, len / 2 + 0.02f), new Vector3(0.35f, 0.25f, 0.04f));
        }
        // Underframe, bogies and wheels.
        b.SetColor(new Color(0.2f, 0.2f, 0.22f));
        b.Box(new Vector3(0, 0.8f, 0), new Vector3(2.6f, 0.25f, len - 0.4f));
        foreach (float bz in new[] { -len / 2 + 2.2f, len / 2 - 2.2f })
        {
            b.Box(new Vector3(0, 0.75f, bz), new Vector3(2.0f, 0.35f, 2.8f));
            // Cylinders also grow along +y: the 90 turn lays them across the car, and starting at
            // -0.06 centres the 0.12 wide wheel on wx. ResetTransform is needed so that the next
            // bogie and the couplers are placed in car coordinates again.
            foreach (float wz in new[] { bz - 0.95f, bz + 0.95f })
                foreach (float wx in new[] { -0.78f, 0.78f })
                    b.SetTransform(new Vector3(wx, 0.95f, wz), MathUtil.FromEulerDegrees(0, 0, 90), Vector3.One)
                        .Cylinder(new Vector3(0, -0.06f, 0), 0.45f, 0.45f, 0.12f, 10, flat: true).ResetTransform();
        }
        // Couplers.
        b.Box(new Vector3(0, 1.0f, len / 2 + 0.25f), new Vector3(0.3f, 0.3f, 0.5f));
        b.Box(new Vector3(0, 1.0f, -len / 2 - 0.25f), new Vector3(0.3f, 0.3f, 0.5f));
        return b.ToMesh(cab ? "Locomotive" : "Car");
    }
}

/// <summary>Circles the gallery camera slowly around the platform.</summary>
public sealed class GalleryOrbit : Behaviour
{
    public float Angle { get; set; } = -20f;
    public float DegreesPerSecond { get; set; } = 4f;

    protected override void Update()
    {
        Angle += DegreesPerSecond * Time.DeltaTime;
        float a = Angle * MathF.PI / 180f;
        var target = new Vector3(0, 1.5f, 6);
        // Angle 0 puts the camera on the -z side, looking along +z. At -20 the offset is (-8.9,
        // 7.5, -24.4), which gives the position (-8.9, 9, -18.4). At 4 degrees a second a full
        // circle takes 90 s.
        var pos = target + new Vector3(MathF.Sin(a) * 26f, 7.5f, -MathF.Cos(a) * 26f);
        Transform.Position = pos;
        Transform.LookAt(target);
    }
}

/// <summary>Runs the gallery train up and down the track.</summary>
public sealed class GalleryTrain : Behaviour
{
    private float _z = -25f;
    public float SpeedMps { get; set; } = 6f;

    protected override void Update()
    {
        _z += SpeedMps * Time.DeltaTime;
        // The train does not turn round: past 200 it jumps back to -120 and drives on the same
        // way. At 6 a second the 320 long stretch takes about 53 s, the first run from -25 only
        // 37.5 s.
        if (_z > 200f) _z = -120f;
        Transform.Position = new Vector3(0, 0.51f, _z);
    }
}
