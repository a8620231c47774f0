using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Physics;

/// <summary>A floor 20 wide at y = 0 and a pile of boxes dropped onto it, each round a new pile.</summary>
public class SteadyAllocationTests : PhysicsTest
{
    private const int Boxes = 24;

    // Four columns of six boxes, close enough to topple onto each other: each box meets the floor or the boxes
    // beside it, and the islands merge as the pile settles.
    private List<SceneObject> DropPile(int round)
    {
        var pile = new List<SceneObject>(Boxes);
        for (int i = 0; i < Boxes; i++)
        {
            var pos = new Vector3(-0.9f + 0.6f * (i % 4) + 0.05f * (round % 2), 0.4f + 0.52f * (i / 4), 0.1f * (i % 3));
            var box = Box($"Box {round}.{i}", pos, new Vector3(0.5f, 0.5f, 0.5f), body: true);
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.15f * (i % 5 - 2));
            pile.Add(box);
        }
        return pile;
    }

    [Fact]
    public void A_new_pile_settling_in_a_world_that_has_had_one_makes_no_garbage()
    {
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20f, 1f, 20f));
        // The first pile grows the world's pools to what a pile needs; each later pile is made of new bodies,
        // which must come with room for their contacts and islands. Their first frame builds their shapes and
        // is left out. The least of three piles: another test's collection can spoil one.
        long least = long.MaxValue;
        for (int round = 0; round < 4 && least > 0; round++)
        {
            var pile = DropPile(round);
            host.Step(2);
            long total = 0;
            for (int f = 0; f < 120; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                total += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(pile[^1].transform.position.Y < 0.4f + 0.52f * 5, "the pile settled");
            foreach (var box in pile) EngineObject.Destroy(box);
            host.Step(2);
            if (round > 0) least = Math.Min(least, total);
        }
        Assert.Equal(0, least);
    }
}
