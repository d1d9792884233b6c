using Halyard.Engine;

namespace Halyard;

/// <summary>The one way a component keeps a partner it finds on first use (its finish, its player, the map's spline).</summary>
internal static class Partner
{
    /// <summary>
    /// The partner kept in <paramref name="cached"/> while it lives; once it is destroyed (a reloaded
    /// scene, a replaced object) or was never found, <paramref name="find"/> looks again.
    /// </summary>
    public static T? Live<T, TSelf>(ref T? cached, TSelf self, Func<TSelf, T?> find)
        where T : Component
    {
        if (cached == null || cached.IsDestroyed)
            cached = find(self);
        return cached;
    }
}
