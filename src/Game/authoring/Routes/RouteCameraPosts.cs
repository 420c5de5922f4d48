using Mainline.Engine;
using DynamicCamera;

namespace Mainline.Game.Authoring.Routes;

/// <summary>
/// The cinematic camera's posts beside a line: the route's own table, or, for a route without one,
/// posts chosen from what it has: both ends of each platform, the outside of each curve, down by each
/// bridge and beside each level crossing.
/// </summary>
public static class RouteCameraPosts
{
    /// <summary>Least height of a post above the ground under it.</summary>
    public const float GroundClearanceM = 1.5f;

    public static IReadOnlyList<CameraPostData> For(RouteData route)
    {
        if (route.CameraPosts.Length > 0) return route.CameraPosts;
        var plan = new TrackPlan(route);
        var posts = new List<CameraPostData>();
        int side = 1;
        foreach (var st in route.Stations)
        {
            posts.Add(new CameraPostData(st.AtM - 15f, 9f * side, 1.7f, 38f));
            posts.Add(new CameraPostData(st.AtM + st.LengthM + 30f, -9f * side, 1.8f, 40f));
            side = -side;
        }
        float s0 = 0f;
        foreach (var section in route.Sections)
        {
            // A right-hand curve is filmed from the left, the outside, and the other way round.
            if (section.RadiusM != 0f) posts.Add(new CameraPostData(s0 + section.LengthM / 2f, -MathF.Sign(section.RadiusM) * 20f, 5f, 34f));
            s0 += section.LengthM;
        }
        foreach (var b in route.Bridges) posts.Add(new CameraPostData((b.FromM + b.ToM) / 2f, -34f, -b.DepthM + 3f, 38f));
        foreach (var x in route.Crossings) posts.Add(new CameraPostData(x.AtM + 15f, 11f, 1.8f, 40f));
        return posts.Where(p => p.AtM > 0f && p.AtM < plan.LengthM).OrderBy(p => p.AtM).ToList();
    }

    /// <summary>Places the posts as scene objects on the camera-node layer, never lower than <see cref="GroundClearanceM"/> above the ground.</summary>
    public static GameObject Build(BuiltRoute built, Transform? parent = null)
    {
        var root = GameObject.Create("CameraPosts", parent ?? built.Root.Transform);
        var terrain = new RouteTerrain(built.Plan, built.Data);
        var posts = For(built.Data);
        for (int i = 0; i < posts.Count; i++)
        {
            var p = posts[i];
            var pose = built.Plan.PoseAt(p.AtM);
            var at = pose.Offset(p.SideM, p.UpM);
            at.Y = MathF.Max(at.Y, terrain.HeightAt(p.AtM, p.SideM, at) + GroundClearanceM);
            var go = GameObject.Create("CameraPost_" + i, root.Transform, at);
            go.Layer = GameLayers.CameraNode;
            go.AddComponent<DynamicCameraNode>(n =>
            {
                n._fov = p.FovDeg;
                n._lookAtTarget = true;
            });
        }
        return root;
    }
}
