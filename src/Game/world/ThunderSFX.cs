using Mainline.Engine;
using Mainline.Sdks.Weather;

/// <summary>
/// Rolls thunder now and then while its object is active: first after <see cref="initialTime"/>
/// seconds, then every <see cref="repeatTime"/>, never over a peal still rolling, and with several
/// clips never the same one twice in a row. Each peal lights the sky first.
/// </summary>
public sealed class ThunderSFX : Behaviour
{
    public AudioClip[] thunderSounds = Array.Empty<AudioClip>();
    public AudioSource? source;
    public float initialTime = 6f;
    public float repeatTime = 15f;
    public int lastIndex = -1;
    /// <summary>The flash that goes with each peal (may be absent).</summary>
    public Lightning? lightning;

    protected override void Start() => InvokeRepeating(PlayThunderSound, initialTime, repeatTime);

    public void PlayThunderSound()
    {
        if (!source) return;
        if (source!.IsPlaying) return;
        var clip = SelectRandomThunderSound(thunderSounds);
        if (clip is null) return;
        source.Clip = clip;
        source.Play();
        // Light outruns sound: the clips start with the gap between flash and peal.
        if (lightning) lightning!.Strike(0.6f + 0.4f * EngineContext.Current.Random.NextSingle());
    }

    public AudioClip? SelectRandomThunderSound(AudioClip[]? sfx)
    {
        if (sfx is null || sfx.Length == 0) return null;
        var random = EngineContext.Current.Random;
        int index = random.Next(sfx.Length);
        while (sfx.Length > 1 && index == lastIndex) index = random.Next(sfx.Length);
        lastIndex = index;
        return sfx[index];
    }
}
