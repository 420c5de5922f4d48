using System.Numerics;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// The scenery a camera must not pass into, as the route builder lays it: boxes round buildings,
/// canopies, platforms, bridge decks and piers, and the crowns of trees near the line. The route scene
/// turns them into colliders on the environment layer (see <see cref="RouteEnvironment"/>).
/// </summary>
public sealed class RouteSolids
{
    /// <summary>Trees farther from the line than this are left out: no camera goes there.</summary>
    public const float TreeReachM = 45f;

    public List<(Matrix4x4 Frame, Vector3 Center, Vector3 Size)> Boxes { get; } = new();

    public void Box(Matrix4x4 frame, Vector3 center, Vector3 size) => Boxes.Add((frame, center, size));

    /// <summary>A house as drawn by the builder: walls and pitched roof with its eaves.</summary>
    public void House(Matrix4x4 frame, Vector3 at, Vector3 size)
    {
        float ridge = size.Y + MathF.Min(size.X, size.Z) * 0.35f;
        Box(frame, at + new Vector3(0, ridge / 2f, 0), new Vector3(size.X + 0.6f, ridge, size.Z + 0.6f));
    }

    /// <summary>A slab beside the line between two poses: sideways from <paramref name="x0"/> to <paramref name="x1"/>, up from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public void Along(TrackPose a, TrackPose b, float x0, float x1, float y0, float y1)
    {
        var pa = a.Offset((x0 + x1) / 2f, (y0 + y1) / 2f);
        var pb = b.Offset((x0 + x1) / 2f, (y0 + y1) / 2f);
        var chord = pb - pa;
        float length = new Vector2(chord.X, chord.Z).Length();
        if (length < 0.01f) return;
        float yaw = MathF.Atan2(chord.X, chord.Z);
        var frame = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation((pa + pb) / 2f);
        Box(frame, Vector3.Zero, new Vector3(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0) + MathF.Abs(pb.Y - pa.Y), length));
    }

    /// <summary>A tree's crown, when it stands near enough to the line to matter.</summary>
    public void Tree(Matrix4x4 at, float lateral, float scale, float crownBottom, float crownTop, float radius)
    {
        if (MathF.Abs(lateral) > TreeReachM) return;
        float h = (crownTop - crownBottom) * scale;
        Box(at, new Vector3(0, crownBottom * scale + h / 2f, 0), new Vector3(radius * 1.4f * scale, h, radius * 1.4f * scale));
    }
}
