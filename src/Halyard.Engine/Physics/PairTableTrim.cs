using System.Reflection;
using Jitter2.Collision;

namespace Halyard.Engine;

/// <summary>
/// Keeps the engine's table of candidate pairs near the size our worlds need. Jitter2 holds the pairs
/// whose enlarged bounds meet in an open-addressing table of at least 16,384 slots, and its narrow
/// phase walks every slot at every step. Our scenes hold tens to a few hundred pairs, so that walk was
/// about a seventh of a run frame. When the table is more than eight times fuller than needed (the
/// library's own trim rule, with a lower floor), it is resized to four times its count through the
/// library's own resize, which rehashes every pair. The table still grows the library's way.
/// The library keeps the table and its resize private; if a later version renames them, the trim
/// turns itself off, says so once, and the engine runs with its own table as before.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>The smallest table kept (slots).</summary>
    public const int MinimumSlots = 256;

    private readonly DynamicTree tree;
    private readonly Action<int>? resize;
    private bool reported;

    public PairTableTrim(DynamicTree tree)
    {
        this.tree = tree;
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
        var table = typeof(DynamicTree).GetField("potentialPairs", Private)?.GetValue(tree);
        var method = table?.GetType().GetMethod("Resize", Private, [typeof(int)]);
        if (method != null && method.ReturnType == typeof(void))
            resize = method.CreateDelegate<Action<int>>(table);
    }

    /// <summary>False when this version of the engine does not have the table the trim knows.</summary>
    public bool Available => resize != null;

    /// <summary>Slots the table has now.</summary>
    public int Slots => tree.HashSetInfo.TotalSize;

    /// <summary>Shrinks the table when it is more than eight times larger than its pairs need; true if it did.</summary>
    public bool Trim(Log? log)
    {
        var (slots, count) = tree.HashSetInfo;
        if (slots <= MinimumSlots || (long)count * 8 >= slots)
            return false;
        if (resize == null)
        {
            if (!reported && log != null)
            {
                reported = true;
                log.Warning("Physics: this engine version's pair table could not be found; its narrow phase walks the full table at each step.");
            }
            return false;
        }
        int size = MinimumSlots;
        while (size < count * 4)
            size *= 2;
        resize(size);
        return true;
    }
}
