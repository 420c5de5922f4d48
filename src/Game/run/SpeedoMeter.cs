using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.custommode.modules;

/// <summary>The dial: a needle from <see cref="minSpeedArrowAngle"/> at standstill to <see cref="maxSpeedArrowAngle"/> at <see cref="maxSpeed"/>, and a filled arc behind it.</summary>
public sealed class SpeedoMeter : Behaviour
{
    public float minSpeedArrowAngle = -90f;
    public float maxSpeedArrowAngle = 90f;
    public Image? fill;
    public RectTransform? arrow;
    /// <summary>The speed last shown (km/h, 0 to <see cref="maxSpeed"/>).</summary>
    public float speed;
    public float maxSpeed = 160f;

    protected override void Update()
    {
        var loco = customModeModules.currentLoco;
        float raw = loco != null ? loco.SpeedKmh : 0f;
        Show(raw);
    }

    /// <summary>Shows a speed: running backwards reads as standstill, anything past the top as the top.</summary>
    public void Show(float speedKmh)
    {
        float max = maxSpeed > 0 ? maxSpeed : 1f;
        speed = Math.Clamp(float.IsFinite(speedKmh) ? speedKmh : 0f, 0f, max);
        float t = Math.Clamp(speed / max, 0f, 1f);
        if (fill != null) fill.FillAmount = speed / max;
        if (arrow != null)
        {
            float degrees = minSpeedArrowAngle + t * (maxSpeedArrowAngle - minSpeedArrowAngle);
            arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        }
    }
}
