using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Halyard.Engine;

/// <summary>
/// Gives a new engine body room for its first contacts. Jitter2 makes each body's set of contacts, its
/// list of touching bodies and its island's set of bodies empty, so the step in which a level's bodies
/// first touched something grew them. The sets and the list keep their items in the order they were
/// added whatever their capacity, so the engine walks them exactly as before. The library keeps them
/// private; if a later version renames them, <see cref="Give"/> says so and the caller stops asking.
/// </summary>
internal static class BodyRoom
{
    /// <summary>Contacts a body has room for ahead: most bodies touch a few things at a time.</summary>
    public const int Contacts = 8;

    /// <summary>Bodies a moving body has room to touch ahead (a static body records none).</summary>
    public const int Connections = 4;

    /// <summary>Bodies its island has room for: pieces come to rest on each other in small heaps.</summary>
    public const int IslandBodies = 16;

    /// <summary>
    /// Contacts a static or kinematic body has room for: such a body holds up or pushes many pieces at
    /// once (a deck under a heap of gear pieces held 23 at a time, the vehicle in the run-out).
    /// </summary>
    public const int HolderContacts = 64;

    /// <summary>Bodies a kinematic body has room to touch ahead (the vehicle touched 16 at once).</summary>
    public const int HolderConnections = 32;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    /// <summary>Gives the body its room; false when this engine version names the lists otherwise.</summary>
    public static bool Give(RigidBody body)
    {
        try
        {
            ContactsOf(body).EnsureCapacity(Contacts);
            ConnectionsOf(body).EnsureCapacity(Connections);
            BodiesOf(body.Island).EnsureCapacity(IslandBodies);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    /// <summary>More room for a body that turned static or kinematic (see <see cref="HolderContacts"/>); false as <see cref="Give"/>.</summary>
    public static bool GiveHolder(RigidBody body)
    {
        try
        {
            ContactsOf(body).EnsureCapacity(HolderContacts);
            if (body.MotionType == MotionType.Kinematic)
                ConnectionsOf(body).EnsureCapacity(HolderConnections);
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }
}
