/*
 * Checks the driving panel as the link between a throttle slider, the keyboard or gamepad, and a
 * locomotive. Panel builds a scene train with its engine on, a slider with the wanted range and
 * the panel that joins them. Tests then set the slider or feed input to the train's host, advance
 * its frames and read both the slider and the locomotive. Input takes effect only when the host
 * steps, so a step or run comes between an action and its check.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Rail.Tests;

public class DrivingPanelTests
{
    private static (SceneTrain Train, DrivingPanel Panel, Slider Slider) Panel(bool keyboard, float min = 0, float max = 100, bool whole = false)
    {
        var t = new SceneTrain(26.4f, 26.4f);
        t.Assemble(1, 0.3f);
        t.Locomotive.EngineOn = true;
        t.Locomotive.KeyboardControl = keyboard;
        var slider = UI.Create("throttle").GameObject.AddComponent<Slider>(s => { s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole; });
        var panel = new GameObject("demoUI_V3").AddComponent<DrivingPanel>(p =>
        {
            p.Train = t.Locomotive.GameObject;
            p.AccelerationSlider = slider;
        });
        return (t, panel, slider);
    }

    [Fact]
    public void The_slider_value_becomes_the_locomotives_target_each_frame_including_reverse_ranges()
    {
        var (t, panel, slider) = Panel(keyboard: false, min: -15, max: 0);
        // A using declaration keeps the scene alive until the test ends and disposes of it even
        // when an assertion fails.
        using var _ = t;
        slider.Value = -15;
        t.Host.Step();
        Assert.Equal(-15f, t.Locomotive.AccelerationInput);
        t.Host.Run(20);
        Assert.Equal(-15f, t.Locomotive.SpeedKmh, 3);

        // Another train for the panel: the new one follows the slider, the old one keeps its last input.
        var other = new GameObject("other").AddComponent<Locomotive>();
        // The panel must follow its Train property as it changes; a locomotive remembered from the
        // first frame would go on receiving the slider's value.
        panel.Train = other.GameObject;
        slider.Value = -5;
        t.Host.Step();
        Assert.Equal(-5f, other.AccelerationInput);
        Assert.Equal(-15f, t.Locomotive.AccelerationInput);
    }

    [Fact]
    public void Keys_do_nothing_unless_the_model_enables_them()
    {
        var (t, _, slider) = Panel(keyboard: false);
        using var __ = t;
        t.Host.KeyDown(KeyCode.W);
        t.Host.Run(1);
        Assert.Equal(0f, slider.Value);
    }

    [Theory]
    [InlineData(KeyCode.W, false)]
    [InlineData(KeyCode.UpArrow, false)]
    [InlineData(KeyCode.GamepadRightTrigger, false)]
    [InlineData(KeyCode.W, true)]
    public void Throttle_keys_move_the_slider_across_its_range(KeyCode up, bool wholeNumbers)
    {
        // A whole-number slider rounds what it stores, so the small movement of each frame must
        // still add up to about 40 after one second.
        var (t, _, slider) = Panel(keyboard: true, whole: wholeNumbers);
        using var __ = t;
        t.Host.KeyDown(up);
        t.Host.Run(1);
        t.Host.KeyUp(up);
        t.Host.Step();
        Assert.InRange(slider.Value, 38f, 42f); // 40 % of the range per second
        Assert.Equal(slider.Value, t.Locomotive.AccelerationInput);
        t.Host.KeyDown(KeyCode.S);
        // Five seconds at 40 % per second is far more than the way back from 40 needs, so this
        // also shows that the slider stops at its minimum.
        t.Host.Run(5);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void A_gamepad_trigger_moves_the_throttle_by_how_far_it_is_pulled()
    {
        var (t, _, slider) = Panel(keyboard: true);
        using var __ = t;
        t.Host.Input.SetAxis(0, 0.5f);
        t.Host.Run(1);
        // Half a pull gives half the key's rate: 0.5 * 40 % of the range for one second is about
        // 20.
        Assert.InRange(slider.Value, 18f, 22f);
    }

    [Fact]
    public void Space_holds_the_emergency_brake_with_the_throttle_at_zero_and_h_honks()
    {
        var (t, _, slider) = Panel(keyboard: true);
        using var __ = t;
        slider.Value = 60;
        t.Host.Run(10);
        Assert.True(t.Locomotive.SpeedKmh > 10);
        t.Host.KeyDown(KeyCode.Space);
        t.Host.Step();
        Assert.True(t.Locomotive.EmergencyBrake);
        // The slider itself must drop to zero, or releasing the brake would send the train back
        // towards 60 km/h.
        Assert.Equal(0f, slider.Value);
        Assert.True(t.Host.RunUntil(() => t.Locomotive.SpeedKmh == 0f, 30));
        t.Host.KeyUp(KeyCode.Space);
        t.Host.Step();
        Assert.False(t.Locomotive.EmergencyBrake);
        Assert.Equal(0f, slider.Value);

        int honks = 0;
        t.Locomotive.Honked += () => honks++;
        t.Host.KeyDown(KeyCode.H);
        // The key is held over many frames, yet one honk is expected: the press counts, not the
        // time held.
        t.Host.Run(0.5f);
        t.Host.KeyUp(KeyCode.H);
        t.Host.Step();
        Assert.Equal(1, honks);
    }

    [Fact]
    public void The_brake_key_leaves_a_brake_set_elsewhere_alone_when_not_pressed()
    {
        var (t, _, _) = Panel(keyboard: true);
        using var __ = t;
        // Set directly, without the key. A panel that copied the key's state to the brake in each
        // frame would release it at once.
        t.Locomotive.EmergencyBrake = true;
        t.Host.Run(1);
        Assert.True(t.Locomotive.EmergencyBrake);
    }
}
