using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.custommode.modules;

/// <summary>The speed in whole km/h under the dial's needle; running backwards reads as its size.</summary>
public sealed class SpeedDigits : Behaviour
{
    public Text? digits;

    private readonly char[] _buffer = new char[8];

    protected override void Update()
    {
        if (digits == null) return;
        var loco = customModeModules.currentLoco;
        int kmh = loco != null ? (int)MathF.Round(Math.Min(MathF.Abs(loco.SpeedKmh), 999f)) : 0;
        if (kmh.TryFormat(_buffer, out int n, provider: CultureInfo.InvariantCulture)) digits.SetText(_buffer.AsSpan(0, n));
    }
}
