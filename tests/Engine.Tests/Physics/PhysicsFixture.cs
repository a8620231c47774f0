/*
 * Gives physics tests a headless host, helpers that build simple colliders, and a behaviour that
 * logs callbacks. xUnit constructs the test class anew for each test, so the PhysicsTest
 * constructor makes a fresh host current before the test body creates objects; the helpers and
 * static physics calls are not handed a host themselves. Dispose ends that host after the test.
 * Recorder fills its lists in the order callbacks arrive, so a test can check both sequence and
 * count.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>Records every trigger and contact callback its object receives.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();
    public readonly List<ContactPoint> firstContacts = new();
    public readonly List<Vector3> enterVelocities = new(), enterImpulses = new(), stayImpulses = new();

    protected override void OnTriggerEnter(Collider other) => log.Add("TriggerEnter:" + other.name);
    protected override void OnTriggerStay(Collider other) => log.Add("TriggerStay:" + other.name);
    protected override void OnTriggerExit(Collider other) => log.Add("TriggerExit:" + other.name);

    protected override void OnCollisionEnter(Collision c)
    {
        log.Add("CollisionEnter:" + c.collider!.name);
        // A collision may carry no contacts, and then nothing is added here, so firstContacts can
        // be shorter than enterVelocities and their indexes need not line up.
        if (c.contactCount > 0) firstContacts.Add(c.GetContact(0));
        enterVelocities.Add(c.relativeVelocity);
        enterImpulses.Add(c.impulse);
    }

    protected override void OnCollisionStay(Collision c)
    {
        log.Add("CollisionStay:" + c.collider!.name);
        stayImpulses.Add(c.impulse);
    }
    protected override void OnCollisionExit(Collision c) => log.Add("CollisionExit:" + c.collider!.name);

    /// <summary>
    /// Matches the whole entry, event and object name together, such as "CollisionEnter:Floor".
    /// </summary>
    public int Count(string entry) => log.Count(e => e == entry);
}

/// <summary>A stand-in for the animator.</summary>
public sealed class TestPoseDriver : PoseDriver { }

public abstract class PhysicsTest : IDisposable
{
    protected readonly HeadlessHost host;

    protected PhysicsTest()
    {
        host = new HeadlessHost { FrameTime = 0.02 };
        host.MakeCurrent();
    }

    public void Dispose() => host.Dispose();

    protected static SceneObject Box(string name, Vector3 pos, Vector3 size, bool body = false)
    {
        var so = new SceneObject(name);
        so.transform.position = pos;
        // size is the full edge length, not half of it: a size of 1 centred at x = 4 spans 3.5 to
        // 4.5.
        so.AddComponent<BoxCollider>().size = size;
        if (body) so.AddComponent<Rigidbody>();
        return so;
    }

    protected static SceneObject Ball(string name, Vector3 pos, float radius, bool body = false, bool trigger = false)
    {
        var so = new SceneObject(name);
        so.transform.position = pos;
        var c = so.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        if (body) so.AddComponent<Rigidbody>();
        return so;
    }
}
