using Mainline.Engine;

namespace Mainline.Desktop.Tests;

public class RaylibInputTests
{
    // Runs frames through the desktop input: (presses since the last frame, down now) per frame, and
    // returns what the game saw each frame as D (went down), U (went up), H (held) or '.'.
    private static string Frames(params (int Presses, bool Down)[] frames)
    {
        var input = new InputState();
        var desktop = new RaylibInput();
        var seen = new System.Text.StringBuilder();
        foreach (var (presses, down) in frames)
        {
            desktop.PassButton(input, MouseButton.Left, presses, down);
            input.BeginFrame();
            seen.Append(input.GetMouseButtonDown(MouseButton.Left) ? 'D' : input.GetMouseButtonUp(MouseButton.Left) ? 'U' : input.GetMouseButton(MouseButton.Left) ? 'H' : '.');
        }
        return seen.ToString();
    }

    [Fact]
    public void A_button_that_went_down_between_frames_is_a_click()
    {
        // Down and up inside one frame (a synthetic click, a touchpad tap): a click, then up.
        Assert.Equal("DU.", Frames((1, false), (0, false), (0, false)));
        // An ordinary press held for a while.
        Assert.Equal("DHHU", Frames((1, true), (0, true), (0, true), (0, false)));
    }

    [Fact]
    public void Releasing_a_held_button_is_not_another_press()
    {
        Assert.Equal("DHU.", Frames((1, true), (0, true), (0, false), (0, false)));
    }

    [Fact]
    public void Presses_that_came_together_are_each_shown_in_turn()
    {
        // A double click inside one frame: two clicks, each seen going down and up.
        Assert.Equal("DUDU.", Frames((2, false), (0, false), (0, false), (0, false), (0, false)));
        // Released and pressed again inside one frame while held: up first, then down, then held.
        Assert.Equal("DHUDH", Frames((1, true), (0, true), (1, true), (0, true), (0, true)));
    }

    [Fact]
    public void A_press_the_window_system_did_not_count_still_shows_when_the_button_is_down()
    {
        Assert.Equal("DHU", Frames((0, true), (0, true), (0, false)));
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_goes_down_once()
    {
        var input = new InputState();
        var desktop = new RaylibInput();
        desktop.PassKey(input, KeyCode.H, 1, false);
        input.BeginFrame();
        Assert.True(input.GetKeyDown(KeyCode.H));
        desktop.PassKey(input, KeyCode.H, 0, false);
        input.BeginFrame();
        Assert.True(input.GetKeyUp(KeyCode.H));
        Assert.False(input.GetKeyDown(KeyCode.H));
    }

    [Fact]
    public void Presses_counted_by_the_window_callback_are_taken_once()
    {
        var counter = new WindowEvents.PressCounter();
        counter.Press(0);
        counter.Press(0);
        counter.Press(7); // a button the game has no use for
        Assert.Equal(2, counter.Take(MouseButton.Left));
        Assert.Equal(0, counter.Take(MouseButton.Left));
        Assert.Equal(0, counter.Take(MouseButton.Right));
    }
}
