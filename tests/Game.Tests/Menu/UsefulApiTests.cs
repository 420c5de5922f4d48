/*
 * Covers the static helpers shared by menu and run: rewarded ads, the return to the menu, the
 * highlight of chosen labels and the weather choice. The ad tests use either a stub, whose
 * completions the test calls itself, or the simulated ad network. The others need a loaded scene
 * and let the host run, since coroutines and tweens advance only with its frames.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.Menu;

public sealed class UsefulApiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A phone ad package that still reports an ad ready while one is showing.</summary>
    private sealed class PreloadingAds : IRewardedAds
    {
        /// <summary>
        /// Completions are kept and not called, so the test decides when each ad ends and in which
        /// order.
        /// </summary>
        public readonly List<Action<bool>> Shown = new();
        public bool IsRewardedAvailable() => true;
        public void ShowRewarded(Action<bool> onComplete) => Shown.Add(onComplete);
    }

    [Fact]
    public void TwoRequestsBeforeTheFirstAdEndsRunOnlyTheSecondCompletionOnce()
    {
        var ads = new PreloadingAds();
        UsefulApi.RewardedAds = ads;
        var ran = new List<int>();
        UsefulApi.RewardUser(() => ran.Add(1), () => ran.Add(-1));
        UsefulApi.RewardUser(() => ran.Add(2), () => ran.Add(-2));
        // Both ads end as watched, but the second request has replaced the first one's callbacks.
        // The first completion therefore runs nothing, and the reward is not paid twice.
        ads.Shown[0](true);
        ads.Shown[1](true);
        Assert.Equal(new[] { 2 }, ran);
    }

    [Fact]
    public void WithTheAdNetworkAWatchedAdRewardsAndOneClosedEarlyRunsNeither()
    {
        _host.AddScene("Run", _ => { });
        _host.LoadScene("Run");
        AdNetwork.Settings.FillRate = 1;
        AdNetwork.Initialize();
        Assert.True(_host.RunUntil(AdNetwork.IsRewardedAvailable, 30));

        int rewarded = 0, unavailable = 0;
        UsefulApi.RewardUser(() => rewarded++, () => unavailable++);
        _host.Run(1);
        // Closed after one second, before the countdown is over: no reward, and no fallback
        // either, since an ad was available.
        Assert.True(AdNetwork.Current!.Close());
        _host.Step();
        Assert.Equal((0, 0), (rewarded, unavailable));

        Assert.True(_host.RunUntil(AdNetwork.IsRewardedAvailable, 30));
        UsefulApi.RewardUser(() => rewarded++, () => unavailable++);
        // Only an ad whose countdown has finished pays when closed.
        Assert.True(_host.RunUntil(() => AdNetwork.Current!.CountdownFinished, 30));
        AdNetwork.Current!.Close();
        _host.Step();
        Assert.Equal((1, 0), (rewarded, unavailable));
    }

    [Fact]
    public void NoReadyAdRunsTheFallbackAtOnce()
    {
        int rewarded = 0, unavailable = 0;
        UsefulApi.RewardUser(() => rewarded++, () => unavailable++);
        // No frame runs in between, so the fallback must be called inside RewardUser itself.
        Assert.Equal((0, 1), (rewarded, unavailable));
    }

    [Fact]
    public void LeavingAPausedRunRestoresTheTimeScaleBeforeTheMenuLoads()
    {
        // Starts at -1, a value no time scale here has, so a scene that was never built cannot
        // pass for one built at 1.
        float scaleWhenBuilt = -1;
        _host.AddScene("Startup", _ => scaleWhenBuilt = Time.TimeScale, 0);
        _host.AddScene("Route", _ => new GameObject("Driver").AddComponent<Probe>());
        _host.LoadScene("Route");
        Time.TimeScale = 0;
        // LoadMainMenu is a coroutine and needs a live behaviour to run on, which the Probe in the
        // Route scene provides.
        Probe.Instance!.StartCoroutine(UsefulApi.LoadMainMenu());
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().Name == "Startup", 5));
        Assert.Equal(1f, scaleWhenBuilt);
    }

    private sealed class Probe : Behaviour
    {
        public static Probe? Instance;
        protected override void Awake() => Instance = this;
    }

    [Fact]
    public void TheHighlightMovesOldThenNewAndTheSameIndexCompletesAtOnce()
    {
        _host.AddScene("Menu", _ => { });
        _host.LoadScene("Menu");
        var canvas = UI.CreateCanvas("Weather");
        var labels = Enumerable.Range(0, 3).Select(i => UI.Create("L" + i, canvas.Transform).AddText("w" + i, color: Color.Black)).ToArray();
        labels[0].Color = Color.White;
        int previous = 0, done = 0;

        UsefulApi.ChangeButtonTextColor(labels, 2, ref previous, Color.Black, Color.White, () => done++);
        Assert.Equal(2, previous);
        // By now the old label has turned black while the new one is still on its way. The second
        // 0.12 seconds finish it, and only then does the callback run.
        _host.Run(0.12f);
        Assert.Equal(Color.Black, labels[0].Color);
        Assert.NotEqual(Color.White, labels[2].Color);
        Assert.Equal(0, done);
        _host.Run(0.12f);
        Assert.Equal(Color.White, labels[2].Color);
        Assert.Equal(1, done);

        // Index 2 is already chosen, so the callback runs within the call and no tween is left
        // behind.
        UsefulApi.ChangeButtonTextColor(labels, 2, ref previous, Color.Black, Color.White, () => done++);
        Assert.Equal(2, done);
        Assert.Equal(0, Mainline.Tween.Tweens.ActiveCount);
    }

    [Fact]
    public void TheWeatherChoiceOutlivesSceneLoads()
    {
        _host.AddScene("A", _ => { });
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
        var rain = new WeatherPreset { Hour = 15, weatherType = WeatherType.Rain, darkClouds = true };
        UsefulApi.WeatherPreset = rain;
        _host.LoadScene("B");
        // The very same object has to come back, not one with equal values.
        Assert.Same(rain, UsefulApi.WeatherPreset);
    }
}
