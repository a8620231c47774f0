/*
 * Checks that an object or component destroyed during contact hears nothing after its OnDestroy,
 * and that the object it touched gets the right number of exits. Two Departer components on one
 * ball write to the same list, so their callbacks can be compared in order. One of them may
 * destroy itself or its object on the first enter; the other only listens. The other object has a
 * separate Recorder, and both logs are read after the host has run on for another second.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>Writes every contact, trigger and destroy callback to a shared log; may destroy on its first enter.</summary>
public sealed class Departer : Behaviour
{
    /// <summary>
    /// The test replaces this list with one shared by both components, which is why entries carry a
    /// label.
    /// </summary>
    public List<string> log = new();
    public string label = "";
    /// <summary>
    /// Names what to do on the first enter. An empty string matches no case, so the component only
    /// records.
    /// </summary>
    public string onEnter = "";

    private void Note(string what) => log.Add(label + ":" + what);

    private void Enter(string what)
    {
        // Logged before acting, because destroying immediately may run OnDestroy inside the switch
        // and the enter must come first.
        Note(what);
        switch (onEnter)
        {
            case "destroy object": Destroy(sceneObject); break;
            case "destroy immediate": DestroyImmediate(sceneObject); break;
            case "destroy self": Destroy(this); break;
        }
        // Cleared so that the action happens once, even if another enter follows.
        onEnter = "";
    }

    protected override void OnCollisionEnter(Collision c) => Enter("Enter");
    protected override void OnCollisionStay(Collision c) => Note("Stay");
    protected override void OnCollisionExit(Collision c) => Note("Exit");
    protected override void OnTriggerEnter(Collider other) => Enter("Enter");
    protected override void OnTriggerStay(Collider other) => Note("Stay");
    protected override void OnTriggerExit(Collider other) => Note("Exit");
    protected override void OnDestroy() => Note("Destroy");
}

public sealed class DestructionTests : PhysicsTest
{
    /// <summary>
    /// Destroying only the component leaves the ball and its collider in place. On the floor it
    /// keeps resting, so no exit is due; in the zone nothing holds it, so it falls out and one exit
    /// follows.
    /// </summary>
    [Theory]
    [InlineData(false, "destroy object", 1)]
    [InlineData(false, "destroy immediate", 1)]
    [InlineData(false, "destroy self", 0)]
    [InlineData(false, "from outside", 1)]
    [InlineData(true, "destroy object", 1)]
    [InlineData(true, "destroy immediate", 1)]
    [InlineData(true, "destroy self", 1)] // falls on through the zone and leaves it
    [InlineData(true, "from outside", 1)]
    public void Nothing_is_heard_after_OnDestroy_and_the_other_side_exits_once(bool trigger, string how, int otherExits)
    {
        // Five fixed steps a frame, so a destroy inside a callback has the rest of the frame's steps to leak into.
        host.FrameTime = 0.1;
        var other = trigger
            ? Ball("Other", new Vector3(0, 0, 0), 0.8f, trigger: true)
            : Box("Other", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var otherLog = other.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 1.2f, 0), 0.3f, body: true);
        var log = new List<string>();
        var departer = ball.AddComponent<Departer>();
        departer.log = log;
        departer.label = "Ball";
        departer.onEnter = how == "from outside" ? "" : how;
        var companion = ball.AddComponent<Departer>();
        companion.log = log;
        companion.label = "Companion";

        // By 0.6 s the ball has reached the floor after a fall of 0.9, which takes about 0.43 s.
        // In the zone case it needs about 0.69 s to fall out, so it is still inside when destroyed
        // from outside.
        host.RunFor(0.6);
        if (how == "from outside")
        {
            Assert.Contains("Ball:Stay", log);
            EngineObject.Destroy(ball);
        }
        host.RunFor(1);

        Assert.Equal("Ball:Enter", log[0]);
        // IndexOf gives -1 if OnDestroy never came, and index 0 is the enter, so only a value
        // above 0 is right.
        int gone = log.IndexOf("Ball:Destroy");
        Assert.True(gone > 0, string.Join(",", log));
        foreach (var who in new[] { "Ball", "Companion" })
        {
            int end = log.IndexOf(who + ":Destroy");
            // When only the first component is destroyed the companion lives on and has no Destroy
            // entry, so there is nothing to check for it.
            if (end >= 0) Assert.DoesNotContain(log.Skip(end + 1), e => e.StartsWith(who + ":"));
        }
        if (how != "from outside" && how != "destroy self")
            Assert.DoesNotContain("Companion:Enter", log); // its object was on its way out within the same step
        if (how == "destroy self") Assert.Contains("Companion:Stay", log);
        string kind = trigger ? "Trigger" : "Collision";
        Assert.Equal(1, otherLog.Count(kind + "Enter:Ball"));
        Assert.Equal(otherExits, otherLog.Count(kind + "Exit:Ball"));
        // The exit must also be the last entry, so no stay may reach the other side after the ball
        // has gone.
        if (otherExits == 1) Assert.Equal(kind + "Exit:Ball", otherLog.log[^1]);
    }
}
