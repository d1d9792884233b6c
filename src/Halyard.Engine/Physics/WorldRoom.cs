using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Halyard.Engine;

/// <summary>
/// Gives a new world's own tables room ahead, when the world is made: the dictionaries that file every
/// pair in contact (sharded by the pair's hash, one per worker lock) and the deterministic solve's sorted
/// copies of the contacts and islands, which it fills at every step, its pools of contact and island
/// objects, and the broad phase's list of free nodes. The library makes them empty, so a
/// level's world grew them step by step as its contacts piled up: with the bodies' own lists (see
/// <see cref="BodyRoom"/>), that was nearly all the engine's step allocated in a run. Their capacity
/// changes nothing the engine does: the dictionaries are only looked up, and the lists are cleared and
/// filled in the same order whatever their size. The library keeps them private; if a later version
/// renames them, they are skipped and the engine grows them as before.
/// </summary>
internal static class WorldRoom
{
    /// <summary>Room in each contact shard: every part of a level held under 40 per shard at its peak.</summary>
    public const int PerShard = 64;

    /// <summary>Room in the sorted lists: contacts and islands.</summary>
    public const int Sorted = 1024;

    // With the islands to put to sleep at the end of a step: a level's spare bodies all fall asleep in one step.
    private static readonly string[] SortedLists = { "sortedContacts", "islandRanges", "handleToIsland", "dispatchArbiters", "retiredArbiters", "inactivateIslands" };

    /// <summary>
    /// Contact and island objects the world's own pools start with. The engine takes one from its pool
    /// for each new pair in contact and each island split off, and makes one only when the pool is empty,
    /// so each new level's world made them one by one until it reached its peak. A pooled one is cleared
    /// for use exactly as a new one is made.
    /// </summary>
    public const int Pooled = 256;

    /// <summary>Room in the broad phase's list of free nodes: shapes leave in bursts (a shell's pieces, the shots of a volley).</summary>
    public const int FreeNodes = 2048;

    /// <summary>
    /// Room in the engine's three growable bags: the broad phase's list of shapes that moved this step,
    /// and the world's contacts to dispatch later and contacts broken this step. Each starts with room
    /// for four and doubles as it fills, so a new world's first burst (a shell breaking, a wheel of gears
    /// falling) grew them; cleared at every step, they only fill after that.
    /// </summary>
    public const int Bagged = 1024;

    private static readonly string[] Bags = { "deferredArbiters", "brokenArbiters" };

    /// <summary>Reserves the room; returns how many of the world's tables got it.</summary>
    public static int Reserve(World world)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        int reserved = 0;
        var sharded = typeof(World).GetField("arbiters", Private)?.GetValue(world);
        if (sharded?.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
        {
            foreach (var shard in shards)
                if (shard is IDictionary && Ensure(shard, PerShard))
                    reserved++;
        }
        foreach (var name in SortedLists)
            if (typeof(World).GetField(name, Private)?.GetValue(world) is { } list && Ensure(list, Sorted))
                reserved++;
        if (typeof(World).GetField("arbiterPool", Private)?.GetValue(world) is Stack<Arbiter> { Count: 0 } arbiters)
        {
            Fill(arbiters);
            reserved++;
        }
        if (typeof(World).GetField("islandPool", Private)?.GetValue(world) is Stack<Island> { Count: 0 } islands)
        {
            Fill(islands);
            reserved++;
        }
        foreach (var name in Bags)
            if (typeof(World).GetField(name, Private)?.GetValue(world) is { } bag && EnsureBag(bag, Bagged))
                reserved++;
        if (typeof(DynamicTree).GetField("movedProxies", Private)?.GetValue(world.DynamicTree) is { } moved && EnsureBag(moved, Bagged))
            reserved++;
        // The tree's list of free nodes: removing a shape frees its node and the one above it.
        if (typeof(DynamicTree).GetField("freeNodes", Private)?.GetValue(world.DynamicTree) is { } free && Ensure(free, FreeNodes))
            reserved++;
        return reserved;
    }

    private static void Fill<T>(Stack<T> pool)
        where T : new()
    {
        pool.EnsureCapacity(Pooled);
        for (int i = 0; i < Pooled; i++)
            pool.Push(new T());
    }

    /// <summary>Gives an empty bag a larger array of its own element type (the bag has no public way to ask for room).</summary>
    private static bool EnsureBag(object bag, int room)
    {
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        var type = bag.GetType();
        if (type.GetField("array", Private) is not { } field || field.GetValue(bag) is not Array array || type.GetField("counter", Private)?.GetValue(bag) is not 0)
            return false;
        if (array.Length < room)
            field.SetValue(bag, Array.CreateInstance(array.GetType().GetElementType()!, room));
        return true;
    }

    private static bool Ensure(object collection, int room)
    {
        if (collection is not ICollection || collection.GetType().GetMethod("EnsureCapacity", [typeof(int)]) is not { } ensure)
            return false;
        ensure.Invoke(collection, [room]);
        return true;
    }
}
