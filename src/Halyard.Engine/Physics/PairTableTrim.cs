using System.Reflection;
using Jitter2.Collision;

namespace Halyard.Engine;

/// <summary>
/// Keeps the engine's table of candidate pairs near the size our worlds need. Jitter2 holds the pairs
/// whose enlarged bounds meet in an open-addressing table of at least 16,384 slots, and its narrow
/// phase walks every slot at every step. Our scenes hold tens to a few hundred pairs, so that walk was
/// about a seventh of a run frame. The table is resized (through the library's own resize, which
/// rehashes every pair) to four times the most pairs this world has held, and never below
/// <see cref="MinimumSlots"/>. Sized by the peak, not the count of the moment, it settles after a
/// world's first steps: the library grows it (back to 16,384 slots, a new array) only when the pairs
/// pass twice any count before, and a world whose pairs come and go resizes nothing.
/// The library keeps the table and its resize private; if a later version renames them, the trim
/// turns itself off, says so once, and the engine runs with its own table as before.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>The smallest table kept (slots): 8 KB to walk, room for 512 pairs before the library grows it.</summary>
    public const int MinimumSlots = 1024;

    private readonly DynamicTree tree;
    private readonly Action<int>? resize;
    private int peak;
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

    /// <summary>Slots the table has now.</summary>
    public int Slots => tree.HashSetInfo.TotalSize;

    /// <summary>Times the table was resized here.</summary>
    public int Resizes { get; private set; }

    /// <summary>Shrinks the table to the size the most pairs seen so far need, when it is larger; true if it did.</summary>
    public bool Trim(Log? log)
    {
        var (slots, count) = tree.HashSetInfo;
        if (count > peak)
            peak = count;
        int size = MinimumSlots;
        while (size < peak * 4)
            size *= 2;
        if (slots <= size)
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
        resize(size);
        Resizes++;
        return true;
    }
}
