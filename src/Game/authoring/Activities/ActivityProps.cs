using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Activities;

/// <summary>What the activities put beside the track: trigger volumes along a railroad route and bobbing stop markers.</summary>
public static class ActivityProps
{
    /// <summary>A trigger box over a stretch of a railroad route, 4 m wide and 5 m tall, lying along the track.</summary>
    public static GameObject Volume(Transform? parent, string name, Rail.Route route, double fromM, double toM, float widthM = 4f)
    {
        var a = route.PositionAt(fromM);
        var b = route.PositionAt(toM);
        var go = GameObject.Create(name, parent);
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        go.Transform.SetPositionAndRotation((a + b) / 2f + new Vector3(0, 2.5f, 0), MathUtil.FromEulerDegrees(0, yaw, 0));
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(widthM, 5f, MathF.Max(d.Length(), 0.5f));
        return go;
    }

    public sealed record Marker(GameObject Root, Transform Stopper);

    /// <summary>
    /// The stop marker for a route distance: a yellow line across the track where the cab should stand,
    /// and an amber arrow on a board beside it pointing down at the line. The arrow is the stopper, a
    /// child of a board scaled a hundredth of a metre to the unit, so it bobs <see cref="StopMarker.LowY"/>
    /// units (1.43 m) down and back.
    /// </summary>
    public static Marker StopMarker(Transform? parent, string name, Rail.Route route, double atM, Material scenery, Material glow, float sideM = -2.9f)
    {
        var p = route.Sample(atM);
        float yaw = MathF.Atan2(p.Tangent.X, p.Tangent.Z);
        var root = GameObject.Create(name, parent);
        root.Transform.SetPositionAndRotation(p.Position, MathUtil.FromEulerDegrees(0, yaw * MathUtil.Rad2Deg, 0));

        var line = new ShapeBuffer();
        line.Quad(new Vector3(-1.2f, -0.155f, -0.15f), new Vector3(1.2f, -0.155f, -0.15f), new Vector3(1.2f, -0.155f, 0.15f), new Vector3(-1.2f, -0.155f, 0.15f),
            Palette.BoardYellow, Vector3.UnitY);
        // A short post with a chequered board beside the line, for the marker to hang over.
        line.Beam(new Vector3(sideM, -0.2f, 0), new Vector3(sideM, 1.6f, 0), 0.1f, Palette.SteelDark);
        line.Box(new Vector3(sideM, 1.85f, 0), new Vector3(0.08f, 0.5f, 0.7f), Palette.Black);
        line.Box(new Vector3(sideM, 1.85f, 0), new Vector3(0.1f, 0.36f, 0.56f), Palette.BoardYellow);
        line.ToObject("StopLine", root.Transform, scenery, castShadows: false);

        var board = GameObject.Create("MarkerBoard", root.Transform);
        board.Transform.LocalPosition = new Vector3(sideM, 4.2f, 0);
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var stopper = GameObject.Create("Stopper", board.Transform);
        stopper.Transform.LocalScale = new Vector3(100f, 100f, 100f);
        var arrow = new ShapeBuffer();
        // A downward arrow, seen from both sides along the track and across it.
        foreach (float turn in new[] { 0f, MathF.PI / 2f })
        {
            arrow.Transform = Matrix4x4.CreateRotationY(turn);
            arrow.Quad(new Vector3(-0.18f, 0.2f, 0), new Vector3(0.18f, 0.2f, 0), new Vector3(0.18f, 0.9f, 0), new Vector3(-0.18f, 0.9f, 0), Color.White, Vector3.UnitZ);
            arrow.Triangle(new Vector3(-0.45f, 0.2f, 0), new Vector3(0.45f, 0.2f, 0), new Vector3(0, -0.35f, 0), Color.White, Vector3.UnitZ);
        }
        arrow.Transform = Matrix4x4.Identity;
        arrow.ToObject("Arrow", stopper.Transform, glow, castShadows: false);
        return new Marker(root, stopper.Transform);
    }
}

/// <summary>Bobs its own object as a stop marker for as long as it lives (for stops whose volume has no marker of its own).</summary>
public sealed class BobbingMarker : Behaviour
{
    protected override void Start() => global::StopMarker.Bob(Transform);
}
