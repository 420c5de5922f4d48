/*
 * Checks the audio manager that a scene creates: its volumes, its life across scene loads, its
 * single effects source and the clips it holds. The constructor registers two scenes on a headless
 * host, and loading Start is what creates the manager and sets AudioManager.instance, so
 * preferences must be stored before that call. The Menu scene builds a second manager to show that
 * the first one wins. The last test builds a GUIAudioManager by hand, which picks its clip by
 * type.
 */
using Mainline.Engine;

namespace Mainline.Game.Tests.World;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AudioManagerTests()
    {
        _host.AddScene("Start", _ => AudioManager.Create());
        _host.AddScene("Menu", _ => AudioManager.Create("Second"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null stores nothing and expects the defaults of 0.3 and 1. The row of zeros shows that a
    /// stored 0 is kept as silence and not taken for a missing key.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0.3f, 1f)]
    [InlineData(0.8f, 0.25f, 0.8f, 0.25f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void VolumesComeFromTheStoredSettings(float? music, float? effects, float expectedMusic, float expectedEffects)
    {
        if (music is { } m) PlayerPrefs.SetFloat("BackgroundSfx", m);
        if (effects is { } e) PlayerPrefs.SetFloat("SFX", e);
        _host.LoadScene("Start");
        var a = AudioManager.instance!;
        Assert.Equal(expectedMusic, a.background!.Volume, 3);
        Assert.Equal(expectedEffects, a.sfx!.Volume, 3);
    }

    [Fact]
    public void TheFirstManagerPlaysTheMusicAndOutlivesSceneLoadsAndALaterOneGoes()
    {
        _host.LoadScene("Start");
        var first = AudioManager.instance!;
        _host.Step();
        Assert.True(first.background!.IsPlaying);
        Assert.True(first.background.Loop);
        _host.LoadScene("Menu");
        _host.Step(2);
        Assert.Same(first, AudioManager.instance);
        // The reference check above does not tell whether the object is still alive, so the
        // manager itself is tested as a bool too.
        Assert.True(first && first.background.IsPlaying);
        Assert.Null(GameObject.Find("Second"));
    }

    [Fact]
    public void ASecondSoundCutsTheFirst()
    {
        _host.LoadScene("Start");
        var a = AudioManager.instance!;
        a.PlaySfx(a.popupOpen);
        // Lets the first sound play on for a frame, so that the Time of 0 below shows a restart
        // with the new clip.
        _host.Step();
        a.PlaySfx(a.primaryButtonClickSfx);
        Assert.Same(a.primaryButtonClickSfx, a.sfx!.Clip);
        Assert.True(a.sfx.IsPlaying);
        Assert.Equal(0f, a.sfx.Time, 3);
        Assert.Single(Engine.AudioSystem.Of(_host.Context).Sources, s => s.IsPlaying && s != a.background);
        // A null clip is ignored: the source keeps the clip it had.
        a.PlaySfx(null);
        Assert.Same(a.primaryButtonClickSfx, a.sfx.Clip);
    }

    [Fact]
    public void SettingsChangesReachTheManagerOnlyWhileItIsEnabled()
    {
        _host.LoadScene("Start");
        var a = AudioManager.instance!;
        SettingsEvents.RaiseBackgroundSfxChange(0.6f);
        SettingsEvents.RaiseSFXChange(0.4f);
        Assert.Equal((0.6f, 0.4f), (a.background!.Volume, a.sfx!.Volume));
        // A disabled manager no longer follows the events, so the effects volume stays at 0.4 when
        // 0.9 is raised.
        a.Enabled = false;
        SettingsEvents.RaiseSFXChange(0.9f);
        Assert.Equal(0.4f, a.sfx.Volume);
    }

    [Fact]
    public void MusicStopsForAFullScreenAdAndResumes()
    {
        _host.LoadScene("Start");
        var a = AudioManager.instance!;
        _host.Step();
        // Goes through the ad library's delegate and not the manager, so it also proves that
        // loading the scene hooked the two together; a null delegate would throw here.
        oakhavenstudio.AD.Ads.StopBackgroundMusic!();
        Assert.False(a.background!.IsPlaying);
        a.StartPlayBackgroundMusic();
        Assert.True(a.background.IsPlaying);
        Assert.Same(a.backgroundMusic, a.background.Clip);
    }

    [Fact]
    public void TheGeneratedClipsAreShortAndTheMusicIsALongSeamlessLoop()
    {
        _host.LoadScene("Start");
        var a = AudioManager.instance!;
        foreach (var clip in new[] { a.primaryButtonClickSfx, a.popupOpen, a.popupClose, a.backButtonSfx, a.coinCredit, a.coinDebit })
        {
            // Covers length in seconds, then a peak that is audible but not above full scale, then
            // an ending close to silence.
            Assert.InRange(clip!.Length, 0.04f, 0.6f);
            Assert.InRange(clip.Samples.Max(MathF.Abs), 0.2f, 1f);
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{clip.Name} ends with a click");
        }
        var music = a.backgroundMusic!;
        Assert.True(music.Length > 8f);
        // The loop's end meets its start without a jump.
        Assert.True(MathF.Abs(music.Samples[^1] - music.Samples[0]) < 0.05f);
    }

    [Fact]
    public void TheTypeKeyedPlayerLogsTheEntryAndPlaysIt()
    {
        _host.LoadScene("Start");
        var go = new GameObject("Gui");
        var sfx = go.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var gui = go.AddComponent<GUIAudioManager>(g =>
        {
            g.sfx = sfx;
            g.guiAudios = new[] { new GuiAudio { guiAudioType = GuiAudioType.CoinCollect, guiAudioClip = InterfaceSounds.CoinCredit } };
        });
        // No entry has this type, so the call must pass without playing anything.
        gui.PlaySoundEffect(GuiAudioType.Background_Music);
        Assert.False(sfx.IsPlaying);
        gui.PlaySoundEffect(GuiAudioType.CoinCollect);
        Assert.True(_host.Log.Contains("gui audio type is CoinCollect and clip is CoinCredit"));
        Assert.True(sfx.IsPlaying);
    }
}
