/*
 * Checks what the enemy builder produces: an enemy inside a level template that is copied with the
 * level, and a humanoid body ready for a ragdoll. The first test follows the whole path, from
 * building into a template through instantiating the level to the enemy registering with the game
 * manager. The second looks at one enemy's bones, joints and size. The code under test finds parts
 * by reference and by path, so copies must not share parts and bone names must stay exact.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using static Mirrorspear.Game.Enemies.EnemyController;

namespace Mirrorspear.Game.Tests.Enemies;

public class EnemyBuilderTests
{
    [Fact]
    public void An_enemy_built_into_a_level_template_comes_alive_whole_when_the_level_is_made()
    {
        using var f = new EnemyFixture(withManager: true);
        var level = SceneObject.CreateTemplate("Level");
        var built = EnemyBuilder.Build(new EnemyBuilder.EnemySettings
        {
            name = "Enemy_1", type = EnemyType.Walking, position = new Vector3(1f, -2f, 0f),
            walkPoint1 = new Vector3(2f, -2f, 0f), walkPoint2 = new Vector3(-2f, -2f, 0f),
        }, level.transform);
        // The enemy counts as a template because the level above it is one. Single below therefore
        // also proves that only the copy registered as alive.
        Assert.True(built.sceneObject.isTemplate);

        var instance = EngineObject.Instantiate(level, Vector3.Zero, Quaternion.Identity);
        f.Host.Step(2);

        var enemy = f.Manager!.CurrentLevelAliveEnemies.Single();
        Assert.NotSame(built, enemy);
        // It left the level to live on its own, and walks between points that stayed with the level.
        Assert.Null(enemy.transform.parent);
        Assert.Same(instance.transform, enemy.walkPoint1!.parent);
        // Walk points are given at floor level, and the builder lifts them by FeetOffset from -2,
        // so they match the height of the enemy's own origin and not its soles.
        Assert.Equal(new Vector3(2f, -2f + EnemyBuilder.FeetOffset, 0f), enemy.walkPoint1.position);
        Assert.Equal("Enemy", enemy.tag);
        Assert.Same(enemy.GetComponent<Collider>(), enemy.GetComponents<Collider>().Single());
        // Every reference points into its own copy.
        Assert.All(enemy.rend!, r => Assert.Same(enemy.transform, r!.transform.root));
        Assert.Same(enemy.transform, enemy.blendShapeAnimations!.skinMeshRenderer!.transform.root);
        Assert.Same(enemy.animator, enemy.GetComponent<Animator>());
        foreach (var j in enemy.GetComponentsInChildren<Joint>())
            Assert.Same(enemy.transform, j.connectedBody!.transform.root);
        // Ten joints tie eleven bodies into one tree: each body except the root hangs from
        // another.
        Assert.Equal(10, enemy.GetComponentsInChildren<Joint>().Length);
        Assert.Equal(11, enemy.GetComponent<EnemyRagdoll>()!.bodies.Length);
    }

    [Fact]
    public void The_humanoid_has_the_bones_a_ragdoll_needs_and_stands_on_its_point()
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(feet: new Vector3(0f, 2f, 0f));
        // These are exact paths from the enemy's root. Renaming or reparenting a bone makes Find
        // miss it. There are eleven, matching the ragdoll's body count.
        string[] bones =
        [
            "Body/Hips", "Body/Hips/Spine1", "Body/Hips/Spine1/Head",
            "Body/Hips/Spine1/LeftArm", "Body/Hips/Spine1/LeftArm/LeftForeArm", "Body/Hips/Spine1/RightArm", "Body/Hips/Spine1/RightArm/RightForeArm",
            "Body/Hips/LeftUpLeg", "Body/Hips/LeftUpLeg/LeftLeg", "Body/Hips/RightUpLeg", "Body/Hips/RightUpLeg/RightLeg",
        ];
        foreach (var path in bones)
        {
            var bone = e.transform.Find(path);
            Assert.NotNull(bone);
            Assert.NotNull(bone!.GetComponent<Rigidbody>());
            Assert.NotNull(bone.GetComponent<Collider>());
            Assert.Equal(EnemyLayers.Ragdoll, bone.sceneObject.layer);
        }
        var manager = e.GetComponent<CharacterJointManager>()!;
        // The eight arm and leg joints must all be assigned and have projection on.
        Assert.All(new[] { manager.LeftUpLeg, manager.LeftLeg, manager.RightUpLeg, manager.RightLeg, manager.LeftArm, manager.LeftForeArm, manager.RightArm, manager.RightForeArm },
            j => Assert.True(j!.enableProjection));
        f.Host.Step();
        // The soles are on the level's point and the hat is a body's height above them.
        float low = e.rend!.Min(r => r!.bounds.min.Y), high = e.rend!.Max(r => r!.bounds.max.Y);
        Assert.InRange(low, 1.97f, 2.03f);
        Assert.InRange(high, 2f + EnemyBuilder.Height - 0.05f, 2f + EnemyBuilder.Height + 0.05f);
    }
}
