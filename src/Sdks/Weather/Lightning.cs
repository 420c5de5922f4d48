using Mainline.Engine;
using Mainline.Sdks.Sky;

namespace Mainline.Sdks.Weather;

/// <summary>
/// A lightning flash: on <see cref="Strike"/> the sky and everything under it light up for a moment,
/// flicker once or twice and fade, in about half a second of game time.
/// </summary>
public sealed class Lightning : Behaviour
{
    /// <summary>Seconds a whole flash takes.</summary>
    public const float FlashSeconds = 0.65f;

    private float _age = FlashSeconds;
    private float _strength;
    private int _pattern;
    private System.Numerics.Vector4 _bolt;

    /// <summary>The sky the flash lights; the scene's sky when not set.</summary>
    public TimeOfDaySky? Sky { get; set; }

    /// <summary>Brightness of the flash now, 0–1.</summary>
    public float Level { get; private set; }

    /// <summary>How many flashes have struck.</summary>
    public int Strikes { get; private set; }

    public bool IsFlashing => _age < FlashSeconds;

    /// <summary>Lights the scene up now; <paramref name="strength"/> 0–1 (a near strike is brighter).</summary>
    public void Strike(float strength = 1f)
    {
        _age = 0f;
        _strength = Math.Clamp(strength, 0f, 1f);
        _pattern = Strikes % 3;
        Strikes++;
        var random = EngineContext.Current.Random;
        // Somewhere ahead of the camera or to the side, from the cloud base down to the horizon.
        float ahead = Camera.Main is { } cam ? MathF.Atan2(cam.Transform.Forward.X, cam.Transform.Forward.Z) : 0f;
        _bolt = new System.Numerics.Vector4(ahead + (random.NextSingle() - 0.5f) * 1.6f, 0.2f + 0.14f * random.NextSingle(), random.NextSingle() * 100f, 0f);
        Level = Shape(0f) * _strength;
        Apply();
    }

    /// <summary>The flash's brightness <paramref name="t"/> seconds after it struck: a bright stroke, a dimmer return stroke, a fade.</summary>
    public static float Envelope(float t, int pattern = 0)
    {
        if (t < 0f || t >= FlashSeconds) return 0f;
        float first = t < 0.1f ? 1f : MathF.Max(0f, 1f - (t - 0.1f) / 0.08f) * 0.6f;
        float secondAt = pattern == 1 ? 0.24f : 0.2f;
        float second = t >= secondAt && t < secondAt + 0.07f ? (pattern == 2 ? 0.95f : 0.8f) : 0f;
        float tail = t >= secondAt + 0.07f ? 0.4f * (1f - (t - secondAt - 0.07f) / (FlashSeconds - secondAt - 0.07f)) : 0f;
        return MathF.Max(first, MathF.Max(second, tail));
    }

    private float Shape(float t) => Envelope(t, _pattern);

    protected override void Update()
    {
        if (_age >= FlashSeconds)
        {
            if (Level != 0f) { Level = 0f; Apply(); }
            return;
        }
        _age += Time.DeltaTime;
        Level = Shape(_age) * _strength;
        Apply();
    }

    protected override void OnDisable()
    {
        _age = FlashSeconds;
        Level = 0f;
        Apply();
    }

    private void Apply()
    {
        var sky = Sky ? Sky : TimeOfDaySky.Instance;
        if (sky is null) return;
        sky.FlashLevel = Level;
        // The bolt itself shows only in the bright strokes.
        sky.Bolt = _bolt with { W = Level > 0.5f ? Level : 0f };
    }
}
