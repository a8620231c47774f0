namespace Mirrorspear.Engine;

// Pair bookkeeping at the end of a step and the delivery of enter, stay and exit callbacks.
internal sealed partial class PhysicsWorld
{
    private void FinishPairs()
    {
        toFree.Clear();
        for (int i = 0; i < pairHigh; i++)
        {
            var p = pairs[i];
            if (!p.used || p.stamp == stamp) continue;
            // Resting contacts of sleeping bodies stay as they were, without stay callbacks.
            if (!p.trigger && Asleep(p.a) && Asleep(p.b) && p.a.registered && p.b.registered) { p.stamp = stamp; continue; }
            events.Add(new Ev { kind = EvKind.Exit, slot = i, a = p.a, b = p.b, trigger = p.trigger });
            toFree.Add(i);
        }
    }

    private static bool Asleep(Collider c) => c.owner?.body is not { } b || !b.IsActive;

    private void Release(int slot)
    {
        var p = pairs[slot];
        if (!p.used) return;
        pairIndex.Remove(p.key);
        p.used = false;
        p.enteredA = p.enteredB = false;
        p.a = null!; p.b = null!;
        p.forA.collider = p.forB.collider = null;
        p.forA.rigidbody = p.forB.rigidbody = null;
        p.forA.count = p.forB.count = 0;
        freeSlots.Push(slot);
    }

    private void ExitAllOf(Collider c)
    {
        if (disposed) return;
        int start = events.Count;
        for (int i = 0; i < pairHigh; i++)
        {
            var p = pairs[i];
            if (!p.used || (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c))) continue;
            events.Add(new Ev { kind = EvKind.Exit, slot = i, a = p.a, b = p.b, trigger = p.trigger });
        }
        if (events.Count == start) return;
        // Deliver these exits now: the collider is leaving while the callbacks can still see it. A pair whose
        // enter reached only its first side so far gets it on the second side first, so each side hears enter, exit.
        var pending = dispatching;
        for (int i = start; i < events.Count; i++)
        {
            var e = events[i];
            if (e.slot == pendingSlot)
            {
                pendingSlot = -1;
                var pe = pendingEvent;
                if (Live(pairs[e.slot], pe)) SendSecond(pe, pairs[e.slot]);
            }
            Deliver(e);
            Release(e.slot);
        }
        events.RemoveRange(start, events.Count - start);
        dispatching = pending;
    }

    private bool dispatching;

    private void Dispatch()
    {
        dispatching = true;
        // Callbacks may disable colliders; their exits are delivered at once and appended events are removed.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = pairs[e.slot];
            // Skip pairs a callback already ended (their exit went out at once).
            if (!p.used || !ReferenceEquals(p.a, e.a) || !ReferenceEquals(p.b, e.b)) continue;
            if (e.kind != EvKind.Exit && (!e.a.registered || !e.b.registered)) continue;
            Deliver(e);
        }
        events.Clear();
        for (int i = 0; i < toFree.Count; i++) Release(toFree[i]);
        toFree.Clear();
        dispatching = false;
    }

    // The event being delivered while its first side's callback runs; its second side still waits.
    private int pendingSlot = -1;
    private Ev pendingEvent;

    private void Deliver(Ev e)
    {
        var p = pairs[e.slot];
        bool exit = e.kind == EvKind.Exit;
        if (e.kind == EvKind.Enter) p.enteredA = true;
        if (exit && !e.trigger) { p.forA.count = 0; p.forB.count = 0; p.forA.collider = e.b; p.forB.collider = e.a; p.forA.rigidbody = e.b.owner; p.forB.rigidbody = e.a.owner; }
        if (!exit || p.enteredA)
        {
            int saved = pendingSlot;
            var savedEv = pendingEvent;
            pendingSlot = exit ? -1 : e.slot;
            pendingEvent = e;
            try { SendTo(e, p, first: true); }
            finally { pendingSlot = saved; pendingEvent = savedEv; }
        }
        // The first side's callback may have ended the pair; the second side was then served before the exits.
        if (!exit && !Live(p, e)) return;
        SendSecond(e, p);
    }

    private void SendSecond(in Ev e, Pair p)
    {
        if (e.kind == EvKind.Enter) p.enteredB = true;
        if (e.kind == EvKind.Exit && !p.enteredB) return;
        SendTo(e, p, first: false);
    }

    private void SendTo(in Ev e, Pair p, bool first)
    {
        if (e.trigger)
        {
            var hook = e.kind switch { EvKind.Enter => BehaviourHook.OnTriggerEnter, EvKind.Stay => BehaviourHook.OnTriggerStay, _ => BehaviourHook.OnTriggerExit };
            if (first) SendTrigger(e.a, hook, e.b); else SendTrigger(e.b, hook, e.a);
        }
        else
        {
            var hook = e.kind switch { EvKind.Enter => BehaviourHook.OnCollisionEnter, EvKind.Stay => BehaviourHook.OnCollisionStay, _ => BehaviourHook.OnCollisionExit };
            if (first) SendCollision(e.a, hook, p.forA); else SendCollision(e.b, hook, p.forB);
        }
    }

    private static bool Live(Pair p, in Ev e) => p.used && ReferenceEquals(p.a, e.a) && ReferenceEquals(p.b, e.b);

    private void SendTrigger(Collider self, BehaviourHook hook, Collider other)
    {
        if (self.ownerOrNull is not { isDestroyed: false } so) return;
        runtime.SendTrigger(so, hook, other);
        if (self.owner is { } rb && rb.ownerOrNull is { isDestroyed: false } ro && !ReferenceEquals(ro, so)) runtime.SendTrigger(ro, hook, other);
    }

    private void SendCollision(Collider self, BehaviourHook hook, Collision c)
    {
        if (self.ownerOrNull is not { isDestroyed: false } so) return;
        runtime.SendCollision(so, hook, c);
        if (self.owner is { } rb && rb.ownerOrNull is { isDestroyed: false } ro && !ReferenceEquals(ro, so)) runtime.SendCollision(ro, hook, c);
    }
}
