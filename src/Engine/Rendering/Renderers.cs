namespace Mainline.Engine;

/// <summary>Holds the mesh a renderer draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials (one per sub-mesh; the first is used for the whole mesh).</summary>
public sealed class MeshRenderer : Behaviour
{
    private Material[] _materials = Array.Empty<Material>();

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => _materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    public Material[] Materials { get => _materials; set => _materials = value ?? Array.Empty<Material>(); }

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>World bounds of the drawn mesh.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.Mesh;
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

public enum LightType { Directional, Point, Spot }

public enum LightShadows { None, Hard, Soft }

/// <summary>A light. The scene's sun is a directional light; its shadow mode turns shadow mapping on.</summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 0.8f;
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view into the scene. The enabled camera with the highest depth draws last (on top).</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Layers drawn by this camera.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>Viewport in normalised window coordinates (x, y, width, height).</summary>
    public System.Numerics.Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            Camera? fallback = null;
            // Indexed, not foreach: renderers ask every frame and must not allocate.
            var all = EngineContext.Current.Objects.All;
            for (int i = 0; i < all.Count; i++)
            {
                var go = all[i];
                if (go.IsDestroyRequested || !go.ActiveInHierarchy) continue;
                var cam = go.GetComponent<Camera>();
                if (cam is null || !cam.Enabled) continue;
                if (go.CompareTag(MainCameraTag)) return cam;
                fallback ??= cam;
            }
            return fallback;
        }
    }

    /// <summary>Every enabled camera in active objects, lowest depth first.</summary>
    public static List<Camera> AllCameras()
    {
        var list = new List<Camera>();
        GetAllCameras(list);
        return list;
    }

    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        var all = EngineContext.Current.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyRequested || !go.ActiveInHierarchy) continue;
            var cam = go.GetComponent<Camera>();
            if (cam is not null && cam.Enabled) into.Add(cam);
        }
        into.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    /// <summary>Aspect of the camera's viewport for the current window.</summary>
    public float Aspect => Screen.Height == 0 ? 1f : Screen.Width * Rect.Z / (Screen.Height * Rect.W);
}
