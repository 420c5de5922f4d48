/*
 * Checks photo mode on a full route scene, where several canvases share the screen. It pauses,
 * enters photo mode, collects the canvases that still draw something, then leaves with Escape and
 * expects the earlier screen back.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Tests.World;

public sealed class PhotoOnARunTests
{
    [Fact]
    public void On_a_route_photo_mode_leaves_only_its_own_panel_on_screen_and_gives_back_the_screen_as_it_was()
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(BlyRoute.SceneName);
        host.Step(2);
        var driving = GameObject.Find("DrivingCanvas")!;
        // The engine is not started here, so the start card is up and serves as the piece of
        // driving screen that must vanish and return.
        var startCard = host.FindWidget<RectTransform>("DrivingCanvas/EngineStart").GameObject;
        Assert.True(startCard.ActiveInHierarchy);

        var pause = GameObject.Find("WorldCanvas")!.GetComponent<PauseMenu>()!;
        pause.EnablePause();
        host.Run(0.5f);
        host.Click(host.FindWidget<Button>("WorldCanvas/PausePanel/PauseCard/Body/PhotoMode"));
        host.Run(0.5f);
        // Nothing of the driving screen, the HUD or the camera buttons is drawn: photo mode's panel is.
        var shown = host.Context.Objects.All
            .Where(g => g.ActiveInHierarchy && g.GetComponent<Graphic>() is { } gr && gr.Color.A > 0f)
            .Select(g => g.Transform.Root.GameObject.Name).Distinct().ToList();
        // An object counts as shown only if it is active in the hierarchy and its graphic is not
        // fully transparent. The names are those of root objects, so one visible child is enough
        // to list its canvas.
        Assert.Contains("WorldCanvas", shown);
        foreach (var canvas in new[] { "DrivingCanvas", "HudCanvas", "CameraCanvas" }) Assert.DoesNotContain(canvas, shown);
        Assert.False(startCard.ActiveInHierarchy);

        host.PressKey(KeyCode.Escape);
        Assert.True(driving.ActiveSelf);
        Assert.True(startCard.ActiveInHierarchy);
    }
}
