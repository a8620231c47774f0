/*
 * Kills posed enemies, hits them in different places and watches the ragdoll fall for four
 * seconds. Bodies are driven by the animation until AnimationToRagdoll hands them to physics, so
 * forces are applied only after that call. The joint gap is sampled in each frame, and position,
 * spread and height are checked at the end.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using static Mirrorspear.Game.Enemies.EnemyController;

namespace Mirrorspear.Game.Tests.Enemies;

public class RagdollTests
{
    /// <summary>
    /// Public because the public test method takes it as a parameter.
    /// </summary>
    public enum Hit { None, Head, Leg, Blast }

    // Killed in each pose the animations strike (arms up, waving, dancing, hands up in fright) and hit in
    // different places, the body starts inside its joints' limits and holds together as it falls.
    [Theory]
    [InlineData(Hit.None, EnemyAnimationType.Idle, false)]
    [InlineData(Hit.Head, EnemyAnimationType.Dance_1, false)]
    [InlineData(Hit.Leg, EnemyAnimationType.Waving, false)]
    [InlineData(Hit.Blast, EnemyAnimationType.Dance_2, false)]
    [InlineData(Hit.Head, EnemyAnimationType.Idle, true)]
    public void A_killed_enemy_falls_limp_and_stays_in_one_piece(Hit hit, EnemyAnimationType pose, bool scared)
    {
        using var f = new EnemyFixture();
        var enemy = f.Enemy(EnemyType.Basic, animation: pose);
        f.Host.Step(2);
        if (scared) enemy.PlayScareEnemy();
        // Half a second lets the pose or the fright take hold, so the ragdoll starts from bent
        // limbs rather than from the rest pose.
        f.Host.Step(30);
        var ragdoll = enemy.GetComponent<EnemyRagdoll>()!;
        var hips = ragdoll.hips!;
        float standing = hips.transform.position.Y;
        Assert.True(hips.isDriven);

        enemy.AnimationToRagdoll();
        Rigidbody Part(string path) => enemy.transform.Find(path)!.GetComponent<Rigidbody>()!;
        switch (hit)
        {
            // VelocityChange ignores mass, so the numbers are the speed added to that one body.
            case Hit.Head: Part("Body/Hips/Spine1/Head").AddForce(new Vector3(6f, 2f, 0f), ForceMode.VelocityChange); break;
            case Hit.Leg: Part("Body/Hips/LeftUpLeg/LeftLeg").AddForce(new Vector3(-8f, 3f, 1f), ForceMode.VelocityChange); break;
            case Hit.Blast:
                // The blast is centred low and to one side of the enemy, and is applied to each
                // body separately so that they are pushed by different amounts.
                foreach (var rb in ragdoll.bodies) rb!.AddExplosionForce(900f, enemy.transform.position + new Vector3(0.6f, -0.6f, 0f), 4f, 1f);
                break;
        }
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            f.Host.Step();
            // The largest gap over the whole fall is kept, since a joint may open for a few frames
            // and close again before the end.
            worst = MathF.Max(worst, ragdoll.LargestJointGap());
        }

        Assert.False(hips.isDriven);
        Assert.True(hips.transform.position.Y < standing - 0.2f, $"hips at {hips.transform.position.Y}, standing {standing}");
        Assert.True(worst < 0.08f, $"a joint opened by {worst}");
        foreach (var rb in ragdoll.bodies)
        {
            var p = rb!.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z));
            Assert.True(Vector3.Distance(p, hips.transform.position) < 1.3f, $"{rb.name} is {Vector3.Distance(p, hips.transform.position)} from the hips");
            // The floor's top is at y = 0, so a body's centre may sink at most 0.2 below it.
            Assert.True(p.Y > -0.2f, $"{rb.name} sank to {p.Y}");
        }
    }
}
