using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;
using Mirrorspear.Game.Tests.Spear;

namespace Mirrorspear.Game.Tests.Props;

public class PropAllocationTests
{
    [Fact]
    public void Waiting_props_a_hanging_egg_and_a_rolling_one_allocate_nothing_per_frame()
    {
        using var f = new SpearFixture();
        var ground = new SceneObject("Ground") { layer = SpearLayers.Arena };
        ground.transform.position = new Vector3(0f, -2f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(5f, 0.3f, 1.2f);
        BreakableBuilder.Barrel(new Vector3(-1.5f, 1f, 0f));
        BreakableBuilder.Crates(new Vector3(1.5f, 1f, 0f));
        BreakableBuilder.Glass(new Vector3(-1.5f, 3f, 0f), new Vector2(0.3f, 1.2f));
        BreakableBuilder.Bridge(new Vector3(1.5f, 3f, 0f), 1.6f);
        BreakableBuilder.Egg(new Vector3(0f, 2f, 0f));
        var rolling = BreakableBuilder.Egg(new Vector3(-1f, -1.56f, 0f), new Vector3(2f, -1.56f, 0f));
        f.Host.Step(5);
        rolling.Touch(-0.9f, 0f, rolling.transform.position);
        f.Host.Step(30);

        // The least of a few tries: a collection started by a test on another thread can retire this thread's
        // allocation buffer mid-measure and show a few spurious kilobytes once; a per-frame allocation shows in every try.
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 4 && bytes > 0; attempt++)
        {
            float from = rolling.transform.position.X;
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Host.Step(60);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(rolling.transform.position.X > from, "the knocked egg rolls while measured");
        }
        // The pieces inside a prop are not hits on it.
        Assert.False(f.Logged("Breakable glass hit by: Stave"));
        Assert.Equal(0, bytes);
    }
}
