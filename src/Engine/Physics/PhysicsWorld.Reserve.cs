using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Mirrorspear.Engine;

// Room made up front in the library's bookkeeping. Its collections start empty and grow by doubling as bodies
// pile up and fast bodies sweep, which put garbage into frames of quiet play (a ragdoll settling onto a prop)
// long after the blow that set it moving. Each body gets room of its own when it joins; the world's shared
// collections get room for every body and shape it holds whenever that number grows.
internal sealed partial class PhysicsWorld
{
    private const int ContactsReserve = 16;
    // A wall or floor touches every body that lies on it.
    private const int StaticContactsReserve = 64;
    // One entry per contact and per constraint partner: a ragdoll's spine has a dozen constraints alone.
    private const int ConnectionsReserve = 32;
    // An island takes in the bodies of every island merged into it: a pile of ragdolls and props.
    private const int IslandReserve = 32;
    // Bodies a swept shape may hit in one step.
    private const int SweepHitsReserve = 8;

    // The library keeps these internal; a later version that renames them only loses the head start.
    private static bool reserveUnavailable;
    private int reservedBodies, reservedShapes;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> SweptBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<RigidBody> SweptBodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<RigidBodyShape> SweptShapes(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> SweptContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> SweptPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "dispatchArbiters")]
    private static extern ref List<Arbiter> DispatchArbiters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "retiredArbiters")]
    private static extern ref List<Arbiter> RetiredArbiters(World world);

    // The sweep queries are of a type private to the world: reached by reflection, once per growth.
    private static readonly FieldInfo? sweepQueriesField = typeof(World).GetField("ccdQueries", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly Type? sweepQueryType = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic);
    private static readonly FieldInfo? sweepHitsField = sweepQueryType?.GetField("Hits");
    // So is the table of contacts, split into a dictionary per lock by the pair's hash.
    private static readonly FieldInfo? contactTableField = typeof(World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? contactShardsField = contactTableField?.FieldType.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);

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

    /// <summary>Grows the world's shared collections to hold what every body and shape now in it could need.</summary>
    private void ReserveWorld()
    {
        int bodyCount = bodies.Count, shapeCount = shapeById.Count;
        if (reserveUnavailable || bodyCount <= reservedBodies && shapeCount <= reservedShapes) return;
        reservedBodies = Math.Max(bodyCount, reservedBodies);
        reservedShapes = Math.Max(shapeCount, reservedShapes);
        try
        {
            int b = reservedBodies, s = reservedShapes;
            EnsureCapacity(SweptBodies(world), b);
            SweptBodySet(world).EnsureCapacity(b);
            EnsureCapacity(SweptShapes(world), s);
            EnsureCapacity(SweptContacts(world), s);
            SweptPairs(world).EnsureCapacity(s);
            EnsureCapacity(DispatchArbiters(world), s);
            EnsureCapacity(RetiredArbiters(world), s);
            // Every island, at work or pooled, can take in a pile; the pool holds one for each body, so a split
            // never makes a fresh, empty one.
            var islands = IslandPool(world);
            islands.EnsureCapacity(b);
            int islandCount = islands.Count;
            foreach (var island in world.Islands) { BodiesOf(island).EnsureCapacity(IslandReserve); islandCount++; }
            foreach (var island in islands) BodiesOf(island).EnsureCapacity(IslandReserve);
            for (; islandCount < b; islandCount++)
            {
                var island = new Island();
                BodiesOf(island).EnsureCapacity(IslandReserve);
                islands.Push(island);
            }
            var arbiters = ArbiterPool(world);
            arbiters.EnsureCapacity(2 * s);
            ReserveSweepQueries(s);
            // The pairs' hashes need not spread evenly: each part has room for them all.
            if (contactShardsField?.GetValue(contactTableField!.GetValue(world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
                foreach (var shard in shards) shard.EnsureCapacity(s);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMethodException or InvalidCastException)
        {
            reserveUnavailable = true;
        }
    }

    private void ReserveSweepQueries(int count)
    {
        if (sweepQueriesField?.GetValue(world) is not IList queries || sweepQueryType is null) return;
        while (queries.Count < count) queries.Add(Activator.CreateInstance(sweepQueryType, world));
        foreach (var q in queries)
            if (sweepHitsField?.GetValue(q) is IList hits && hits.GetType().GetProperty("Capacity") is { } capacity
                && (int)capacity.GetValue(hits)! < SweepHitsReserve)
                capacity.SetValue(hits, SweepHitsReserve);
    }

    private static void EnsureCapacity<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = count;
    }
}
