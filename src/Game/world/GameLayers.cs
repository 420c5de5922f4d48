using Mainline.Engine;

/// <summary>
/// The layers of a route scene beyond the built-in ones: the cinematic camera's trackside posts, and
/// the scenery that blocks a camera (ground, buildings, bridges). Neither takes part in trigger calls,
/// so a post or a wall never sets off a signal or a station volume.
/// </summary>
public static class GameLayers
{
    public const int CameraNode = 8;
    public const int Environment = 9;

    public const int EnvironmentMask = 1 << Environment;

    /// <summary>Names the layers and keeps them out of every other layer's trigger calls.</summary>
    public static void Register()
    {
        LayerMask.SetLayerName(CameraNode, "CameraNode");
        LayerMask.SetLayerName(Environment, "Environment");
        for (int layer = 0; layer < 32; layer++)
        {
            Physics.IgnoreLayerCollision(CameraNode, layer);
            Physics.IgnoreLayerCollision(Environment, layer);
        }
    }
}
