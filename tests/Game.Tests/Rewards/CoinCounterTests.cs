/*
 * The wallet counter and the flying-coin burst are checked against simulated time: a test changes
 * the balance through CoinSystem, runs the host for a set number of seconds and reads the text,
 * colours and coins at that moment. Most tests first let the opening roll from 0 finish, or stop
 * on purpose while it is under way. The run lengths add up within a test, so changing one shifts
 * every later check.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using oakhaven.CurrencyManager;

namespace Mainline.Game.Tests.Rewards;

public sealed class CoinCounterTests
{
    /// <summary>
    /// Turns the displayed text back into a number, so "12,500" reads as 12500 whatever the
    /// machine's culture.
    /// </summary>
    private static int Read(string counter) => int.Parse(counter, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The three channel differences are summed and must stay below 0.06 in total; alpha is not
    /// compared.
    /// </summary>
    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.06f;

    [Fact]
    public void The_counter_rolls_up_from_0_to_the_balance_tinted_green_then_rests_in_its_own_colour()
    {
        using var f = new RewardsFixture(coins: 12500);
        var c = f.Wallet.Counter;

        f.Host.Run(1.45f);
        int mid = Read(f.Counter);
        Assert.InRange(mid, 1, 12499);
        Assert.True(Near(f.Wallet.Text.Color, c.credit));

        f.Host.Run(1.5f);
        Assert.Equal("12,500", f.Counter);
        // The tint outlasts the roll, so one more second passes before the resting colour is
        // checked.
        f.Host.Run(1f);
        Assert.True(Near(f.Wallet.Text.Color, c.primary));
    }

    [Fact]
    public void A_debit_of_500_from_1200_rolls_down_to_700_in_a_second_in_red_with_the_spending_sound()
    {
        using var f = new RewardsFixture(coins: 1200);
        f.Host.Run(4f);
        Assert.Equal("1,200", f.Counter);

        Assert.True(CoinSystem.Instance!.DecreaseBalance(500));
        var sfx = AudioManager.instance!.sfx!;
        Assert.Same(AudioManager.instance.coinDebit, sfx.Clip);
        Assert.True(sfx.IsPlaying);

        f.Host.Run(0.5f);
        Assert.InRange(Read(f.Counter), 701, 1199);
        Assert.True(Near(f.Wallet.Text.Color, f.Wallet.Counter.debit));
        // Brings the time since the debit to 1.05 s, just past the one-second roll.
        f.Host.Run(0.55f);
        Assert.Equal("700", f.Counter);
        f.Host.Run(1f);
        Assert.True(Near(f.Wallet.Text.Color, f.Wallet.Counter.primary));
    }

    [Fact]
    public void A_change_while_rolling_takes_over_and_the_counter_ends_on_the_new_balance()
    {
        using var f = new RewardsFixture(coins: 1000);
        // Stops inside the opening roll towards 1,000, so the credit arrives while the counter is
        // still moving.
        f.Host.Run(1f);
        CoinSystem.Instance!.AddMoney(500, false);
        f.Host.Run(3f);
        Assert.Equal("1,500", f.Counter);
        Assert.Equal(1500, f.Balance);
    }

    [Fact]
    public void A_rolling_counter_makes_no_garbage()
    {
        using var f = new RewardsFixture(coins: 987654);
        // The first frames run before the measurement, so one-time start-up allocations are not
        // counted.
        f.Host.Run(0.3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the counter was still short of its balance after the 60 steps; a finished
        // roll would make the zero below meaningless.
        Assert.NotEqual("987,654", f.Counter);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Earning_with_the_animation_flies_the_coins_one_after_another_into_the_wallet_with_the_coin_sound()
    {
        using var f = new RewardsFixture(coins: 100);
        f.Host.Run(3f);
        var burst = f.Burst;
        var target = f.Wallet.Coin.Position;

        CoinSystem.Instance!.AddMoney(2000, true);
        Assert.True(burst.isAnimPlaying);
        var coins = burst.coins;
        Assert.All(coins, c => Assert.True(c.GameObject.ActiveSelf && c.LocalScale == Vector3.Zero));
        Assert.Equal(RewardsUi.CoinStarts[3], coins[3].LocalPosition);

        // The first coin sets off after 0.6 s and lands 0.9 s later; the second follows 0.2 s behind it.
        f.Host.Run(0.95f);
        // At 0.95 s the first coin is 0.35 s into its flight, while the third, due at 0.6 + 2 ×
        // 0.2 = 1.0 s, has not yet grown from zero.
        Assert.True(coins[0].LocalScale.X > 0.3f);
        Assert.Equal(Vector3.Zero, coins[2].LocalScale);
        // The total is now 1.5 s, when the first coin lands; the second is due at 1.7 s and is
        // still visible.
        f.Host.Run(0.55f);
        Assert.False(coins[0].GameObject.ActiveSelf);
        Assert.True(coins[1].GameObject.ActiveSelf);
        Assert.Same(AudioManager.instance!.coinCredit, AudioManager.instance.sfx!.Clip);

        // A second request while they fly changes nothing.
        burst.PlayCoinsAnimation();
        // A restart would have made the landed coin active again, as the first request did for all
        // of them.
        Assert.False(coins[0].GameObject.ActiveSelf);

        var last = coins[^1];
        f.Host.Run(0.9f);
        Assert.True(last.GameObject.ActiveSelf);
        // Measured at 2.4 s, while the last coin is still flying; being more than 50 units away
        // shows that it travels to the wallet and does not start there.
        float before = Vector3.Distance(last.Position, target);
        f.Host.Run(0.5f);
        Assert.All(coins, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.False(burst.isAnimPlaying);
        Assert.True(before > 50f);
        Assert.Equal(2100, f.Balance);
    }

    [Fact]
    public void A_burst_made_later_in_the_process_starts_from_its_own_given_positions()
    {
        var offset = new Vector3(400, 0, 0);
        using var f = new RewardsFixture();
        f.Host.AddScene("Second", _ =>
        {
            var canvas = MenuStyle.Canvas("Menu", 0);
            var wallet = RewardsUi.BuildWallet(canvas.Transform);
            var burst = RewardsUi.BuildCoinBurst(wallet.Coin);
            foreach (var coin in burst.coins) coin.LocalPosition += offset;
        });
        // The flag is static and was already set by the first burst, which is the state a later
        // burst has to cope with.
        Assert.True(CoinsAnimation.hasCoinsPos);
        f.Host.LoadScene("Second");
        f.Host.Step();
        var second = CoinsAnimation.instance!;
        Assert.NotSame(f.Burst, second);

        CoinSystem.Instance!.AddMoney(10, true);
        // Read before any further frame runs: the coin is back at its given start, not 400 units
        // to the right where the scene left it.
        Assert.Equal(RewardsUi.CoinStarts[0], second.coins[0].LocalPosition);
    }

    [Fact]
    public void Earning_with_the_animation_where_there_is_no_burst_still_pays()
    {
        using var host = new HeadlessHost();
        // The scene holds a CoinSystem alone, so the animated credit finds no burst to play and
        // must still store the 750 without logging a warning or error.
        host.AddScene("Route", _ => new GameObject("CoinSystem").AddComponent<CoinSystem>());
        host.LoadScene("Route");
        CoinSystem.Instance!.AddMoney(750, true);
        host.Run(3f);
        Assert.Equal(750, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
