/*
 * Tests the generic popup holder with a popup that only counts its calls. Setup creates or reuses
 * one instance per scene, and a type without a registered prefab yields null and a warning.
 */
using Mainline.Engine;

namespace Mainline.Game.Tests.Menu;

public sealed class CountingPopup : BasePopup
{
    public int SetUps, Closes;
    public override void SetUp() => SetUps++;
    public override void Close() => Closes++;
}

public sealed class PopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public PopupTests()
    {
        // Registered under the type's name, the key by which the holder looks up its prefab.
        Resources.RegisterPrefab(nameof(CountingPopup), () =>
        {
            var go = new GameObject("counting");
            go.AddComponent<CountingPopup>();
            return go;
        });
        _host.AddScene("A", _ => { });
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void OneInstancePerSceneIsHandedOutAndForgottenWithItsScene()
    {
        var first = Popup<CountingPopup>.Setup();
        Assert.NotNull(first);
        Assert.Same(first, Popup<CountingPopup>.Setup());
        Popup<CountingPopup>.Close();
        // Two Setup calls reached the same instance and Close reached it once, so reuse runs SetUp
        // again without creating a second object.
        Assert.Equal((2, 1), (first!.SetUps, first.Closes));
        Assert.Equal(1, Live.Count<CountingPopup>());

        _host.LoadScene("B");
        Assert.False(Popup<CountingPopup>.isLoaded);
        var second = Popup<CountingPopup>.Setup();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void AMissingResourceGivesNoneAndAWarning()
    {
        Assert.Null(Popup<BasePopup>.Setup());
        // Closing with no instance to be had must pass without throwing.
        Popup<BasePopup>.Close();
        Assert.True(_host.Log.Contains("Popup resource 'BasePopup' is not registered", LogLevel.Warning));
    }
}

internal static class Live
{
    /// <summary>
    /// Counts objects that carry the component and skips destroyed ones, which may still be listed.
    /// </summary>
    public static int Count<T>() where T : Component =>
        EngineContext.Current.Objects.All.Count(g => !g.IsDestroyed && g.GetComponent<T>() is not null);
}
