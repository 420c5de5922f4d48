using System.Numerics;
using Mainline.Engine;
using Mainline.Tween;

namespace oakhaven.CurrencyManager;

/// <summary>
/// A burst of coins that pop up one after another and fly into the coin counter, each with the coin
/// sound as it lands. One per scene at most; a second one removes itself. The coins' start positions
/// are taken once per process, from the first burst that starts.
/// </summary>
public sealed class CoinsAnimation : Behaviour, ICoinAnimation
{
    public const float FirstDelay = 0.6f;
    public const float Stagger = 0.2f;
    public const float FlightSeconds = 0.9f;

    /// <summary>The coin sprites.</summary>
    public Transform[] coins = Array.Empty<Transform>();

    /// <summary>Where the coins fly to: the counter.</summary>
    public Transform? target;

    /// <summary>Each coin's start, relative to the burst (one per coin).</summary>
    public Vector3[] coinPos = Array.Empty<Vector3>();

    public bool isAnimPlaying;

    public static bool hasCoinsPos { get; private set; }

    public static CoinsAnimation? instance { get; private set; }

    private int _landed;

    [ProcessReset]
    private static void ResetProcess()
    {
        hasCoinsPos = false;
        instance = null;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        CoinSystem.CoinAnimation = this;
    }

    protected override void Start()
    {
        if (hasCoinsPos) return;
        // Kept relative to the burst's own centre, so a window resized later does not leave them stale.
        if (coinPos.Length != coins.Length) coinPos = new Vector3[coins.Length];
        for (int i = 0; i < coins.Length; i++)
            if (coins[i]) coinPos[i] = coins[i].LocalPosition;
        hasCoinsPos = true;
    }

    /// <summary>A burst taken off screen mid-flight ends there: its coins hide and the next request plays again.</summary>
    protected override void OnDisable()
    {
        if (!isAnimPlaying) return;
        foreach (var coin in coins)
        {
            if (!coin) continue;
            Tweens.Kill(coin);
            coin.GameObject.SetActive(false);
        }
        isAnimPlaying = false;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        if (ReferenceEquals(CoinSystem.CoinAnimation, this)) CoinSystem.CoinAnimation = null;
    }

    void ICoinAnimation.PlayCoinAnimation() => PlayCoinsAnimation();

    public void PlayCoinsAnimation()
    {
        if (isAnimPlaying || !IsActiveAndEnabled) return;
        int count = Math.Min(coins.Length, coinPos.Length);
        if (count == 0 || !target) return;
        isAnimPlaying = true;
        _landed = 0;
        for (int i = 0; i < count; i++)
        {
            var coin = coins[i];
            if (!coin) { Landed(count); continue; }
            Tweens.Kill(coin);
            coin.LocalPosition = coinPos[i];
            coin.LocalScale = Vector3.Zero;
            coin.GameObject.SetActive(true);
            float delay = FirstDelay + Stagger * i;
            coin.TweenScale(1f, FlightSeconds).SetEase(Ease.OutBack).SetDelay(delay);
            var to = target!.Position;
            coin.TweenMove(to, FlightSeconds).SetEase(Ease.InBack).SetDelay(delay).OnComplete(() =>
            {
                if (AudioManager.instance is { } audio) audio.PlaySfx(audio.coinCredit);
                coin.GameObject.SetActive(false);
                Landed(count);
            });
        }
    }

    private void Landed(int count)
    {
        if (++_landed >= count) isAnimPlaying = false;
    }
}
