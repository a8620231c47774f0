using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Tests.Enemies;

public class RagdollTests
{
    [Fact]
    public void A_killed_enemy_falls_limp_and_stays_in_one_piece()
    {
        using var f = new EnemyFixture();
        var enemy = f.Enemy();
        f.Host.Step(10);
        var ragdoll = enemy.GetComponent<EnemyRagdoll>()!;
        var hips = ragdoll.hips!;
        float standing = hips.transform.position.Y;
        Assert.True(hips.isDriven);

        enemy.AnimationToRagdoll();
        // A hard knock on the head, as a spear or a blast would give.
        var head = enemy.transform.Find("Body/Hips/Spine1/Head")!.GetComponent<Rigidbody>()!;
        head.AddForce(new Vector3(6f, 2f, 0f), ForceMode.VelocityChange);
        float worst = 0f;
        for (int i = 0; i < 180; i++)
        {
            f.Host.Step();
            worst = MathF.Max(worst, ragdoll.LargestJointGap());
        }

        Assert.False(hips.isDriven);
        Assert.True(hips.transform.position.Y < standing - 0.2f, $"hips at {hips.transform.position.Y}, standing {standing}");
        Assert.True(worst < 0.06f, $"a joint opened by {worst}");
        foreach (var rb in ragdoll.bodies)
        {
            var p = rb!.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            Assert.True(Vector3.Distance(p, hips.transform.position) < 1.3f, $"{rb.name} is {Vector3.Distance(p, hips.transform.position)} from the hips");
            Assert.True(p.Y > -0.2f, $"{rb.name} sank to {p.Y}");
        }
    }
}
