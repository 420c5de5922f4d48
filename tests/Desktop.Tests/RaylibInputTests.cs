using Mainline.Engine;

namespace Mainline.Desktop.Tests;

public class RaylibInputTests
{
    // Raylib's view of one frame: pressed edge, released edge, held now.
    [Theory]
    [InlineData(true, false, true, true)]    // an ordinary press
    [InlineData(true, true, false, true)]    // down and up inside one frame, both edges seen
    [InlineData(false, true, false, true)]   // touchpad tap: only the release edge survives
    [InlineData(false, false, false, false)] // nothing happened
    public void A_button_that_went_down_between_frames_is_a_click(bool pressed, bool released, bool down, bool expectDown)
    {
        var input = new InputState();
        RaylibInput.PassButton(input, MouseButton.Left, pressed, released, down, wasHeld: false);
        input.BeginFrame();
        Assert.Equal(expectDown, input.GetMouseButtonDown(MouseButton.Left));

        // The next frame, the button is up: a tap ends in a release the game can see.
        RaylibInput.PassButton(input, MouseButton.Left, false, false, false, down);
        input.BeginFrame();
        Assert.Equal(expectDown, input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void Releasing_a_held_button_is_not_another_press()
    {
        var input = new InputState();
        bool held = RaylibInput.PassButton(input, MouseButton.Left, true, false, true, false);
        input.BeginFrame();
        held = RaylibInput.PassButton(input, MouseButton.Left, false, false, true, held);
        input.BeginFrame();
        RaylibInput.PassButton(input, MouseButton.Left, false, true, false, held);
        input.BeginFrame();
        Assert.False(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetMouseButtonUp(MouseButton.Left));
    }
}
