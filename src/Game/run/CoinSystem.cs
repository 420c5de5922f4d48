using Mainline.Engine;

namespace oakhaven.CurrencyManager;

/// <summary>Plays the coin animation when coins are earned with animation (the coins display provides it).</summary>
public interface ICoinAnimation
{
    void PlayCoinAnimation();
}

/// <summary>
/// The coin wallet, one per process. Every change raises <see cref="OnCoinValueChange"/> before the
/// new balance is stored, so listeners must use the event's arguments rather than re-read the store.
/// </summary>
public sealed class CoinSystem : Behaviour
{
    public const string coinsKey = "coins";

    /// <summary>Balance before, balance after, and true when fetched or raised, false when lowered.</summary>
    public static event Action<int, int, bool>? OnCoinValueChange;

    public static CoinSystem? Instance { get; private set; }

    /// <summary>Where the earning animation is played; set by the coins display when it exists.</summary>
    public static ICoinAnimation? CoinAnimation { get; set; }

    [ProcessReset]
    private static void Reset()
    {
        OnCoinValueChange = null;
        Instance = null;
        CoinAnimation = null;
    }

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Tells the listeners the balance as if it had just been raised from 0.</summary>
    public void FetchCoins() => Raise(0, Balance, true);

    /// <summary>
    /// Earns coins. The balance stops at the largest one the store can hold rather than wrapping round;
    /// a negative amount is no earning and is refused (nothing changes, no event).
    /// </summary>
    public void AddMoney(int money, bool coinAnimate)
    {
        if (money < 0) return;
        int old = Balance;
        int now = (int)Math.Min((long)old + money, int.MaxValue);
        if (coinAnimate) CoinAnimation?.PlayCoinAnimation();
        Raise(old, now, true);
        PlayerPrefs.SetInt(coinsKey, now);
    }

    /// <summary>
    /// Spends coins and flushes the store; refuses (false, nothing changed, no event) when the balance is
    /// short or the amount is negative, which would otherwise pay the player.
    /// </summary>
    public bool DecreaseBalance(int amount)
    {
        if (amount < 0) return false;
        int old = Balance;
        if (old < amount) return false;
        Raise(old, old - amount, false);
        PlayerPrefs.SetInt(coinsKey, old - amount);
        PlayerPrefs.Save();
        return true;
    }

    /// <summary>Kept for the consent screen, which calls it; coins are not granted there.</summary>
    public void AllotCoin(int amount) => _ = amount;

    private static int Balance => PlayerPrefs.GetInt(coinsKey);

    private static void Raise(int before, int after, bool raised)
    {
        // A delegate is an immutable snapshot: listeners removed during the raise cannot break it.
        OnCoinValueChange?.Invoke(before, after, raised);
    }
}
