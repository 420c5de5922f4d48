/*
 * Loads a whole route through the quick-play launch, starts the engine, opens the time-of-day
 * panel and compares its screen rectangle with that of each active selectable outside it.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Tests.World;

public sealed class TimeOfDayLayoutTests
{
    [Fact]
    public void On_a_route_the_open_time_of_day_panel_covers_none_of_the_buttons_still_on_screen()
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        GameEntry.WriteQuickPlaySelection();
        host.LoadScene(BlyRoute.SceneName);
        host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine").OnClick.Invoke();
        // The driving controls are waited for, since their buttons must be on screen before the
        // overlap check means anything.
        Assert.True(host.RunUntil(() => GameObject.Find("DrivingControls") is not null, 5f));
        host.Click(host.FindWidget<Button>("WorldCanvas/WeatherButton"));
        host.Step();
        var panel = host.FindWidget<RectTransform>("WorldCanvas/TimeOfDayPanel");
        Assert.True(panel.GameObject.ActiveInHierarchy);
        host.ScreenPointOf(panel);

        // The panel's own children are left out because they lie on it by design.
        var others = host.Context.Objects.All
            .Where(g => g.ActiveInHierarchy && g.GetComponent<Selectable>() is not null && g.Transform is RectTransform
                        && !g.Transform.IsChildOf(panel.Transform))
            .Select(g => (RectTransform)g.Transform).ToList();
        // Guards against an empty list, with which the loop below would pass without checking
        // anything.
        Assert.Contains(others, o => o.GameObject.Name == "View_CAB");
        foreach (var other in others)
        {
            // Rectangles that only share an edge have an overlap of zero width or height, and
            // count as clear.
            var overlap = panel.ScreenRect.Intersect(other.ScreenRect);
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the time-of-day panel covers {other.GameObject.Name}");
        }
    }
}
