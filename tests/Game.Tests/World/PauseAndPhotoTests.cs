/*
 * Plays the pause menu through a running world scene and checks what it does to game time, the
 * card's animation, the banner, photo mode and the way back to the main menu. Every test begins
 * with Run, which starts the world and its engine, and then works the panel through clicks, keys
 * or direct calls. TimeScale and the wagon list are static, so they are read without going through
 * the fixture. Half-second waits let the card finish scaling before the next action.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.World;

public sealed class PauseAndPhotoTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. A bannerState of 0 withholds the
    /// switchboard's leave to show a banner.
    /// </summary>
    private static (HeadlessHost Host, WorldFixture F) Run(int bannerState = 1)
    {
        var (host, f) = WorldFixture.Start(bannerState: bannerState);
        // Start the engine as a player would, so the controls are up and the train can move.
        host.Click(f.Train.Mode.trainControls.startEngine!);
        host.RunUntil(() => f.Controls.ActiveSelf, 5f);
        return (host, f);
    }

    /// <summary>
    /// The x scale stands for the whole card: 0 is hidden, 1 is full size.
    /// </summary>
    private static float CardScale(WorldFixture f) => f.World.Pause.pauesChild!.Transform.LocalScale.X;

    [Fact]
    public void PausingFreezesTheRunWhileTheCardStillScalesIn()
    {
        var (host, f) = Run();
        using var _ = host;
        var loco = customModeModules.locomotive!;
        // The train is given speed so that the distance check below would notice a run that was
        // not frozen.
        loco.SpeedKmh = 40f;
        host.Step(3);
        host.Click(f.World.PauseButton);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.World.Pause.pauesPanel!.ActiveSelf);
        double at = loco.DistanceM;
        float gameTime = Time.TimeSinceStart;
        float s0 = CardScale(f);
        // Time is stopped here, so growth between the two readings can only come from real time.
        // The first reading falls mid-animation, and the later 0.4 s completes it.
        host.Run(0.15f);
        float s1 = CardScale(f);
        Assert.True(s1 > s0, "the card grows on real time");
        host.Run(0.4f);
        Assert.Equal(1f, CardScale(f), 3);
        Assert.Equal(at, loco.DistanceM, 6);
        // Game time itself must not advance either, not just the train.
        Assert.Equal(gameTime, Time.TimeSinceStart, 4);
        // Banner at the top while paused, as the switchboard allows.
        Assert.Equal(AdPosition.Top, AdNetwork.Banner?.Position);
    }

    [Fact]
    public void WithoutTheSwitchboardsLeaveThePanelOpensWithoutABanner()
    {
        var (host, f) = Run(bannerState: 0);
        using var _ = host;
        f.World.Pause.EnablePause();
        host.Step();
        Assert.True(f.World.Pause.IsPaused);
        Assert.Null(AdNetwork.Banner);
    }

    [Fact]
    public void ResumingRunsTimeAtOnceAndTheCardScalesOutBeforeThePanelGoes()
    {
        var (host, f) = Run();
        using var _ = host;
        var pause = f.World.Pause;
        pause.EnablePause();
        host.Run(0.5f);
        host.Click(host.FindWidget<Button>("WorldCanvas/PausePanel/PauseCard/Body/Resume"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(AdNetwork.Banner);
        // Right after the click, time and banner are already back to normal while the panel is
        // still up, because the card needs the next 0.45 s to shrink.
        Assert.True(pause.pauesPanel!.ActiveSelf);
        host.Run(0.45f);
        Assert.False(pause.pauesPanel.ActiveSelf);
        Assert.Equal(0f, CardScale(f), 3);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.GamepadStart)]
    public void EscapeAndStartOpenAndCloseThePanel(KeyCode key)
    {
        var (host, f) = Run();
        using var _ = host;
        host.PressKey(key);
        Assert.True(f.World.Pause.IsPaused);
        host.Run(0.5f);
        host.PressKey(key);
        Assert.Equal(1f, Time.TimeScale);
        host.Run(0.5f);
        Assert.False(f.World.Pause.pauesPanel!.ActiveSelf);
    }

    [Fact]
    public void PhotoModeRunsTimeAgainAndHidesTheControlsUntilThePlayerLeavesIt()
    {
        var (host, f) = Run();
        using var _ = host;
        var pause = f.World.Pause;
        pause.EnablePause();
        host.Run(0.5f);
        host.Click(host.FindWidget<Button>("WorldCanvas/PausePanel/PauseCard/Body/PhotoMode"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(pause.photoMode!.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        // The banner stays while the photo panel is up.
        Assert.NotNull(AdNetwork.Banner);
        host.Run(0.5f);
        // The pause panel scales out behind photo mode, so it is checked only after the wait.
        Assert.False(pause.pauesPanel!.ActiveSelf);

        host.PressKey(KeyCode.Escape);
        Assert.False(pause.photoMode.ActiveSelf);
        Assert.True(f.Controls.ActiveSelf);
        Assert.Null(AdNetwork.Banner);
        Assert.False(pause.IsPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BackToTheMenuEmptiesTheWagonListBeforeTheMenuLoads(bool adComes)
    {
        var (host, f) = Run();
        using var _ = host;
        // A fill rate of 1 brings an ad and 0 brings none, so both ways to the menu are covered.
        // The short load delay keeps the ad case quick.
        AdNetwork.Settings.FillRate = adComes ? 1 : 0;
        AdNetwork.Settings.LoadDelaySeconds = 0.2f;
        host.Run(0.5f);
        Assert.NotEmpty(customModeModules.wagons);
        var pause = f.World.Pause;
        pause.EnablePause();
        host.Run(0.5f);
        host.Click(host.FindWidget<Button>("WorldCanvas/PausePanel/PauseCard/Body/MainMenu"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(AdNetwork.Banner);
        if (adComes)
        {
            // The interstitial shows; the run stays until the player closes it.
            Assert.True(host.RunUntil(() => AdNetwork.Current is { CanClose: true }, 15f));
            Assert.Equal(WorldFixture.Scene, SceneManager.GetActiveScene().Name);
            // The wagons must survive while the ad is up, since the run's scene is still the
            // active one.
            Assert.NotEmpty(customModeModules.wagons);
            host.Click(AdNetwork.State.View!.CloseButton);
        }
        // Closed, or none came within the wait: the menu loads.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == WorldFixture.MenuScene, 10f));
        // The fixture's count from when the menu loaded proves the list was emptied before the
        // menu came up; the check below alone would also pass if it were emptied afterwards.
        Assert.Equal(0, f.WagonsWhenMenuLoaded);
        Assert.Empty(customModeModules.wagons);
    }
}
