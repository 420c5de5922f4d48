using System.Numerics;
using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>The track at one distance: centre of the rail heads, running direction and banked up vector.</summary>
public readonly struct TrackPoint
{
    public TrackPoint(double distanceM, Vector3 position, Vector3 tangent, Vector3 up, float cantDegrees)
    {
        DistanceM = distanceM;
        Position = position;
        Tangent = tangent;
        Up = up;
        CantDegrees = cantDegrees;
    }

    public double DistanceM { get; }
    public Vector3 Position { get; }
    /// <summary>Unit direction of increasing distance.</summary>
    public Vector3 Tangent { get; }
    /// <summary>Unit up of the rail plane, tilted by the cant.</summary>
    public Vector3 Up { get; }
    /// <summary>Roll of the rail plane about the tangent; positive raises the left rail (banks into a right-hand curve).</summary>
    public float CantDegrees { get; }
    public Vector3 Right => Vector3.Cross(Up, Tangent);
    /// <summary>Distance between the rails' running edges of standard-gauge track.</summary>
    public const float StandardGaugeM = 1.435f;
    /// <summary>Centre of the left or right rail head for a gauge, in the banked rail plane.</summary>
    public Vector3 RailPosition(bool left, float gaugeM = StandardGaugeM) => Position + Right * (left ? -gaugeM / 2f : gaugeM / 2f);
    /// <summary>Sine of the climb angle: positive when the track rises in the direction of increasing distance.</summary>
    public float GradeSin => Tangent.Y;
    /// <summary>Gradient as a percentage (rise over horizontal run × 100).</summary>
    public float GradePercent
    {
        get
        {
            float run = MathF.Sqrt(Tangent.X * Tangent.X + Tangent.Z * Tangent.Z);
            return run < 1e-6f ? 0f : Tangent.Y / run * 100f;
        }
    }
    public Quaternion Rotation => MathUtil.LookRotation(Tangent, Up);
}
