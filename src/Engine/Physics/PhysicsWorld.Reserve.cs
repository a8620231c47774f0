using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Mirrorspear.Engine;

// Room made up front in the library's bookkeeping of each new body: its contacts, its connections and its
// island start empty and grow by doubling as bodies pile up, which put garbage into frames of quiet play
// (a ragdoll settling onto a prop) long after the blow that set it moving.
internal sealed partial class PhysicsWorld
{
    private const int ContactsReserve = 16;
    // A wall or floor touches every body that lies on it.
    private const int StaticContactsReserve = 64;
    // One entry per contact and per constraint partner: a ragdoll's spine has a dozen constraints alone.
    private const int ConnectionsReserve = 32;
    // An island takes in the bodies of every island merged into it: a pile of ragdolls and props.
    private const int IslandReserve = 32;

    // The library keeps these internal; a later version that renames them only loses the head start.
    private static bool reserveUnavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    private static void Reserve(RigidBody body, bool isStatic)
    {
        if (reserveUnavailable) return;
        try
        {
            ContactsOf(body).EnsureCapacity(isStatic ? StaticContactsReserve : ContactsReserve);
            if (isStatic) return;
            var connections = ConnectionsOf(body);
            if (connections.Capacity < ConnectionsReserve) connections.Capacity = ConnectionsReserve;
            BodiesOf(body.Island).EnsureCapacity(IslandReserve);
        }
        catch (MissingFieldException)
        {
            reserveUnavailable = true;
        }
    }
}
