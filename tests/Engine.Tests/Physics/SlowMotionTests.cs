using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>Writes its joints' limits every frame, as the game's ragdoll controllers do.</summary>
public sealed class LimitRewriter : Behaviour
{
    public List<CharacterJoint> joints = new();

    protected override void Update()
    {
        foreach (var j in joints)
        {
            j.lowTwistLimit = new SoftJointLimit { limit = -20f };
            j.highTwistLimit = new SoftJointLimit { limit = 30f };
            j.swing1Limit = new SoftJointLimit { limit = 40f };
            j.swing2Limit = new SoftJointLimit { limit = 40f };
        }
    }
}

public sealed class SlowMotionTests : PhysicsTest
{
    private static float FastestBody()
    {
        float m = 0;
        foreach (var rb in EngineObject.FindObjectsOfType<Rigidbody>()) m = MathF.Max(m, rb.velocity.Length());
        return m;
    }

    [Theory]
    // Lying still, it stays still: limits written again every frame once shook it into tens of metres a second.
    [InlineData(true, 0.5f)]
    // Hanging from a held pelvis, it swings and tumbles; the pile is chaotic, so only the blow-up is tested.
    [InlineData(false, 100f)]
    public void A_ragdoll_does_not_blow_up_under_the_kill_cameras_slow_motion(bool onFloor, float mostSpeed)
    {
        host.FrameTime = 1.0 / 60.0;
        host.Runtime.Physics.world.AllowDeactivation = false; // the ragdoll keeps being solved, as a fresh kill is
        if (onFloor) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var joints = RagdollBuilder.Build(new Vector3(0, onFloor ? 1.2f : 5f, 0), out var pelvis);
        pelvis.AddComponent<LimitRewriter>().joints = joints;
        if (!onFloor) pelvis.GetComponent<Rigidbody>()!.isKinematic = true;
        host.RunFor(4); // fallen and settled
        var rest = pelvis.transform.position;
        if (onFloor) Assert.True(FastestBody() < 0.05f, $"at rest before the cuts: {FastestBody()} m/s");

        // Kill after kill: slow motion cut in and out again and again.
        float fastest = 0;
        for (int cut = 0; cut < 12; cut++)
        {
            Time.timeScale = 0.0035f;
            Time.fixedDeltaTime = 0.02f * 0.0035f;
            for (int i = 0; i < 6; i++) { host.Step(); fastest = MathF.Max(fastest, FastestBody()); }
            Time.timeScale = 1f;
            Time.fixedDeltaTime = 0.02f;
            for (int i = 0; i < 10; i++) { host.Step(); fastest = MathF.Max(fastest, FastestBody()); }
        }
        host.RunFor(1);

        // Joint errors mended at error / step grew to thousands of metres a second within a few cuts (and on to
        // infinity).
        Assert.True(fastest < mostSpeed, $"fastest part {fastest} m/s");
        Assert.True(Vector3.Distance(rest, pelvis.transform.position) < 5f, $"pelvis from {rest} to {pelvis.transform.position}");
    }
}
