using Mainline.Engine;
using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Tests.Menu;

public sealed class RoutePictureTests
{
    [Fact]
    public void Every_route_card_gets_a_picture_drawn_from_its_own_route()
    {
        using var host = Player.Launch();
        host.WaitForHome();
        host.Click(Player.Find("Tiles/RoutesTile"));
        var cards = EngineObject.FindObjectsOfType<RouteCard>();
        Assert.Equal(RouteCatalog.FreeRun.Count(), cards.Count);
        var placeholder = RoutePortraits.Placeholder();
        // The pictures are drawn on a worker: wait for them in real time, a frame at a time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (cards.Any(c => c.Picture!.Texture == placeholder) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(5);
        }
        var pictures = cards.Select(c => c.Picture!.Texture!).ToList();
        Assert.All(pictures, p => Assert.NotSame(placeholder, p));
        foreach (var p in pictures)
        {
            Assert.Equal((RoutePortraits.Width, RoutePortraits.Height), (p.Width, p.Height));
            // Sky above (blue over red), the route below (ground, track, buildings: not the sky's colour).
            var top = p.GetPixel(p.Width / 2, p.Height - 2);
            Assert.True(top.B > top.R + 30, $"{p.Name} top {top}");
            var bottom = p.Pixels.Take(p.Width * 20).ToArray();
            Assert.True(bottom.Count(c => c.B <= c.R + 30) > bottom.Length / 2, $"{p.Name} bottom rows are sky");
            // A picture, not a flat fill.
            Assert.True(p.Pixels.Distinct().Count() > 500, p.Name);
        }
        // Each route looks like itself.
        for (int i = 1; i < pictures.Count; i++)
            Assert.NotEqual(pictures[0].Pixels, pictures[i].Pixels);
        // A second visit to the menu uses the pictures already drawn.
        Assert.Same(pictures[0], RequestNow(RouteCatalog.Find(cards[0].SceneName)!));
    }

    private static Texture2D? RequestNow(RouteInfo route)
    {
        Texture2D? got = null;
        RoutePortraits.Request(route, t => got = t);
        return got;
    }
}
