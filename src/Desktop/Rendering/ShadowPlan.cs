using System.Numerics;

namespace Mainline.Desktop.Rendering;

/// <summary>What a sun shadow map shows: its size, the light's view of it and a fingerprint of the casters drawn.</summary>
public readonly record struct ShadowView(int Size, Matrix4x4 LightVp, Vector3 LightDir, Vector3 Center, float Radius, int Casters);

public enum ShadowStep
{
    /// <summary>The finished map still shows this frame: draw nothing.</summary>
    Reuse,
    /// <summary>Draw a new map for the next frame; this frame samples the finished one (a small step: camera moving on, a train rolling).</summary>
    DrawForNextFrame,
    /// <summary>Draw a new map and sample it now (first frame, a cut somewhere else, the sun turned, another size).</summary>
    DrawAndWait,
}

public static class ShadowPlan
{
    /// <summary>The shadowed area may move by this share of its radius before the frame waits for a new map.</summary>
    public const float MaxStepShare = 0.1f;

    /// <summary>The sun may turn this far (cosine) before the frame waits for a new map (about 0.8°).</summary>
    public const float MinDirCosine = 0.9999f;

    public static ShadowStep Decide(ShadowView? finished, ShadowView wanted)
    {
        if (finished is not { } f || f.Size != wanted.Size) return ShadowStep.DrawAndWait;
        if (f.Casters == wanted.Casters && f.LightVp == wanted.LightVp) return ShadowStep.Reuse;
        bool near = Vector3.Dot(f.LightDir, wanted.LightDir) > MinDirCosine
                    && Vector3.DistanceSquared(f.Center, wanted.Center) < MathF.Pow(wanted.Radius * MaxStepShare, 2);
        return near ? ShadowStep.DrawForNextFrame : ShadowStep.DrawAndWait;
    }
}
