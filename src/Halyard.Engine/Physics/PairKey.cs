namespace Halyard.Engine;

/// <summary>An unordered pair of colliders as one number (their ids, smaller first).</summary>
internal static class PairKey
{
    public static long Of(Collider a, Collider b)
    {
        int x = a.Id, y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }
}
