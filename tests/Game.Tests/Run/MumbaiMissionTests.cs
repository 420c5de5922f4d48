/*
 * Plays one guided mission from the home screen to the payout in a headless host, and separately
 * checks the voice clips behind the guide's lines and the station announcements. The first test is
 * one long chain: each step leaves the run in the state the next one needs, so moving a click or a
 * wait breaks what follows. It reads run state through static holders such as customModeModules
 * and Dilouge.instance, which is why they are fetched only once the run scene is up. The second
 * test loads no scene and needs the host for its log.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Missions;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;
using Mainline.Game.Tests.Menu;

namespace Mainline.Game.Tests.Run;

public sealed class MumbaiMissionTests
{
    [Fact]
    public void Mission_1_is_led_by_the_guide_from_her_first_line_to_the_stop_at_Girgaon_Road_and_the_reward()
    {
        // From the home screen: the missions screen, Mission 1's card, then the mission route.
        using var host = Player.Launch(framesPerSecond: 30);
        host.WaitForHome();
        // The same index 2 names the card to click, is stored as the selection and picks the
        // visible mission object, so all of these must agree.
        var mission = MissionTable.ByIndex(2)!;
        host.Click(Player.Find("Tiles/MissionsTile"));
        host.Run(0.6f);
        host.Click(Player.Find("Content/MissionRow/Cards/Viewport/Content/Mission_" + mission.Index));
        host.WaitForRun(MumbaiRoute.SceneName);
        Assert.True(CustomModeSelectionApi.Mission);
        Assert.Equal(mission.Index, CustomModeSelectionApi.MissionsIndex);
        Assert.Equal(1, PlayerStats.GetCurrentSession);
        host.Step();
        var loco = customModeModules.currentLoco!;
        var controls = host.FindWidget<RectTransform>("DrivingCanvas/DrivingControls").GameObject;
        var startCard = host.FindWidget<RectTransform>("DrivingCanvas/EngineStart").GameObject;
        var guide = Dilouge.instance!;
        var screen = guide.dialogueScreen!;
        var next = guide.next!;

        // Only this mission's object is shown, and the train stands at its start in Fort Terminus.
        var objects = EngineObject.FindObjectOfType<MissionController>()!.mission;
        Assert.Equal(MissionTable.MissionObjectCount, objects.Length);
        // Compares the whole row of flags at once: for index 2 the expected sequence is false,
        // false, true and then false to the end, so a second visible object fails as surely as a
        // missing one.
        Assert.Equal(Enumerable.Range(0, objects.Length).Select(i => i == mission.Index), objects.Select(o => o!.ActiveSelf));
        var fort = MumbaiRoute.Data.Stations[0];
        Assert.InRange(TripRecorder.FrontM(loco), fort.AtM + fort.LengthM - 25, fort.AtM + fort.LengthM);
        Assert.False(controls.ActiveSelf);
        Assert.False(startCard.ActiveSelf);

        // Her first line, 1.9 s in; the button only after her voice.
        Assert.True(host.RunUntil(() => screen.ActiveSelf, 2.5f));
        var hud = host.FindWidget<Text>("HudCanvas/Limits/CurrentLimit/Figures");
        Assert.Equal("N/A", hud.Value);
        float voice = guide.characterAudio!.Clip!.Length;
        Assert.InRange(voice, 3f, 20f);
        host.Run(1f);
        Assert.Equal(MissionTable.GuideName, guide.characterName!.Value);
        Assert.Equal(mission.Guide[0].Text, guide.characterDialogue!.Value);
        Assert.Equal("Next", guide.nextButtonText!.Value);
        // One second has already run, so this stops half a second before the clip ends: with a 6 s
        // clip the button must still be hidden at 5.5 s and be shown by 7 s.
        host.Run(voice - 1.5f);
        Assert.False(next.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => next.GameObject.ActiveSelf, 1.5f));

        // Next: the pantograph line; OK closes the card and shows the engine start.
        host.Click(next);
        Assert.True(host.RunUntil(() => next.GameObject.ActiveSelf, 20f));
        Assert.Equal(mission.Guide[1].Text, guide.characterDialogue.Value);
        Assert.Equal("OK", guide.nextButtonText.Value);
        host.Click(next);
        Assert.False(screen.ActiveSelf);
        Assert.True(startCard.ActiveSelf);
        host.Click(host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));

        // On the wire: the controls appear and she speaks again; her toggle leaves the engine off until "Let's go".
        Assert.True(host.RunUntil(() => screen.ActiveSelf, 4f));
        Assert.True(controls.ActiveSelf);
        Assert.False(loco.EngineOn);
        Assert.True(host.RunUntil(() => next.GameObject.ActiveSelf, 20f));
        Assert.Equal(mission.Guide[2].Text, guide.characterDialogue.Value);
        Assert.Equal("Let's go", guide.nextButtonText.Value);
        host.Click(next);
        Assert.True(loco.EngineOn);
        Assert.False(screen.ActiveSelf);

        var driver = new TripDriver(host, mission.DestinationStation);
        Assert.True(driver.DriveToStop(400f), $"stood at {TripRecorder.FrontM(loco):0} m");
        var heading = GameOverManager.instance!.heading!;
        Assert.True(host.RunUntil(() => heading.IsActiveAndEnabled, 2f));
        Assert.Equal("Trip Completed", heading.Value);
        var girgaon = MumbaiRoute.Data.Stations[1];
        Assert.InRange(TripRecorder.FrontM(loco), girgaon.AtM, girgaon.AtM + girgaon.LengthM);

        // Read before the menu button is pressed, so that the difference checked below is this
        // trip's pay.
        int before = PlayerPrefs.GetInt(CoinSystem.coinsKey);
        int coin = GameOverManager.instance.coin;
        host.Run(3f);
        host.Click(GameOverManager.instance.mainMenuBtn!);
        // The pattern is also false while no ad is up, so one wait covers both the ad appearing
        // and its becoming closable.
        Assert.True(host.RunUntil(() => AdNetwork.Current is { CanClose: true }, 12f));
        AdNetwork.Current!.Close();
        // No step runs between closing and this check, so the coins must be stored within the
        // Close call itself.
        Assert.Equal(before + coin, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == StartupScene.SceneName, 5f));
        host.WaitForHome();
    }

    [Fact]
    public void Every_guide_line_is_voiced_from_the_committed_text_table_and_the_clips_know_their_length()
    {
        using var host = new HeadlessHost();
        // ToDictionary throws on a repeated key, so two rows for the same clip fail the test here.
        var table = Voices.Table().ToDictionary(r => r.Clip);
        foreach (var m in MissionTable.Numbered)
        {
            Assert.InRange(m.Guide.Length, 2, 4);
            Assert.False(string.IsNullOrWhiteSpace(m.Goal));
            foreach (var line in m.Guide)
            {
                Assert.True(table.TryGetValue(line.Clip, out var row), line.Clip);
                Assert.Equal(line.Text, row.Text);
                var clip = Voices.Clip(line.Clip);
                Assert.NotNull(clip);
                // Checked before the length is read, this shows that looking up a clip does not
                // load it.
                Assert.False(clip!.IsLoaded);
                Assert.InRange(clip.Length, 1f, 20f);
            }
        }
        foreach (var st in MumbaiRoute.Data.Stations.Concat(BlyRoute.Data.Stations).Concat(GhatRoute.Data.Stations))
            Assert.NotNull(Voices.Clip(Voices.AnnouncementId(st.Name)));
        // A name with path parts gives null and a logged warning, not an exception, so callers
        // have to handle null.
        Assert.Null(Voices.Clip("../secrets"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a clip name"));
    }
}
