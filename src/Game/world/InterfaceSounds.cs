using Mainline.Engine;

/// <summary>
/// The menu music and the interface clips, made by the synthesiser. The samples are made once per
/// process (same seed, same sound) and wrapped in fresh clips for each engine context.
/// </summary>
public static class InterfaceSounds
{
    private const int Rate = Synth.DefaultSampleRate;

    private static readonly Lazy<AudioClip> s_music = new(() => SynthSounds.MusicLoop());
    private static readonly Lazy<AudioClip> s_click = new(() => SynthSounds.Click());
    private static readonly Lazy<AudioClip> s_open = new(() => SynthSounds.Popup());
    private static readonly Lazy<AudioClip> s_close = new(() => Synth.ToClip("PopupCloseSamples", PopupCloseSamples()));
    private static readonly Lazy<AudioClip> s_back = new(() => Synth.ToClip("BackSamples", BackSamples()));
    private static readonly Lazy<AudioClip> s_credit = new(() => SynthSounds.Coin());
    private static readonly Lazy<AudioClip> s_debit = new(() => Synth.ToClip("CoinDebitSamples", CoinDebitSamples()));

    private sealed class Clips
    {
        public AudioClip? Music, Click, PopupOpen, PopupClose, Back, CoinCredit, CoinDebit;
    }

    private static Clips C => EngineContext.Current.GetState<Clips>();

    private static AudioClip Get(ref AudioClip? slot, string name, Lazy<AudioClip> made)
    {
        if (slot is { } c && c) return c;
        var t = made.Value;
        return slot = new AudioClip(name, t.Samples, t.Channels, t.Frequency);
    }

    /// <summary>The calm menu loop (eight bars of pads, bass and arpeggio; joins seamlessly).</summary>
    public static AudioClip Music => Get(ref C.Music, "MenuMusic", s_music);
    public static AudioClip Click => Get(ref C.Click, "ButtonClick", s_click);
    public static AudioClip PopupOpen => Get(ref C.PopupOpen, "PopupOpen", s_open);
    public static AudioClip PopupClose => Get(ref C.PopupClose, "PopupClose", s_close);
    public static AudioClip Back => Get(ref C.Back, "BackButton", s_back);
    public static AudioClip CoinCredit => Get(ref C.CoinCredit, "CoinCredit", s_credit);
    public static AudioClip CoinDebit => Get(ref C.CoinDebit, "CoinDebit", s_debit);

    /// <summary>The opening blip turned round: a falling two-note for a panel going away.</summary>
    private static float[] PopupCloseSamples()
    {
        var b = Synth.Silence(0.28f);
        Synth.Note(b, Rate, Waveform.Triangle, 1040, 0, 0.04f, new Adsr(0.004f, 0.04f, 0.4f, 0.1f), 0.25f);
        Synth.Note(b, Rate, Waveform.Sine, 760, 0.05f, 0.06f, new Adsr(0.005f, 0.05f, 0.6f, 0.12f), 0.6f, endFrequency: 480);
        Synth.LowPass(b, Rate, 4500);
        Synth.Normalize(b, 0.55f);
        Synth.Fade(b, Rate, 0.004f);
        return b;
    }

    /// <summary>A soft, lower double tick that steps down: going back.</summary>
    private static float[] BackSamples()
    {
        var b = Synth.Silence(0.16f);
        Synth.Note(b, Rate, Waveform.Sine, 1250, 0, 0.002f, new Adsr(0.0015f, 0.025f, 0f, 0.025f), 0.5f, endFrequency: 900);
        Synth.Note(b, Rate, Waveform.Sine, 880, 0.055f, 0.002f, new Adsr(0.0015f, 0.03f, 0f, 0.04f), 0.45f, endFrequency: 620);
        Synth.LowPass(b, Rate, 6000);
        Synth.Normalize(b, 0.55f);
        Synth.Fade(b, Rate, 0.003f);
        return b;
    }

    /// <summary>Coins spent: the credit chime's notes falling, darker and shorter.</summary>
    private static float[] CoinDebitSamples()
    {
        var b = Synth.Silence(0.36f);
        Synth.Note(b, Rate, Waveform.Square, Synth.NoteFrequency(86), 0, 0.06f, new Adsr(0.002f, 0.03f, 0.6f, 0.03f), 0.3f, duty: 0.3f);
        Synth.Note(b, Rate, Waveform.Square, Synth.NoteFrequency(79), 0.07f, 0.1f, new Adsr(0.002f, 0.08f, 0.4f, 0.16f), 0.3f, duty: 0.3f);
        Synth.LowPass(b, Rate, 4200);
        Synth.Normalize(b, 0.55f);
        Synth.Fade(b, Rate, 0.003f);
        return b;
    }
}
