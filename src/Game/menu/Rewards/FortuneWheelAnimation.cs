using System.Numerics;
using Mainline.Engine;
using Mainline.Tween;

/// <summary>The decorative colour wheel beside the fortune wheel: it turns by one angle, drawn once, again and again.</summary>
public sealed class FortuneWheelAnimation : Behaviour
{
    public const float TurnSeconds = 1.5f;

    public Transform? colorWheel;

    /// <summary>The angle drawn for this wheel, in [360, 720).</summary>
    public int Angle { get; private set; }

    protected override void Start()
    {
        if (!colorWheel) return;
        Angle = EngineContext.Current.Random.Next(360, 720);
        var t = colorWheel!;
        var start = t.LocalEulerAngles;
        t.TweenLocalRotate(new Vector3(start.X, start.Y, start.Z + Angle), TurnSeconds, RotateMode.BeyondFullTurn).SetLoops(-1, LoopType.Restart);
    }
}
