/*
 * Tests the prize wheel at two levels. PlanSpin is called directly, with a seeded Random, to check
 * the odds and the landing angle without running any frames. Spin is run through the host at 30
 * frames a second to check the motion, the ticks, the callbacks and what happens when the wheel is
 * hidden. In both cases the piece chosen must be the one that the final angle puts under the
 * pointer.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks.Tests;

public sealed class PickerWheelTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FramesPerSecond = 30 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The weights add up to 100, so each one is also the piece's chance in percent, which the
    /// share test relies on.
    /// </summary>
    private static readonly (int Coins, float Weight)[] Prizes = { (500, 30), (5000, 5), (1000, 24), (10000, 2), (1500, 16), (7500, 3), (2000, 12), (3000, 8) };

    private static List<WheelPiece> Pieces(params (int Coins, float Weight)[] prizes) =>
        prizes.Select(p => new WheelPiece { Label = p.Coins.ToString(), Amount = p.Coins, Weight = p.Weight }).ToList();

    /// <summary>
    /// The scene callback assigns the wheel while LoadScene runs, so it is set by the time it is
    /// returned.
    /// </summary>
    private PickerWheel Build(List<WheelPiece> pieces)
    {
        PickerWheel? wheel = null;
        _host.AddScene("Wheel", _ => wheel = PickerWheel.Create(UI.CreateCanvas("Canvas").Transform, "Wheel", 720, pieces));
        _host.LoadScene("Wheel");
        return wheel!;
    }

    [Fact]
    public void Over_ten_thousand_spins_each_piece_comes_up_at_its_share_and_always_where_the_wheel_stops()
    {
        var wheel = Build(Pieces(Prizes));
        var random = new Random(7);
        int n = Prizes.Length;
        var counts = new int[n];
        float angle = 0f;
        const int spins = 10_000;
        float seg = 360f / n;
        for (int i = 0; i < spins; i++)
        {
            var plan = wheel.PlanSpin(random, angle);
            Assert.Equal(plan.PieceIndex, PickerWheel.PieceIndexAt(plan.EndAngle, n));
            // The angle falls as the wheel turns, so the distance turned is the start minus the
            // end.
            Assert.True(angle - plan.EndAngle >= wheel.fullTurns * 360f, "the wheel turns its whole turns first");
            // Never on a border, where the pointer would be ambiguous.
            float into = ((plan.EndAngle % 360f) + 360f) % 360f / seg % 1f;
            // The value is the position inside the piece, from 0 to 1. An end angle of -1900 wraps
            // to 260, and 260 / 45 = 5.78, so it lies 0.78 of the way through piece 5.
            Assert.InRange(into, PickerWheel.LandingMargin - 1e-3f, 1f - PickerWheel.LandingMargin + 1e-3f);
            counts[plan.PieceIndex]++;
            angle = ((plan.EndAngle % 360f) + 360f) % 360f; // where the wheel rests
        }
        for (int i = 0; i < n; i++)
            Assert.InRange(counts[i] / (double)spins, Prizes[i].Weight / 100.0 - 0.015, Prizes[i].Weight / 100.0 + 0.015);
    }

    [Fact]
    public void A_spin_eases_out_over_its_time_ticking_past_each_border_and_pays_the_piece_under_the_pointer()
    {
        var wheel = Build(Pieces(Prizes));
        var ended = new List<WheelPiece>();
        int bound = 0;
        wheel.OnSpinEnd = ended.Add;
        wheel.onSpinEnded.AddListener(() => bound++);

        Assert.True(wheel.Spin());
        Assert.True(wheel.IsSpinning);
        // A second call during a spin is refused, so one spin can only pay once.
        Assert.False(wheel.Spin());
        float start = wheel.Angle;
        _host.Step(3);
        var tick = wheel.GameObject.GetComponent<AudioSource>()!;
        Assert.True(tick.IsPlaying && tick.Clip!.Name == "WheelTick");
        // The 3 frames already stepped took 0.1 seconds, so this run stops at half of the spin's
        // duration. The next one goes 0.2 seconds past its end.
        _host.Run(wheel.spinDuration / 2 - 0.1f);
        float firstHalf = start - wheel.Angle;
        int ticks = wheel.Ticks;
        _host.Run(wheel.spinDuration / 2 + 0.2f);
        var plan = wheel.LastSpin!.Value;
        float end = plan.EndAngle;
        float secondHalf = start - end - firstHalf;

        Assert.False(wheel.IsSpinning);
        float turned = start - end;
        Assert.True(firstHalf > 5 * secondHalf, $"eases out: {firstHalf}° then {secondHalf}°");
        // A border lies every 45 degrees with eight pieces. Depending on where the turn starts,
        // 100 degrees crosses two or three of them, hence the range of one.
        Assert.InRange(wheel.Ticks, (int)MathF.Floor(turned / 45f), (int)MathF.Floor(turned / 45f) + 1);
        Assert.True(ticks > 30 && wheel.Ticks > ticks, $"{ticks} then {wheel.Ticks}");
        var piece = Assert.Single(ended);
        Assert.Same(wheel.PieceUnderPointer, piece);
        Assert.Same(piece, wheel.LastPiece);
        Assert.Equal(1, bound);
    }

    [Fact]
    public void Pieces_without_a_usable_weight_never_come_up_and_a_wheel_with_none_does_not_spin()
    {
        var wheel = Build(Pieces((100, 0), (200, 1), (300, -4), (400, float.NaN), (500, 3)));
        var random = new Random(3);
        // Zero, negative and NaN weights are left out of the draw, so only indices 1 and 4 can
        // come up.
        for (int i = 0; i < 2000; i++)
            Assert.Contains(wheel.PlanSpin(random).PieceIndex, new[] { 1, 4 });

        wheel.pieces.ForEach(p => p.Weight = 0);
        Assert.False(wheel.Spin());
        Assert.True(_host.Log.Contains("Picker wheel has no piece that can come up", LogLevel.Warning));
    }

    [Fact]
    public void A_wheel_taken_off_screen_mid_spin_still_ends_on_its_piece()
    {
        var wheel = Build(Pieces(Prizes));
        WheelPiece? paid = null;
        wheel.OnSpinEnd = p => paid = p;
        wheel.Spin();
        _host.Run(1f);
        wheel.GameObject.SetActive(false);

        // No frame runs after the object is switched off, so deactivating it must finish the spin
        // and pay out at once.
        Assert.False(wheel.IsSpinning);
        Assert.NotNull(paid);
        Assert.Same(wheel.PieceUnderPointer, paid);
        Assert.False(_host.Log.Contains("not the piece", LogLevel.Error));
    }
}
