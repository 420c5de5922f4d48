/*
 * Tests how a source's playing state and position follow the simulated clock, and which sources
 * and one-shots AudioSystem lists. xUnit makes a new instance per test, so each has its own host.
 * Most tests advance the clock by hand and read IsPlaying and Time without stepping a frame, so
 * both must follow from the clock alone. The clips are silent, as only their length matters.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One channel at 1000 samples a second, so 0.2 s makes 200 samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("clip", new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// A source with PlayOnAwake is already playing when AddComponent returns, so its clip has to
    /// be set in the callback.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false, bool loop = false) =>
        new GameObject("speaker").AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = playOnAwake; s.Loop = loop; });

    [Theory]
    [InlineData(1f, 1f, false, 0.5f, true, 0.5f)]
    [InlineData(1f, 1f, false, 1.05f, false, 1f)]
    [InlineData(1f, 2f, false, 0.45f, true, 0.9f)]
    [InlineData(1f, 2f, false, 0.55f, false, 1f)]
    [InlineData(1f, 0.5f, false, 1.5f, true, 0.75f)]
    [InlineData(1f, 1f, true, 2.5f, true, 0.5f)]
    public void Playing_follows_the_clock_the_clip_length_and_the_pitch(float length, float pitch, bool loop, float elapsed, bool playing, float time)
    {
        // Position is elapsed time times pitch, held at the clip's length or wrapped when looping:
        // 0.55 s at pitch 2 is 1.1, held at 1, and 2.5 s of a looped 1 s clip is 0.5.
        var s = Source(Clip(length), loop: loop);
        s.Pitch = pitch;
        s.Play();
        _host.Clock.Advance(TimeSpan.FromSeconds(elapsed));
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(time, s.Time, 3);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_plays_the_rest()
    {
        var s = Source(Clip(1f));
        s.Play();
        _host.Clock.Advance(TimeSpan.FromSeconds(0.3));
        s.Pause();
        _host.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.False(s.IsPlaying);
        Assert.Equal(0.3f, s.Time, 3);
        // The pause counts for nothing: 0.3 + 0.6 = 0.9 still plays, and 0.2 more passes the end.
        s.UnPause();
        _host.Clock.Advance(TimeSpan.FromSeconds(0.6));
        Assert.True(s.IsPlaying);
        _host.Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_pitch_change_while_playing_keeps_the_position_reached()
    {
        var s = Source(Clip(2f));
        s.Play();
        _host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        // Time already played keeps its old pitch. The next half second adds 1.5 and lands on the
        // end at 2.
        s.Pitch = 3f;
        Assert.Equal(0.5f, s.Time, 3);
        _host.Clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(2f, s.Time, 3);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Seeking_moves_the_position_and_a_seek_while_stopped_is_where_play_begins()
    {
        var s = Source(Clip(2f));
        s.Time = 1.5f;
        s.Play();
        _host.Clock.Advance(TimeSpan.FromSeconds(0.25));
        Assert.Equal(1.75f, s.Time, 3);
        s.Time = 0.5f;
        _host.Clock.Advance(TimeSpan.FromSeconds(0.25));
        Assert.Equal(0.75f, s.Time, 3);
        s.Stop();
        s.Play();
        Assert.Equal(0f, s.Time, 3);
    }

    [Fact]
    public void Stop_and_a_new_clip_end_playback()
    {
        var s = Source(Clip(5f));
        s.Play();
        s.Stop();
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
        s.Play();
        _host.Clock.Advance(TimeSpan.FromSeconds(1));
        // A new clip stops and rewinds the source even at equal length, so Play is needed again.
        s.Clip = Clip(5f);
        Assert.Equal((false, 0f), (s.IsPlaying, s.Time));
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_disabling_stops_it()
    {
        var s = Source(Clip(5f), playOnAwake: true);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.True(_host.Log.Contains("Can not play a disabled audio source", LogLevel.Warning));
        Assert.DoesNotContain(s, AudioSystem.Of(_host.Context).Sources);
        // With PlayOnAwake set, enabling starts playback without a call to Play.
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        Assert.Contains(s, AudioSystem.Of(_host.Context).Sources);
    }

    [Fact]
    public void One_shots_play_to_their_end_alongside_the_source_and_stop_with_it()
    {
        var audio = AudioSystem.Of(_host.Context);
        var s = Source(Clip(5f));
        s.Volume = 0.5f;
        var click = Clip(0.2f);
        s.PlayOneShot(click, 0.8f);
        s.PlayOneShot(Clip(1f));
        var first = audio.OneShots[0];
        // The source's Volume of 0.5 is not folded into VolumeScale, and a one-shot does not make
        // the source count as playing.
        Assert.Equal((click, 0.8f), (first.Clip, first.VolumeScale));
        Assert.False(s.IsPlaying);
        // The 0.2 s click has ended by now; the 1 s clip still runs.
        _host.Clock.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Single(audio.OneShots);
        s.Stop();
        Assert.Empty(audio.OneShots);
        s.PlayOneShot(null);
        Assert.Empty(audio.OneShots);
    }

    [Fact]
    public void Destroyed_sources_leave_the_list_the_backend_reads()
    {
        var audio = AudioSystem.Of(_host.Context);
        var a = Source(Clip(1f));
        var b = Source(Clip(1f));
        b.PlayOneShot(Clip(3f));
        EngineObject.Destroy(b.GameObject);
        _host.Step();
        Assert.Equal(new[] { a }, audio.Sources);
        Assert.Empty(audio.OneShots);
    }
}
