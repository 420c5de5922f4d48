/*
 * Checks the guide's spoken lines inside a running trip: typing, voice, button, handlers, and the
 * link to starting the engine. A test starts a `TripFixture`, usually gives the guide its own
 * `dialogueDatas`, and calls `PlayDialogue` with an index into that array. It then moves time on
 * through `f.Host` and reads the texts, audio and screen state. The order of runs and asserts
 * matters, because the checks depend on how much trip time has passed since the line began.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Run;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Activities;

public sealed class DialogueTests
{
    /// <summary>
    /// A silent mono clip whose length comes from its sample count: `Voice(2f)` holds 16000 samples
    /// at 8000 a second, so it plays for two seconds.
    /// </summary>
    private static AudioClip Voice(float seconds) => new("voice", new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// Left at its defaults, a line has no voice, is not final and has an empty label, which the
    /// guide shows as "Next".
    /// </summary>
    private static dialogueDatas Line(string text, string button = "", bool final = false, AudioClip? voice = null, Action? action = null)
    {
        var line = new dialogueDatas { chraterName = "Meera Rao", chracterDilougeText = text, onCloseButtonText = button, isFinal = final, chracterDilouge = voice };
        if (action is not null) line.onNextButtonClick.AddListener(action);
        return line;
    }

    /// <summary>
    /// The rows cross an empty or given label with final or not: a given label wins either way, and
    /// an empty one stays empty only on a final line. The label is read straight after
    /// `PlayDialogue`, with no frame in between.
    /// </summary>
    [Theory]
    [InlineData(false, "", "Next")]
    [InlineData(true, "", "")]
    [InlineData(false, "Go on", "Go on")]
    [InlineData(true, "Done", "Done")]
    public void The_button_reads_its_label_or_Next_for_a_line_that_is_not_final(bool final, string label, string expected)
    {
        using var f = TripFixture.Start();
        var guide = f.Guide.Player;
        guide.dialogueDatas = new[] { Line("Hello", label, final) };
        guide.PlayDialogue(0);
        Assert.Equal(expected, guide.nextButtonText!.Value);
    }

    [Fact]
    public void The_line_types_out_and_the_button_shows_only_once_the_voice_has_fallen_silent()
    {
        using var f = TripFixture.Start();
        var guide = f.Guide.Player;
        var announcer = new GameObject("Announcer").AddComponent<AudioSource>(a => a.Volume = 0.8f);
        // The null entry checks that an empty slot among the sources does not stop the line from
        // playing.
        guide.stationAnnouncementSources = new AudioSource?[] { announcer, null };
        const string text = "Raise the pantograph and wait for it to touch the wire.";
        guide.dialogueDatas = new[] { Line(text, voice: Voice(2f)) };
        Assert.False(f.Guide.Screen.ActiveSelf);

        guide.PlayDialogue(0);
        Assert.True(f.Guide.Screen.ActiveSelf);
        Assert.Equal(Dilouge.StationVolumeWhileSpeaking, announcer.Volume);
        var button = guide.next!.GameObject;
        f.Host.Run(0.45f);
        // After 0.45 s the 55-character text must be partly typed, between 10 and 50 characters,
        // and what shows must be a prefix of it.
        Assert.InRange(guide.characterDialogue!.Value.Length, 10, text.Length - 5);
        Assert.StartsWith(guide.characterDialogue.Value, text);
        f.Host.Run(0.5f);
        Assert.Equal("Meera Rao", guide.characterName!.Value);
        Assert.Equal(text, guide.characterDialogue.Value);
        // Typed long before the voice ends; the button waits for the voice.
        Assert.True(guide.characterAudio!.IsPlaying);
        Assert.False(button.ActiveSelf);
        // This brings the total to 1.9 s of a 2 s voice, so the button must still be hidden; the
        // next wait allows it until about 2.1 s.
        f.Host.Run(0.95f);
        Assert.False(button.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => button.ActiveSelf, 0.2f));
        Assert.False(guide.characterAudio.IsPlaying);
        // The announcements stay turned down after the line.
        f.Host.Run(2f);
        Assert.Equal(Dilouge.StationVolumeWhileSpeaking, announcer.Volume);
    }

    [Fact]
    public void A_line_without_a_voice_shows_its_button_on_the_next_frame()
    {
        using var f = TripFixture.Start();
        var guide = f.Guide.Player;
        guide.dialogueDatas = new[] { Line("Silent line") };
        guide.PlayDialogue(0);
        // The button is hidden in the frame of the call even with no voice to wait for, so a
        // caller must step once before pressing it.
        Assert.False(guide.next!.GameObject.ActiveSelf);
        f.Host.Step();
        Assert.True(guide.next.GameObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_runs_the_actions_a_final_line_then_closes_and_a_new_line_replaces_the_one_playing()
    {
        using var f = TripFixture.Start();
        var guide = f.Guide.Player;
        var ran = new List<string>();
        guide.dialogueDatas = new[]
        {
            Line("First", action: () => { ran.Add("first"); guide.PlayDialogue(1); }),
            Line("Second", "OK", final: true, action: () => ran.Add("second")),
            Line("Long", voice: Voice(5f), action: () => ran.Add("long")),
        };
        guide.PlayDialogue(2);
        f.Host.Run(1f);
        // Replaced while its voice plays: the new line's text, voice and handler.
        guide.PlayDialogue(0);
        // "First" has no voice, so a null clip shows that the long line's audio was dropped.
        Assert.Null(guide.characterAudio!.Clip);
        Assert.True(f.Host.RunUntil(() => guide.next!.GameObject.ActiveSelf, 0.2f));
        f.Host.Run(1f);
        Assert.Equal("First", guide.characterDialogue!.Value);
        f.Host.Click(guide.next!);
        Assert.Equal(new[] { "first" }, ran);
        Assert.True(f.Guide.Screen.ActiveSelf);
        Assert.True(f.Host.RunUntil(() => guide.next!.GameObject.ActiveSelf, 0.2f));
        f.Host.Run(1f);
        Assert.Equal("Second", guide.characterDialogue.Value);
        f.Host.Click(guide.next!);
        // A single "first" shows that each line's handler replaces the last; a leftover listener
        // would add its name again on this press.
        Assert.Equal(new[] { "first", "second" }, ran);
        Assert.False(f.Guide.Screen.ActiveSelf);
    }

    [Fact]
    public void The_pantograph_line_plays_when_the_engine_starts_and_the_guide_toggles_the_engine_once_more()
    {
        using var f = TripFixture.Start(() => CustomModeSelectionApi.Mission = true);
        var guide = f.Guide.Player;
        // The pantograph line sits at index 1, so playing the intro by mistake would fail the text
        // check.
        guide.dialogueDatas = new[] { Line("Intro"), Line("We have power", "Let's go", final: true, action: guide.toggleEngine) };
        guide.onPantoConnectDilougeIndex = 1;
        // In a mission the start card starts hidden; the scene shows it (here: the test).
        var start = f.Train.Mode.trainControls.EngineStartUi!;
        Assert.False(start.ActiveSelf);
        start.SetActive(true);
        f.Host.Click(f.Train.Mode.trainControls.startEngine!);
        Assert.True(f.Host.RunUntil(() => f.Guide.Screen.ActiveSelf, 3f));
        f.Host.Run(1f);
        Assert.Equal("We have power", guide.characterDialogue!.Value);
        // The engine reads off while the line is up, so the single `toggleEngine` on its button
        // leaves it on.
        Assert.False(f.Loco.EngineOn);
        Assert.True(f.Host.RunUntil(() => guide.next!.GameObject.ActiveSelf, 0.2f));
        f.Host.Click(guide.next!);
        Assert.True(f.Loco.EngineOn);
        Assert.False(f.Guide.Screen.ActiveSelf);
    }

    [Fact]
    public void Without_a_pantograph_line_the_engine_stays_started_and_a_missing_line_is_logged()
    {
        using var f = TripFixture.Start();
        var guide = f.Guide.Player;
        guide.onPantoConnectDilougeIndex = 4;
        f.Host.Click(f.Train.Mode.trainControls.startEngine!);
        Assert.True(f.Host.RunUntil(() => f.Loco.EngineOn, 3f));
        // The extra half second gives a late line or a second toggle time to show itself.
        f.Host.Run(0.5f);
        Assert.True(f.Loco.EngineOn);
        Assert.False(f.Guide.Screen.ActiveSelf);
        guide.PlayDialogue(7);
        Assert.Contains(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Dialogue line 7 does not exist", StringComparison.Ordinal));
        Assert.False(f.Guide.Screen.ActiveSelf);
    }

    /// <summary>
    /// The newcomer's whole object is destroyed by the next step, and `Dilouge.instance` still
    /// points to the trip's own guide.
    /// </summary>
    [Fact]
    public void A_second_guide_in_the_scene_removes_itself()
    {
        using var f = TripFixture.Start();
        var other = new GameObject("OtherGuide");
        other.AddComponent<Dilouge>();
        f.Host.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(f.Guide.Player, Dilouge.instance);
    }
}
