/*
 * Checks the driving controls from button to locomotive: brake, horn, headlight, engine start, and
 * the two ways of fading the controls. TrainFixture loads a train scene in most tests; its
 * optional callback sets the static selection, such as mission or locomotive, that the scene reads
 * while it starts. The handlers and the current locomotive live in static members of
 * customModeModules, so a test acts on a widget and then reads the result there. Tests of a single
 * component build it on a bare host instead.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class LocomotiveControlsTests
{
    /// <summary>
    /// Counts the entries of one event kind on a button, which must already carry an EventTrigger.
    /// </summary>
    private static int Entries(Button b, EventTriggerType type) => b.GetComponent<EventTrigger>()!.Triggers.Count(t => t.EventId == type);

    [Fact]
    public void HoldingTheBrakeBeforeEverClickingItBrakesAndZeroesTheThrottle()
    {
        var (host, fixture) = TrainFixture.Start();
        using var _ = host;
        var v = fixture.Mode.trainControls;
        var loco = customModeModules.currentLoco!;
        // The controls stay hidden until the engine runs, so the test shows them itself rather
        // than going through the start.
        v.controlsUi!.SetActive(true);
        v.throttle!.Value = 50f;
        host.Step();
        // No click comes before this press: the brake has to be bound by the scene's set-up, not
        // by its first use.
        host.PointerDownOn(v.trainBreak!);
        host.Step(20);
        Assert.True(loco.EmergencyBrake);
        Assert.Equal(0f, v.throttle.Value);
        host.PointerUpOn(v.trainBreak!);
        Assert.False(loco.EmergencyBrake);
        Assert.Equal(0f, v.throttle.Value);
    }

    [Fact]
    public void A_brake_held_while_the_controls_are_put_away_lets_go_once_and_a_later_press_still_works()
    {
        var (host, fixture) = TrainFixture.Start();
        using var _ = host;
        var v = fixture.Mode.trainControls;
        var loco = customModeModules.currentLoco!;
        v.controlsUi!.SetActive(true);
        host.Step();
        host.PointerDownOn(v.trainBreak!);
        host.Step(5);
        Assert.True(loco.EmergencyBrake);

        // An activity hides the controls under the finger; the finger lifts where the button was.
        v.controlsUi.SetActive(false);
        // Hiding the controls must release a held brake at once, because the finger may lift when
        // the button is no longer there to notice.
        Assert.False(loco.EmergencyBrake);
        host.PointerUpOn(v.trainBreak!);
        // The brake is now set by code and not by the button. If the button still believed it was
        // held, hiding the controls again would wrongly clear it.
        loco.EmergencyBrake = true;
        v.controlsUi.SetActive(true);
        v.controlsUi.SetActive(false);
        Assert.True(loco.EmergencyBrake, "a button that was not held lets go of nothing");

        v.controlsUi.SetActive(true);
        host.Step();
        host.PointerDownOn(v.trainBreak!);
        host.PointerUpOn(v.trainBreak!);
        Assert.False(loco.EmergencyBrake);
    }

    [Fact]
    public void BindingTwiceOrClickingLeavesOneHandlerOfEachKind()
    {
        var (host, fixture) = TrainFixture.Start();
        using var _ = host;
        var v = fixture.Mode.trainControls;
        v.controlsUi!.SetActive(true);
        host.Step();
        // Binding through assignGui, binding through addEventTrigger and clicking could each leave
        // another entry behind; two entries of one kind would run the handler twice for a press.
        customModeModules.assignGui(v.horn, v.headLight, v.trainBreak, v.throttle);
        customModeModules.addEventTrigger(v.trainBreak!, () => { }, () => { });
        host.Click(v.trainBreak!);
        host.Click(v.trainBreak!);
        Assert.Equal(1, Entries(v.trainBreak!, EventTriggerType.PointerDown));
        Assert.Equal(1, Entries(v.trainBreak!, EventTriggerType.PointerUp));
    }

    [Fact]
    public void AddEventTriggerAddsOnlyTheKindsGiven()
    {
        var (host, fixture) = TrainFixture.Start();
        using var _ = host;
        var b = fixture.Mode.trainControls.horn!;
        // A null action means that kind is not touched: this call adds only the release entry, and
        // the next one adds the press entry while the release entry stays.
        customModeModules.addEventTrigger(b, null, () => { });
        Assert.Equal(0, Entries(b, EventTriggerType.PointerDown));
        customModeModules.addEventTrigger(b, () => { }, null);
        Assert.Equal(1, Entries(b, EventTriggerType.PointerDown));
        Assert.Equal(1, Entries(b, EventTriggerType.PointerUp));
    }

    [Fact]
    public void HornHonksAndHeadlightToggles()
    {
        var (host, fixture) = TrainFixture.Start();
        using var _ = host;
        var v = fixture.Mode.trainControls;
        var loco = customModeModules.currentLoco!;
        int honks = 0;
        // The horn leaves no lasting state to read, so the test counts the event it raises.
        loco.Honked += () => honks++;
        var lamp = loco.Transform.Find("Lamp")!.GameObject;
        v.controlsUi!.SetActive(true);
        host.Step();
        host.Click(v.horn!);
        host.Click(v.headLight!);
        Assert.Equal(1, honks);
        Assert.False(lamp.ActiveSelf);
    }

    /// <summary>
    /// A free run shows the start panel at once, whereas a mission keeps it hidden until something
    /// else opens it. After that the two cases run alike: the click raises the pantograph, and the
    /// engine comes on only when the rise is over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PantographStartWaitsForTheButtonAndTheRise(bool mission)
    {
        var (host, fixture) = TrainFixture.Start(() => CustomModeSelectionApi.Mission = mission);
        using var _ = host;
        var v = fixture.Mode.trainControls;
        var loco = customModeModules.currentLoco!;
        int connected = 0;
        customModeModules.onPantoGraphConnected += () => connected++;
        Assert.False(v.controlsUi!.ActiveSelf);
        Assert.Equal(!mission, v.EngineStartUi!.ActiveSelf);
        // Three seconds is longer than the whole rise, so this shows that nothing starts without
        // the click.
        host.Run(3f);
        Assert.False(loco.EngineOn);
        // In a mission something else in the scene shows the start panel.
        if (mission) v.EngineStartUi.SetActive(true);
        host.Step();
        host.Click(v.startEngine!);
        Assert.True(customModeModules.locomotiveControls!.pantoGraphAnimator!.GetBool("pantoUp"));
        // The rise is pinned between two points: not finished 2.0 s after the click, finished by
        // 2.3 s. A change to its duration has to stay in that window or move these numbers.
        host.Run(2.0f);
        Assert.False(loco.EngineOn);
        Assert.Equal(0, connected);
        host.Run(0.3f);
        Assert.True(loco.EngineOn);
        Assert.True(v.controlsUi.ActiveSelf);
        Assert.False(v.EngineStartUi.ActiveSelf);
        Assert.Equal(1, connected);
    }

    [Fact]
    public void DieselInAMissionShowsTheControlsAndStartsAtOnce()
    {
        int connected = 0;
        var (host, fixture) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.Mission = true;
            CustomModeSelectionApi.currentLocomotive = 1;
            // The handler is added before the scene loads, because this engine is already running
            // when Start returns and a later subscription could miss the event.
            customModeModules.onPantoGraphConnected += () => connected++;
        });
        using var _ = host;
        var v = fixture.Mode.trainControls;
        Assert.True(customModeModules.currentLoco!.EngineOn);
        Assert.True(v.controlsUi!.ActiveSelf);
        Assert.False(v.EngineStartUi!.ActiveSelf);
        // The wait is longer than a pantograph's rise, so a late connection event would be caught
        // as well.
        host.Run(3f);
        Assert.Equal(0, connected);
    }

    [Fact]
    public void LampsAndFlagsFlipEachOnItsOwn()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        // One lamp starts on and the other off, so a toggle that gave them all the same state
        // would fail. B is also the only flag, which shows that both toggles act on the object's
        // current state.
        b.SetActive(false);
        var c = new GameObject("C").AddComponent<LocomotiveController>();
        c.headLights = new[] { a, b };
        c.flags = new[] { b };
        c.toggleHeadlight();
        Assert.True(!a.ActiveSelf && b.ActiveSelf);
        c.toggleFlag();
        Assert.False(b.ActiveSelf);
        int ran = 0;
        // Without a pantograph animation the method returns false and drops the callback. With one
        // it returns true and runs it, and a null callback is accepted, so the count ends at 0 + 1
        // + 0 = 1.
        Assert.False(c.connectPantographtoWire(() => ran++));
        c.hasPantographAnim = true;
        Assert.True(c.connectPantographtoWire(() => ran++));
        Assert.True(c.connectPantographtoWire(null));
        Assert.Equal(1, ran);
    }

    [Fact]
    public void HidingTwiceDimsThenRestores()
    {
        using var host = new HeadlessHost();
        var canvas = UI.CreateCanvas("C");
        var image = UI.Create("I", canvas.Transform).AddImage(new Color(1f, 0f, 0f, 1f));
        var text = UI.Create("T", canvas.Transform).AddText("x", color: new Color(0f, 0f, 1f, 1f));
        var hide = canvas.GameObject.AddComponent<ControlsHide>();
        hide.controls = new[] { image };
        hide.controlsText = new[] { text };
        hide.hideControls();
        // Only the alpha changes; red, green and blue must come through both calls untouched.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), text.Color);
        hide.hideControls();
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
        Assert.Equal(1f, text.Color.A);
    }

    [Fact]
    public void OpacitySliderSetsTheAlphaOfButtonsAndSliderParts()
    {
        using var host = new HeadlessHost();
        host.AddScene("O", _ =>
        {
            var canvas = UI.CreateCanvas("C");
            var button = UI.CreateButton("B", canvas.Transform, default, new(100, 100), color: new Color(0.2f, 0.4f, 0.6f, 1f));
            var part = UI.Create("P", canvas.Transform).AddImage(new Color(1f, 1f, 0f, 1f));
            var slider = UI.Create("S", canvas.Transform).GameObject.AddComponent<Slider>();
            var t = canvas.GameObject.AddComponent<Transperentcontrols>();
            t.controls = new[] { button };
            t.SliderComponents = new[] { part };
            t.ControlOpacity = slider;
            // The component does not follow the slider by itself here; this listener is what
            // carries a new value to the controls.
            slider.OnValueChanged.AddListener(_ => t.TransperentButtons());
        });
        host.LoadScene("O");
        var s = EngineObject.FindObjectOfType<Slider>()!;
        Assert.Equal(1f, s.Value);
        // The slider stands at 1 beforehand, so this is a real change and raises OnValueChanged.
        // The value becomes the alpha as it is, 0.3 for 0.3, with the colour kept.
        s.Value = 0.3f;
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), GameObject.Find("B")!.GetComponent<Image>()!.Color);
        Assert.Equal(new Color(1f, 1f, 0f, 0.3f), GameObject.Find("P")!.GetComponent<Image>()!.Color);
    }
    [Fact]
    public void TheDrivingScreensOpacitySliderRunsFromInvisibleToFullAndStaysInReach()
    {
        using var host = new HeadlessHost();
        Mainline.Game.Authoring.DrivingInterface.Built? ui = null;
        host.AddScene("Drive", _ => ui = Mainline.Game.Authoring.DrivingInterface.Build());
        host.LoadScene("Drive");
        ui!.Variables.controlsUi!.SetActive(true);
        host.Step();
        var opacity = ui.Opacity.ControlOpacity!;
        var brake = ui.Variables.trainBreak!.GetComponent<Image>()!;
        var own = opacity.GetComponent<Image>()!;
        // The slider's colour is noted before the drag, for comparison once everything else has
        // faded out.
        var ownColour = own.Color;
        Assert.Equal(1f, opacity.Value);

        // The drag aims one below the minimum, so the slider has to stop at its low end, which
        // must be exactly 0 for the controls to vanish completely.
        host.DragSlider(opacity, opacity.MinValue - 1f);
        Assert.Equal(0f, opacity.Value);
        Assert.Equal(0f, brake.Color.A);
        Assert.Equal(0f, ui.Opacity.SliderComponents[0].Color.A);
        // The slider does not fade with the controls, so the player can bring them back.
        Assert.Equal(ownColour, own.Color);
        host.DragSlider(opacity, 1f);
        Assert.Equal(1f, opacity.Value);
        Assert.Equal(1f, brake.Color.A);
    }
}
