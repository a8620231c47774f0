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
        SceneCatalog.RegisterAll(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadScene("showcase");
        host.Step(5);
        spear = EngineObject.FindObjectOfType<SpearThrower>()!;
        ragdoll = EngineObject.FindObjectOfType<RagdollTarget>()!;
        panel = EngineObject.FindObjectOfType<HitCounterPanel>()!;
        Assert.NotNull(spear);
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning);
    }

    public void Dispose() => host.Dispose();

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Press somewhere in the arena, drag to the target, release there.</summary>
    private void ThrowAt(Vector3 world)
    {
        var from = ScreenOf(spear.transform.position + new Vector3(0, 2, 0));
        var to = ScreenOf(world);
        host.PointerDown(from);
        host.Step();
        host.PointerMove((from + to) / 2);
        host.Step();
        host.PointerMove(to);
        host.Step();
        Assert.True(spear.isAiming);
        host.PointerUp(to);
        host.Step();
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
        var tip = rest + spear.transform.up * spear.tipLength;
        Assert.InRange(tip.X, ShowcaseScene.HalfWidth, ShowcaseScene.HalfWidth + ShowcaseScene.WallThickness);
        Assert.True(spear.transform.up.X > 0.9f, $"up {spear.transform.up}");
        Assert.True(spear.GetComponent<Rigidbody>()!.isKinematic);
        host.RunFor(1);
        Assert.Equal(rest, spear.transform.position);
        Assert.Equal(Vector3.UnitX * -1, spear.wallNormal);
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
        var headBefore = parts.First(p => p.name == "Head").position;
        ThrowAt(ragdoll.transform.position + new Vector3(0, 1.5f, 0)); // the chest, clear of its ledge
        Assert.True(host.RunUntil(() => ragdoll.isLimp, 2));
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

    [Fact]
    public void The_pickup_bobs_on_a_yoyo_tween_and_spins()
    {
        var pickup = EngineObject.FindObjectOfType<BobbingPickup>()!.transform;
        float low = float.MaxValue, high = float.MinValue;
        var rot = pickup.rotation;
        bool spun = false;
        for (int i = 0; i < 150; i++) // 2.5 s: more than one full bob there and back
        {
            host.Step();
            low = MathF.Min(low, pickup.position.Y);
            high = MathF.Max(high, pickup.position.Y);
            spun |= Quaternion.Angle(rot, pickup.rotation) > 30f;
        }
        Assert.InRange(high - low, 0.3f, 0.4f);
        Assert.True(spun);
        host.RunFor(10);
        Assert.InRange(pickup.position.Y, low - 0.01f, high + 0.01f); // yoyo: it never drifts away
    }
}
