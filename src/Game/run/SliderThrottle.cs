using Mainline.Engine.UI;
using Mainline.Rail;

namespace oakhavenstudio.custommode.modules;

/// <summary>Lets the railroad's driving panel read and reset the throttle slider of the driving controls.</summary>
public sealed class SliderThrottle(Slider slider) : IThrottleControl
{
    public Slider Slider { get; } = slider;

    public float Value { get => Slider.Value; set => Slider.Value = value; }

    public float MinValue => Slider.MinValue;

    public float MaxValue => Slider.MaxValue;
}
