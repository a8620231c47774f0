using System.Numerics;
using Jitter2.Dynamics;

namespace Mirrorspear.Engine;

// Contacts: which pairs touch in a step, read from the solver's contacts with their impulses.
internal sealed partial class PhysicsWorld
{
    // Pair bookkeeping for enter/stay/exit, in preallocated slots.
    private sealed class Pair
    {
        /// <summary>
        /// Touch puts the collider with the lower id in a. Both are null while the slot is free.
        /// </summary>
        public Collider a = null!, b = null!;
        public (int, int) key;
        /// <summary>
        /// The step in which the pair was last seen; equal to the world's stamp means it touches in
        /// this step.
        /// </summary>
        public long stamp;
        public bool trigger, used;
        // Which sides were told of the enter: an exit goes only to them.
        public bool enteredA, enteredB;
        /// <summary>
        /// What each side receives: forA names b as the other collider, forB names a. They are
        /// refilled in place, not allocated per step.
        /// </summary>
        public readonly Collision forA = new(), forB = new();
    }

    private enum EvKind : byte { Enter, Stay, Exit }

    /// <summary>
    /// The colliders are copied here because a slot can be released while its event still waits;
    /// comparing them with the pair's shows that the event is stale.
    /// </summary>
    private struct Ev
    {
        public EvKind kind;
        public int slot;
        public Collider a, b;
        public bool trigger;
    }

    /// <summary>
    /// Maps (lower id, higher id) to the slot in pairs.
    /// </summary>
    private readonly Dictionary<(int, int), int> pairIndex = new(256);
    /// <summary>
    /// Slots are used without a null check, so each entry that NewSlot can hand out must already
    /// hold a Pair.
    /// </summary>
    private Pair[] pairs = new Pair[64];
    private readonly Stack<int> freeSlots = new(64);
    /// <summary>
    /// Slots from here up have not been handed out yet, so the loops over pairs stop here.
    /// </summary>
    private int pairHigh;
    private readonly List<Ev> events = new(64);
    /// <summary>
    /// Slots whose exit is queued. They stay filled until Dispatch is through, since delivery still
    /// reads the pair.
    /// </summary>
    private readonly List<int> toFree = new(16);
    // ---- contacts ----

    private bool Listens(Collider c)
    {
        if (c.ownerOrNull is { } so && HasHooks(so, HookMask.Collisions)) return true;
        // The rigidbody may sit on another scene object than the collider, and its behaviours hear
        // the collision too. The reference check avoids searching the same object twice.
        return c.owner is { } rb && !ReferenceEquals(rb.ownerOrNull, c.ownerOrNull) && HasHooks(rb.sceneObject, HookMask.Collisions);
    }

    private bool ListensTrigger(Collider c)
    {
        if (c.ownerOrNull is { } so && HasHooks(so, HookMask.Triggers)) return true;
        return c.owner is { } rb && !ReferenceEquals(rb.ownerOrNull, c.ownerOrNull) && HasHooks(rb.sceneObject, HookMask.Triggers);
    }

    /// <summary>
    /// One behaviour with one of the mask's hooks is enough.
    /// </summary>
    private static bool HasHooks(SceneObject so, HookMask mask)
    {
        var comps = so.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && (b.hooks & mask) != 0) return true;
        return false;
    }

    // Normal impulses summed over the substeps of the running step, four per active contact entry. A contact
    // made and resolved within one step (a bounce, a fast hit) has separated again by the step's end, and the
    // library keeps only the last substep's impulse: the sums are what show it was there.
    private float[] stepImpulses = new float[256];
    /// <summary>
    /// impulseEntries is the number of contact entries the sums were made for; ScanContacts
    /// compares it with the current number before trusting the indices.
    /// </summary>
    private int substepsSeen, impulseEntries;
    private bool contactsScanned;
    /// <summary>
    /// A summed impulse above this counts as proof that the contact pushed the bodies.
    /// </summary>
    private const float ResolvedImpulse = 1e-6f;

    private void BeginContactStep()
    {
        substepsSeen = 0;
        impulseEntries = 0;
        contactsScanned = false;
    }

    private void OnPostSubStep(Jitter2.TimeStep ts)
    {
        var span = world.RawData.ActiveContacts;
        int n = span.Length;
        // The contacts stay put through the substeps; should their number change anyway, start the sums over.
        if (substepsSeen == 0 || n != impulseEntries)
        {
            // For 100 contacts, 400 floats are needed and 256 are there, so the array grows to
            // max(400, 512) = 512.
            if (stepImpulses.Length < n * 4) Array.Resize(ref stepImpulses, Math.Max(n * 4, stepImpulses.Length * 2));
            Array.Clear(stepImpulses, 0, n * 4);
            impulseEntries = n;
        }
        var acc = stepImpulses;
        for (int i = 0; i < n; i++)
        {
            ref var cd = ref span[i];
            uint mask = cd.UsageMask;
            // The low four bits tell which of Contact0 to Contact3 are in use.
            if ((mask & 0xF) == 0) continue;
            int k = i * 4;
            if ((mask & 1) != 0) acc[k] += cd.Contact0.Impulse;
            if ((mask & 2) != 0) acc[k + 1] += cd.Contact1.Impulse;
            if ((mask & 4) != 0) acc[k + 2] += cd.Contact2.Impulse;
            if ((mask & 8) != 0) acc[k + 3] += cd.Contact3.Impulse;
        }
        // The last substep leaves the bodies where the step ends: read the contacts now, while the entries
        // still line up with the sums (sleeping islands reorder them after the substeps).
        if (++substepsSeen != world.SubstepCount) return;
        // Bounces come first: they add their impulse to the sums, which the scan then reports to
        // the callbacks.
        RestoreBounces(span);
        ScanContacts(true);
    }

    /// <summary>
    /// Approaches slower than this get no bounce back, so resting bodies are left alone.
    /// </summary>
    private const float MinBounceSpeed = 0.5f;

    /// <summary>
    /// A swept (fast-body) contact stops the bodies where they meet and drops their bounciness; give the
    /// bounce back: the speed apart along the normal becomes the bounciness times the speed of approach.
    /// </summary>
    private void RestoreBounces(ReadOnlySpan<ContactData> span)
    {
        var acc = stepImpulses;
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var cd = ref span[i];
            float e = cd.Restitution;
            // Written as a negation so that a NaN restitution is skipped as well.
            if (!(e > 0f) || (cd.UsageMask & 0xF) == 0) continue;
            int k = i * 4;
            // Without a summed impulse the bodies did not push each other, so there is no bounce
            // to restore.
            if (!(acc[k] + acc[k + 1] + acc[k + 2] + acc[k + 3] > ResolvedImpulse)) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var r1 = s1.collider.owner;
            var r2 = s2.collider.owner;
            var j1 = r1?.body;
            var j2 = r2?.body;
            // Only pairs with at least one body using continuous detection are handled. A collider
            // without a rigidbody has a null body here and counts as immovable.
            if (j1 is not { EnableCcd: true } && j2 is not { EnableCcd: true }) continue;
            // The first contact in use supplies the normal for the whole entry, and is later
            // credited with the added impulse.
            int first = (cd.UsageMask & 1) != 0 ? 0 : (cd.UsageMask & 2) != 0 ? 1 : (cd.UsageMask & 4) != 0 ? 2 : 3;
            var n = (first == 0 ? cd.Contact0.Normal : first == 1 ? cd.Contact1.Normal : first == 2 ? cd.Contact2.Normal : cd.Contact3.Normal).N();
            // Velocities from the start of the step are needed, because the solver has already
            // changed the current ones.
            var v1 = r1?.stepStartVelocity ?? Vector3.Zero;
            var v2 = r2?.stepStartVelocity ?? Vector3.Zero;
            // The normal points from the first shape to the second, so a negative value means they
            // were approaching.
            float before = Vector3.Dot(v2 - v1, n);
            if (before > -MinBounceSpeed) continue;
            var now1 = j1?.Velocity.N() ?? Vector3.Zero;
            var now2 = j2?.Velocity.N() ?? Vector3.Zero;
            float after = Vector3.Dot(now2 - now1, n);
            // With e = 0.5 and before = -10, want is 5. If the bodies already part at 2.5 or more,
            // they are left as they are.
            float want = -e * before;
            if (after >= 0.5f * want) continue; // the solver bounced it itself
            // Inverse masses; 0 for a body that is not dynamic, which then takes no share of the
            // change.
            float w1 = j1 is { MotionType: MotionType.Dynamic } ? 1f / j1.Mass : 0f;
            float w2 = j2 is { MotionType: MotionType.Dynamic } ? 1f / j2.Mass : 0f;
            if (w1 + w2 <= 0f) continue;
            // Example: want 5, after 0, a first body of mass 2 against a static one: w1 = 0.5, so
            // the impulse is 10 and the first body gains 5 against the normal. Only linear
            // velocity changes.
            float impulse = (want - after) / (w1 + w2);
            if (w1 > 0f) j1!.Velocity = (now1 - n * (impulse * w1)).J();
            if (w2 > 0f) j2!.Velocity = (now2 + n * (impulse * w2)).J();
            acc[k + first] += impulse;
        }
    }

    /// <summary>
    /// Without impulses, touching is judged by separation alone and FillCollision estimates the
    /// impulse from the last substep.
    /// </summary>
    private void ScanContacts(bool withImpulses)
    {
        contactsScanned = true;
        var span = world.RawData.ActiveContacts;
        // The sums are matched to contacts by position, so a different count makes them unusable.
        if (withImpulses && span.Length != impulseEntries) withImpulses = false;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            uint mask = cd.UsageMask;
            if ((mask & 0xF) == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.collider;
            var c2 = s2.collider;
            // Pairs that nobody listens to get no slot and no events.
            if (!Listens(c1) && !Listens(c2)) continue;
            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            bool resolved = false;
            if (withImpulses)
            {
                int k = i * 4;
                var acc = stepImpulses;
                // One contact that pushed is enough to count as touching, however far apart the
                // shapes are by now.
                resolved = acc[k] > ResolvedImpulse || acc[k + 1] > ResolvedImpulse || acc[k + 2] > ResolvedImpulse || acc[k + 3] > ResolvedImpulse;
            }
            if (!resolved)
            {
                // Otherwise the closest contact in use decides: the pair touches if it is no more
                // than TouchSlop apart.
                float minSep = float.MaxValue;
                if ((mask & 1) != 0) minSep = MathF.Min(minSep, Separation(ref cd.Contact0, ref b1, ref b2));
                if ((mask & 2) != 0) minSep = MathF.Min(minSep, Separation(ref cd.Contact1, ref b1, ref b2));
                if ((mask & 4) != 0) minSep = MathF.Min(minSep, Separation(ref cd.Contact2, ref b1, ref b2));
                if ((mask & 8) != 0) minSep = MathF.Min(minSep, Separation(ref cd.Contact3, ref b1, ref b2));
                if (minSep > TouchSlop) continue;
            }
            // A negative slot means another entry of the same two colliders, such as a second
            // shape, was handled in this step; its contact data is kept.
            int slot = Touch(c1, c2, false);
            if (slot < 0) continue;
            FillCollision(slot, ref cd, ref b1, ref b2, withImpulses ? i : -1);
        }
    }

    /// <summary>
    /// Distance from the first body's contact point to the second's along the normal. With p1 at
    /// 1.0 and p2 at 0.9 along it, the result is -0.1, an overlap.
    /// </summary>
    private static float Separation(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2)
    {
        var p1 = b1.Position.N() + c.RelativePosition1.N();
        var p2 = b2.Position.N() + c.RelativePosition2.N();
        return -Vector3.Dot(p1 - p2, c.Normal.N());
    }

    /// <summary>
    /// Writes both sides' views of one contact entry. The entry argument is its index in
    /// stepImpulses, or -1 when there are no usable sums.
    /// </summary>
    private void FillCollision(int slot, ref ContactData cd, ref RigidBodyData b1, ref RigidBodyData b2, int entry)
    {
        var p = pairs[slot];
        // The pair's a/b may be in either order relative to the library's bodies.
        bool aIsFirst = ReferenceEquals(shapeById[cd.Key.Key1].collider, p.a);
        var ca = p.forA;
        var cb = p.forB;
        // The points arrays are reused and overwritten from the start; up to four are written, so
        // they need room for four.
        ca.count = cb.count = 0;
        Vector3 impA = Vector3.Zero;
        uint mask = cd.UsageMask;
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref (k == 0 ? ref cd.Contact0 : ref k == 1 ? ref cd.Contact1 : ref k == 2 ? ref cd.Contact2 : ref cd.Contact3);
            var n = c.Normal.N(); // from the first shape toward the second
            var p1 = b1.Position.N() + c.RelativePosition1.N();
            var p2 = b2.Position.N() + c.RelativePosition2.N();
            float sep = -Vector3.Dot(p1 - p2, n);
            var point = (p1 + p2) * 0.5f;
            // The step's total where the substeps were summed, else about that many times the last one.
            float magnitude = entry >= 0 ? stepImpulses[entry * 4 + k] : c.Impulse * world.SubstepCount;
            // a's normal must point from b toward a. If a is the library's first shape, the
            // library's normal points the other way and is flipped.
            var nA = aIsFirst ? -n : n;
            var ci = nA * magnitude; // what this contact gave a's side
            impA += ci;
            ca.points[ca.count++] = new ContactPoint { point = point, normal = nA, separation = sep, thisCollider = p.a, otherCollider = p.b, impulse = ci };
            cb.points[cb.count++] = new ContactPoint { point = point, normal = -nA, separation = sep, thisCollider = p.b, otherCollider = p.a, impulse = -ci };
        }
        // Speeds from before the solver acted, so relativeVelocity shows how the two met. A side
        // without a rigidbody counts as still.
        var va = p.a.owner?.stepStartVelocity ?? Vector3.Zero;
        var vb = p.b.owner?.stepStartVelocity ?? Vector3.Zero;
        ca.collider = p.b; ca.rigidbody = p.b.owner; ca.relativeVelocity = va - vb; ca.impulse = impA;
        cb.collider = p.a; cb.rigidbody = p.a.owner; cb.relativeVelocity = vb - va; cb.impulse = -impA;
    }

    /// <summary>Marks the pair as touching in this step; returns its slot, or -1 if it was already marked.</summary>
    private int Touch(Collider x, Collider y, bool trigger)
    {
        // Ordered ids give one key per pair: (7, 3) and (3, 7) both become (3, 7).
        var key = x.id < y.id ? (x.id, y.id) : (y.id, x.id);
        if (pairIndex.TryGetValue(key, out int slot))
        {
            var p = pairs[slot];
            if (p.stamp == stamp) return -1;
            p.stamp = stamp;
            // The pair keeps the trigger flag from its enter; the argument is not used for a known
            // pair.
            events.Add(new Ev { kind = EvKind.Stay, slot = slot, a = p.a, b = p.b, trigger = p.trigger });
            return slot;
        }
        slot = freeSlots.Count > 0 ? freeSlots.Pop() : NewSlot();
        var q = pairs[slot];
        q.a = x.id < y.id ? x : y;
        q.b = x.id < y.id ? y : x;
        q.key = key;
        q.stamp = stamp;
        q.trigger = trigger;
        q.used = true;
        pairIndex[key] = slot;
        // Trigger callbacks need no contact data, so only the other collider is set. For
        // collisions FillCollision sets it.
        if (trigger) { q.forA.collider = q.b; q.forB.collider = q.a; }
        events.Add(new Ev { kind = EvKind.Enter, slot = slot, a = q.a, b = q.b, trigger = trigger });
        return slot;
    }

    private int NewSlot()
    {
        // Doubles the array when full and fills the new half with Pair objects at once, so
        // handed-out slots are never null.
        if (pairHigh == pairs.Length)
        {
            int old = pairs.Length;
            Array.Resize(ref pairs, old * 2);
            for (int i = old; i < pairs.Length; i++) pairs[i] = new Pair();
        }
        return pairHigh++;
    }
}
