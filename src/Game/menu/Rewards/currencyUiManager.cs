using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

namespace oakhaven.CurrencyManager;

/// <summary>
/// A coin counter: on every wallet change it rolls from the old balance to the new one with thousands
/// separators, tinted green while counting up and red while counting down (with the spending sound).
/// Each counter rolls up from 0 when it first starts.
/// </summary>
public sealed class currencyUiManager : Behaviour
{
    public const float TintSeconds = 0.9f;
    public const float CreditCountSeconds = 2.9f;
    public const float DebitCountSeconds = 1f;

    public Text? coinTxt;
    public Color primary = Color.Hex("#F5F7FA");
    public Color credit = Color.Hex("#2ECC71");
    public Color debit = Color.Hex("#E5484D");

    // The number is written into this buffer and shown from it, so a rolling counter makes no strings.
    private readonly char[] _digits = new char[16];
    private Action<int>? _show;
    private int _shown;

    /// <summary>The number the counter shows now.</summary>
    public int Shown => _shown;

    protected override void Awake() => _show = Show;

    protected override void OnEnable() => CoinSystem.OnCoinValueChange += OnCoinValueChange;

    protected override void OnDisable() => CoinSystem.OnCoinValueChange -= OnCoinValueChange;

    protected override void Start() => CoinSystem.Instance?.FetchCoins();

    private void OnCoinValueChange(int from, int to, bool raised)
    {
        if (!coinTxt) return;
        var text = coinTxt!;
        // A change while one is still rolling takes over from it.
        Tweens.Kill(text);
        Tweens.Kill(this);
        if (raised)
        {
            text.TweenColor(credit, TintSeconds).SetEase(Ease.OutExpo);
            Roll(from, to, CreditCountSeconds);
        }
        else
        {
            if (AudioManager.instance is { } audio) audio.PlaySfx(audio.coinDebit);
            text.TweenColor(debit, TintSeconds).SetEase(Ease.OutExpo);
            Roll(from, to, DebitCountSeconds);
        }
    }

    private void Roll(int from, int to, float seconds)
    {
        Show(from);
        Tweens.To(() => from, _show!, to, seconds).SetEase(Ease.InOutExpo).SetTarget(this)
            .OnComplete(() => { if (coinTxt) coinTxt!.TweenColor(primary, TintSeconds).SetEase(Ease.OutExpo); });
    }

    private void Show(int value)
    {
        _shown = value;
        if (!coinTxt) return;
        if (value.TryFormat(_digits, out int written, "N0", CultureInfo.InvariantCulture)) coinTxt!.SetText(_digits.AsSpan(0, written));
        else coinTxt!.Value = value.ToString("N0", CultureInfo.InvariantCulture);
    }
}
