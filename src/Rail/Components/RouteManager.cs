using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>The scene's routes by index, and the placing of trains on them.</summary>
public class RouteManager : Behaviour
{
    private float _positionAlongRails;

    public List<Route> Routes { get; } = new();

    /// <summary>Where <see cref="ApplyRoute"/> with a custom position puts the locomotive: a fraction 0-1 of the route's length.</summary>
    public float PositionAlongRails
    {
        get => _positionAlongRails;
        set => _positionAlongRails = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public int AddRoute(Route route)
    {
        ArgumentNullException.ThrowIfNull(route);
        Routes.Add(route);
        return Routes.Count - 1;
    }

    public Route? GetRoute(int index) => index >= 0 && index < Routes.Count ? Routes[index] : null;

    /// <summary>
    /// Puts a locomotive, with its coupled wagons behind it, on route <paramref name="routeIndex"/>: its
    /// origin at <see cref="PositionAlongRails"/> of the route's length when <paramref name="useCustomPosition"/>
    /// is set, otherwise at the route's default position. The speed is kept. Returns false (and logs) for a
    /// missing locomotive or route.
    /// </summary>
    public bool ApplyRoute(Locomotive? locomotive, int routeIndex, bool useCustomPosition)
    {
        if (locomotive is null)
        {
            Debug.LogError("Cannot apply a route: no locomotive.", this);
            return false;
        }
        var route = GetRoute(routeIndex);
        if (route is null)
        {
            Debug.LogError($"Cannot apply route {routeIndex}: the scene has {Routes.Count} routes.", this);
            return false;
        }
        float fraction = useCustomPosition ? _positionAlongRails : Math.Clamp(route.DefaultPosition, 0f, 1f);
        locomotive.PlaceOn(route, route.DistanceAtFraction(fraction));
        locomotive.RouteIndex = routeIndex;
        return true;
    }

    public bool ApplyRoute(GameObject? train, int routeIndex, bool useCustomPosition)
        => ApplyRoute(train == null ? null : train.GetComponent<Locomotive>(), routeIndex, useCustomPosition);
}
