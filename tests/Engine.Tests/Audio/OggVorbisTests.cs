/*
 * Tests that OggVorbis.Load gives a clip's name, format and length without decoding, that reading
 * Samples decodes it, and that unusable files are refused. The file tone.ogg must lie under
 * Audio/data beside the test binaries; damaged variants are made from its bytes in a temporary
 * folder.
 */
namespace Mainline.Engine.Tests.Audio;

public class OggVorbisTests
{
    private static string Tone => Path.Combine(AppContext.BaseDirectory, "Audio", "data", "tone.ogg");

    [Fact]
    public void A_clip_knows_its_length_from_the_headers_and_decodes_only_when_its_samples_are_asked_for()
    {
        using var host = new HeadlessHost();
        var clip = OggVorbis.Load(Tone);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(11025, clip.SampleFrames);
        // 11025 frames at 22050 a second, a frame being one sample per channel.
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.False(clip.IsLoaded);

        // A source plays it for exactly its length on the simulated clock.
        var source = new GameObject("Voice").AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.Clip = clip;
        source.Play();
        // 0.45 s falls just short of the end and 0.55 s just past it; neither needs the samples.
        host.Run(0.45f);
        Assert.True(source.IsPlaying);
        host.Run(0.1f);
        Assert.False(source.IsPlaying);
        Assert.False(clip.IsLoaded);

        var samples = clip.Samples;
        Assert.True(clip.IsLoaded);
        Assert.Equal(11025 * 2, samples.Length);
        // The left channel carries the louder tone.
        float left = 0, right = 0;
        // Samples are interleaved, left at even indices, so i must start even and step by two.
        for (int i = 2000; i < 10000; i += 2) { left = MathF.Max(left, MathF.Abs(samples[i])); right = MathF.Max(right, MathF.Abs(samples[i + 1])); }
        Assert.InRange(left, 0.25f, 0.5f);
        Assert.InRange(right, 0.1f, 0.25f);
    }

    [Fact]
    public void Damaged_and_foreign_files_are_refused_with_a_clear_error()
    {
        using var host = new HeadlessHost();
        string dir = Path.Combine(Path.GetTempPath(), "mainline-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var bytes = File.ReadAllBytes(Tone);
            string text = Path.Combine(dir, "notes.ogg");
            File.WriteAllText(text, "not a sound at all");
            var e = Assert.Throws<InvalidDataException>(() => OggVorbis.Load(text));
            Assert.Contains("notes.ogg", e.Message);

            string cut = Path.Combine(dir, "cut.ogg");
            // Forty bytes end inside the first Ogg page, whose header and identification packet
            // take 58.
            File.WriteAllBytes(cut, bytes[..40]);
            Assert.Throws<InvalidDataException>(() => OggVorbis.Load(cut));

            // ThrowsAny accepts subclasses such as FileNotFoundException, while Throws needs the
            // exact type.
            Assert.ThrowsAny<IOException>(() => OggVorbis.Load(Path.Combine(dir, "missing.ogg")));

            // Audio pages spoiled after good headers: the length stands, the samples play as silence.
            string spoiled = Path.Combine(dir, "spoiled.ogg");
            var copy = (byte[])bytes.Clone();
            for (int i = copy.Length - 900; i < copy.Length; i++) copy[i] = 0x5A;
            File.WriteAllBytes(spoiled, copy);
            AudioClip? clip = null;
            // Refusal is accepted here too; a clip that does load must give as many samples as its
            // length claims.
            try { clip = OggVorbis.Load(spoiled); } catch (InvalidDataException) { }
            if (clip is not null)
            {
                Assert.Equal(clip.SampleFrames * clip.Channels, clip.Samples.Length);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
