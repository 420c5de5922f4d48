using Mainline.Engine;

namespace oakhavenstudio.Network;

/// <summary>
/// Whether the machine has a network, from its own state alone: no server is asked, so a network that
/// reaches no further than a router still counts as connected.
/// </summary>
public static class NetworkApi
{
    /// <summary>True (and <paramref name="internetAvailable"/>) when there is a network; false (and <paramref name="internetDisconnected"/>) otherwise.</summary>
    public static bool checkUsersNetwork(Action? internetAvailable = null, Action? internetDisconnected = null)
    {
        var reach = Application.InternetReachability;
        if (reach is NetworkReachability.ReachableViaCarrierDataNetwork or NetworkReachability.ReachableViaLocalAreaNetwork)
        {
            internetAvailable?.Invoke();
            return true;
        }
        internetDisconnected?.Invoke();
        return false;
    }
}
