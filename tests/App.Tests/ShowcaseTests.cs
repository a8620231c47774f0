/*
 * Plays the showcase scene frame by frame on a headless host, with scripted presses, drags and
 * keys in place of a player. The constructor loads the scene and finds the spear, the ragdoll and
 * the hit panel that the tests share. Most tests call ThrowAt, which takes the spear from aiming
 * to flying, then run the host until it is stuck, within a limit of a few seconds. ThrowAt needs a
 * spear that is ready to aim, so a test must wait for Stuck before it throws again.
 */
using Mirrorspear.App;
using Mirrorspear.App.Showcase;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Tests;

/// <summary>The showcase's game logic on the headless host with scripted pointer input.</summary>
[Collection("app")]
public sealed class ShowcaseTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);
    private readonly SpearThrower spear;
    private readonly RagdollTarget ragdoll;
    private readonly HitCounterPanel panel;

    public ShowcaseTests()
    {
        // Scenes are loaded by name, so the catalog has to be registered before the load. The
        // objects are looked up only after a few frames have run.
        SceneCatalog.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadScene("showcase");
        host.Step(5);
        spear = EngineObject.FindObjectOfType<SpearThrower>()!;
        ragdoll = EngineObject.FindObjectOfType<RagdollTarget>()!;
        panel = EngineObject.FindObjectOfType<HitCounterPanel>()!;
        Assert.NotNull(spear);
        // A warning logged while the scene comes up fails each test of the class, even one that
        // would not touch its cause.
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The pointer works in screen coordinates, so the depth is dropped. The result holds for the
    /// camera and the point as they are now; something that moves must be converted again just
    /// before it is used.
    /// </summary>
    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Press somewhere in the arena, drag to the target, release there.</summary>
    private void ThrowAt(Vector3 world)
    {
        // The press starts two units above the spear, away from the target, so the aim comes from
        // the drag.
        var from = ScreenOf(spear.transform.position + new Vector3(0, 2, 0));
        var to = ScreenOf(world);
        host.PointerDown(from);
        // A frame runs after each pointer event, so the game sees press, drag and release one at a
        // time. Without these steps several events would fall into the same frame.
        host.Step();
        host.PointerMove((from + to) / 2);
        host.Step();
        host.PointerMove(to);
        host.Step();
        Assert.True(spear.isAiming);
        host.PointerUp(to);
        host.Step();
        // One frame after the release the spear must already be in flight, so later waits for
        // Stuck can't be met by its earlier rest in a wall.
        Assert.Equal(SpearState.Flying, spear.state);
    }

    [Fact]
    public void A_throw_at_the_mirror_reflects_and_sticks_in_a_wall()
    {
        ThrowAt(ShowcaseScene.MirrorCentre);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3), $"still {spear.state} at {spear.transform.position}");
        Assert.Equal(1, spear.mirrorHits);
        Assert.Equal("Right Wall", spear.stuckIn!.sceneObject.name);
        // The spear rests in the wall's face, pointing into it, and stays there.
        var rest = spear.transform.position;
        // The spear's position is not its tip, which lies tipLength further along its up
        // direction. The tip must end between the wall's inner face and its far side: sunk in, but
        // not through.
        var tip = rest + spear.transform.up * spear.tipLength;
        Assert.InRange(tip.X, ShowcaseScene.HalfWidth, ShowcaseScene.HalfWidth + ShowcaseScene.WallThickness);
        Assert.True(spear.transform.up.X > 0.9f, $"up {spear.transform.up}");
        Assert.True(spear.GetComponent<Rigidbody>()!.isKinematic);
        // The position must be exactly equal after another second, so neither physics nor the
        // spear's own code may nudge it.
        host.RunFor(1);
        Assert.Equal(rest, spear.transform.position);
        // The normal points from the wall into the arena, which is the negative X direction for
        // the right wall.
        Assert.Equal(Vector3.UnitX * -1, spear.wallNormal);
        // The bounce off the mirror is kept in mirrorHits and adds nothing here; the panel shows 1
        // for the wall.
        Assert.Equal(HitCounterPanel.HitsText(1), panel.counter!.text);
    }

    [Fact]
    public void A_stuck_spear_is_thrown_again_from_its_wall()
    {
        ThrowAt(ShowcaseScene.MirrorCentre);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        var wall = spear.stuckIn;
        // From the right wall up to the top left, over the mirror.
        ThrowAt(new Vector3(-3f, 6f, 0));
        Assert.True(spear.transform.position.X < ShowcaseScene.HalfWidth - spear.tipLength, "turned around, standing off the wall");
        Assert.True(spear.transform.up.X < 0f, $"turned around, up {spear.transform.up}");
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        Assert.NotSame(wall, spear.stuckIn);
        Assert.Equal(2, spear.throws);
    }

    [Fact]
    public void A_throw_at_the_ragdoll_makes_it_go_limp()
    {
        var parts = ragdoll.bodies;
        Assert.Equal(10, parts.Count);
        Assert.All(parts, rb => Assert.True(rb.isDriven, $"{rb.name} should be driven by the animator"));
        // Read before the throw, while the animator still holds the head up, to measure the fall
        // against.
        var headBefore = parts.First(p => p.name == "Head").position;
        ThrowAt(ragdoll.transform.position + new Vector3(0, 1.5f, 0)); // the chest, clear of its ledge
        Assert.True(host.RunUntil(() => ragdoll.isLimp, 2));
        // Going limp hands the bodies to physics: the driver is off, and no body may stay driven
        // or kinematic, or it would hang in the air.
        Assert.False(ragdoll.driver!.enabled);
        Assert.All(parts, rb => Assert.False(rb.isDriven || rb.isKinematic, $"{rb.name} still driven"));
        host.RunFor(1.5);
        var headAfter = parts.First(p => p.name == "Head").position;
        Assert.True(headAfter.Y < headBefore.Y - 0.3f, $"the head fell from {headBefore} to {headAfter}");
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        Assert.Equal(HitCounterPanel.HitsText(2), panel.counter!.text); // the ragdoll and the wall
    }

    [Fact]
    public void The_panel_button_resets_the_count_without_throwing_and_esc_closes_the_panel()
    {
        ThrowAt(ShowcaseScene.MirrorCentre);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        Assert.Equal(HitCounterPanel.HitsText(1), panel.counter!.text);

        var button = panel.resetButton!.rectTransform.screenRect;
        // The click lands in the arena's screen area too, so the unchanged state and throw count
        // show that the button kept it from the spear.
        host.Click(button.center);
        host.Step();
        Assert.Equal(HitCounterPanel.HitsText(0), panel.counter.text);
        Assert.Equal(SpearState.Stuck, spear.state);
        Assert.Equal(1, spear.throws);

        host.KeyDown(KeyCode.Escape);
        host.Step();
        host.KeyUp(KeyCode.Escape);
        host.Step();
        Assert.False(panel.panel!.activeSelf);
    }

    [Theory]
    [InlineData(-6f, -8f)]  // behind the wall, left: the spear turns no further than the arc
    [InlineData(6f, -8f)]   // behind the wall, right
    [InlineData(-9f, -6.9f)] // along the wall
    public void Aiming_outside_the_arc_holds_the_spear_at_its_edge_and_the_throw_still_sticks(float x, float y)
    {
        ThrowAt(new Vector3(x, y, 0));
        // Despite its name, this is the cosine of the angle between the flight and straight up. A
        // smaller angle has a larger cosine, so staying inside the arc means a value at or above
        // the cosine of the half arc: for 60 degrees it would be at least 0.5. The 1e-3 allows for
        // rounding at the very edge.
        float angle = Vector3.Dot(spear.flightDirection, Vector3.UnitY);
        Assert.InRange(angle, MathF.Cos(spear.arcHalfDegrees * Maths.Deg2Rad) - 1e-3f, 1f);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3), $"still {spear.state} at {spear.transform.position}");
    }

    [Theory]
    [InlineData(-1f, 1f, -1f, 0f)] // stuck in the top wall by the top left corner, thrown along it to the left
    [InlineData(1f, 1f, 1f, 0f)]   // by the top right corner, to the right
    [InlineData(-1f, -1f, 0f, -1f)] // in the left wall by the bottom left corner, thrown down along it
    public void A_spear_by_a_corner_thrown_along_its_wall_sticks_in_the_next_one(float cx, float cy, float towardX, float towardY)
    {
        // The tip of a spear standing this close to a corner starts inside the next wall.
        var corner = new Vector3(cx * ShowcaseScene.HalfWidth, cy * ShowcaseScene.HalfHeight, 0);
        // Picks the wall the spear stands in. At a top corner with a sideways throw it is the top
        // wall, facing down. Otherwise it is a side wall facing inwards: cx = -1 gives +X, the
        // left wall.
        var normal = cy > 0 && towardY == 0 ? -Vector3.UnitY : -cx * Vector3.UnitX;
        var along = new Vector3(towardX, towardY, 0);
        // Stands the spear 0.05 units short of the corner: thrown left by the top left corner, its
        // X is -HalfWidth + 0.05.
        spear.StandAt(corner - along * 0.05f, normal);
        host.Step();
        // The target lies 10 units along the wall but only 0.3 away from it, under two degrees off
        // the wall and far beyond the corner.
        ThrowAt(spear.transform.position + along * 10f + normal * 0.3f);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3), $"still {spear.state} at {spear.transform.position}");
        var p = spear.transform.position;
        // This checks the spear's position, not its tip, which may lie inside a wall. A spear that
        // slipped through the corner would end up outside these bounds.
        Assert.InRange(p.X, -ShowcaseScene.HalfWidth, ShowcaseScene.HalfWidth);
        Assert.InRange(p.Y, -ShowcaseScene.HalfHeight, ShowcaseScene.HalfHeight);
    }

    [Fact]
    public void Pressing_and_releasing_while_the_spear_flies_throws_nothing()
    {
        ThrowAt(ShowcaseScene.MirrorCentre);
        var far = ScreenOf(new Vector3(-3f, 6f, 0));
        // The events are sent by hand because ThrowAt asserts that aiming has begun, which must
        // not happen in flight.
        host.PointerDown(far);
        host.Step();
        host.PointerUp(far);
        host.Step();
        Assert.Equal(SpearState.Flying, spear.state);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        // Leaves time for a throw that was remembered during the flight to start late; there must
        // be none.
        host.RunFor(0.5);
        Assert.Equal(SpearState.Stuck, spear.state);
        Assert.Equal(1, spear.throws);
        Assert.Equal("Right Wall", spear.stuckIn!.sceneObject.name);
    }

    [Fact]
    public void A_release_over_the_button_after_aiming_throws_but_does_not_reset()
    {
        ThrowAt(ShowcaseScene.MirrorCentre);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        var button = panel.resetButton!.rectTransform.screenRect;
        // The press begins in the arena, two units left of the spear in the right wall, and only
        // the release is over the button. Where the press began decides who gets the gesture.
        var from = ScreenOf(spear.transform.position + new Vector3(-2, 0, 0));
        host.PointerDown(from);
        host.Step();
        host.PointerMove(button.center);
        host.Step();
        host.PointerUp(button.center);
        host.Step();
        // The count is read one frame after the release, so it still shows the first throw's wall
        // hit: 0 would mean a reset.
        Assert.Equal(HitCounterPanel.HitsText(1), panel.counter!.text);
        Assert.Equal(2, spear.throws);
    }

    [Fact]
    public void The_ragdoll_hit_twice_counts_each_throw()
    {
        var chest = ragdoll.transform.position + new Vector3(0, 1.5f, 0);
        ThrowAt(chest);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3));
        Assert.Equal(1, ragdoll.timesHit);
        host.RunFor(2); // it falls and settles
        // Once the ragdoll has fallen, the standing chest's offset no longer points at it, so the
        // second throw aims at where the torso now lies.
        var torso = ragdoll.bodies.First(b => b.name == "Torso");
        ThrowAt(torso.position);
        Assert.True(host.RunUntil(() => spear.state == SpearState.Stuck, 3), $"still {spear.state} at {spear.transform.position}");
        Assert.Equal(2, ragdoll.timesHit);
        // Two throws, each counted once for the ragdoll and once for the wall: 2 x 2 = 4.
        Assert.Equal(HitCounterPanel.HitsText(4), panel.counter!.text);
    }

    [Fact]
    public void The_pickup_bobs_on_a_yoyo_tween_and_spins()
    {
        var pickup = EngineObject.FindObjectOfType<BobbingPickup>()!.transform;
        // Starting from the opposite extremes lets the first sample set both bounds.
        float low = float.MaxValue, high = float.MinValue;
        var rot = pickup.rotation;
        bool spun = false;
        for (int i = 0; i < 150; i++) // 2.5 s: more than one full bob there and back
        {
            host.Step();
            low = MathF.Min(low, pickup.position.Y);
            high = MathF.Max(high, pickup.position.Y);
            // Once true it stays true: a full turn brings the angle back towards zero, so the last
            // frame alone could miss the spin.
            spun |= Quaternion.Angle(rot, pickup.rotation) > 30f;
        }
        Assert.InRange(high - low, 0.3f, 0.4f);
        Assert.True(spun);
        host.RunFor(10);
        // The bounds were measured over at least one full bob, so ten seconds later the height
        // must still fall between them, give or take 0.01.
        Assert.InRange(pickup.position.Y, low - 0.01f, high + 0.01f); // yoyo: it never drifts away
    }
}
