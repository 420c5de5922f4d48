using Mainline.Engine;

public enum GuiAudioType
{
    CoinCollect = 0,
    Background_Music = 1,
}

/// <summary>One entry of the type-keyed interface sound table.</summary>
public sealed class GuiAudio
{
    public GuiAudioType guiAudioType;
    public AudioClip? guiAudioClip;
}

/// <summary>
/// A type-keyed interface player: finds the table entry, logs it, and plays it on the matching
/// source (music on the music source, everything else on the effects source).
/// </summary>
public sealed class GUIAudioManager : Behaviour
{
    public GuiAudio[] guiAudios = Array.Empty<GuiAudio>();
    public AudioSource? backgroundMusic;
    public AudioSource? sfx;

    public void PlaySoundEffect(GuiAudioType type)
    {
        var entry = Array.Find(guiAudios ?? Array.Empty<GuiAudio>(), a => a is not null && a.guiAudioType == type);
        if (entry is null) return;
        var clip = entry.guiAudioClip;
        Debug.Log(string.Format("gui audio type is {0} and clip is {1}", type, clip is null ? "null" : clip.Name));
        if (clip is null || !clip) return;
        var source = type == GuiAudioType.Background_Music ? backgroundMusic : sfx;
        if (!source) return;
        source!.Clip = clip;
        source.Play();
    }
}
