using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Tests.Enemies;

public class EnemyReactionTests
{
    [Theory]
    // Directions in the head's parent frame (+z ahead, +y up, +x right); pitch then yaw expected.
    [InlineData(0.2f, 0f, 1f, 0f, 11.31f)]    // a little to the right: as it is
    [InlineData(0f, 0f, -1f, 0f, 50f)]        // straight behind: the yaw stops at a limit
    [InlineData(-1f, 0f, -0.2f, 0f, -50f)]    // behind on the left: the other limit
    [InlineData(0f, 10f, 1f, -50f, 0f)]       // far above: looking up stops at -50
    [InlineData(0f, -10f, 1f, 35f, 0f)]       // far below: looking down stops at 35
    public void The_head_turns_toward_the_spear_within_its_limits(float x, float y, float z, float pitch, float yaw)
    {
        using var f = new EnemyFixture();
        var e = f.Enemy();
        f.Host.Step(2);
        var head = e.GetComponentInChildren<EnemyLookingSpear>()!;
        // The built enemy turns its head less far; the component's own limits are tested here.
        var plain = new SceneObject("Plain head").AddComponent<EnemyLookingSpear>();
        Assert.Equal((true, -50f, 35f, -50f, 50f), (plain.LookingAtPlayer, plain.minX, plain.maxX, plain.minY, plain.maxY));
        (head.minX, head.maxX, head.minY, head.maxY) = (plain.minX, plain.maxX, plain.minY, plain.maxY);
        var t = head.transform;
        var ahead = Vector3.Transform(Vector3.Normalize(new Vector3(x, y, z)), t.parent!.rotation);
        head.LookToward(t.position + ahead * 5f);
        var angles = t.localEulerAngles;
        float p = angles.X > 180f ? angles.X - 360f : angles.X;
        float w = angles.Y > 180f ? angles.Y - 360f : angles.Y;
        Assert.Equal(pitch, p, 1);
        // Straight behind lies on the seam of the yaw: either limit is right.
        if (MathF.Abs(yaw) == 50f && x == 0f) Assert.Equal(50f, MathF.Abs(w), 1);
        else Assert.Equal(yaw, w, 1);
        Assert.Equal(0f, angles.Z, 1);
    }

    [Fact]
    public void A_dead_enemy_looks_ahead_and_no_longer_smiles_or_relaxes()
    {
        using var f = new EnemyFixture(withManager: true);
        var e = f.Enemy();
        f.Host.Step(2);
        var head = e.GetComponentInChildren<EnemyLookingSpear>()!;
        f.Spear!.transform.position = head.transform.position + new Vector3(3f, 2f, -4f);
        f.Spear.sceneObject.SetActive(true);
        f.Host.Step();
        Assert.NotEqual(Quaternion.Identity, head.transform.localRotation);

        e.Playsmiling();
        Assert.True(f.Host.LogCapture.Contains("smiling anim", LogLevel.Error));
        e.AnimationToRagdoll();
        f.Run(1f);
        Assert.Equal(Quaternion.Identity, head.transform.localRotation);
        var face = e.blendShapeAnimations!.skinMeshRenderer!;
        float deathWeight = face.GetBlendShapeWeight(EnemyBuilder.FaceDeath);
        int smiles = Smiles(f);
        e.Playsmiling();
        e.PlayEnemyHappy();
        f.Run(0.3f); // a relief would hold its full smile now
        Assert.Equal(smiles, Smiles(f));
        Assert.Equal(deathWeight, face.GetBlendShapeWeight(EnemyBuilder.FaceDeath), 1);
        Assert.Equal(0f, face.GetBlendShapeWeight(EnemyBuilder.FaceSmileUpper), 1);
    }

    [Theory]
    // Which world axes a carried enemy holds at its first-frame angles while the spear turns about z.
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void A_carried_enemy_holds_its_locked_axes_while_the_spear_turns(bool lockX, bool lockY, bool lockZ)
    {
        using var f = new EnemyFixture();
        var e = f.Enemy(tune: s => (s.lockX, s.lockY, s.lockZ, s.yaw) = (lockX, lockY, lockZ, 30f));
        f.Host.Step(2);
        var first = e.initialWorldRotation;
        Assert.Equal(30f, first.Y, 1);
        var slot = new SceneObject("Slot");
        slot.transform.position = new Vector3(1f, 3f, 0f);
        e.AnimationToRagdoll();
        e.transform.SetParent(slot.transform, false);
        e.transform.localPosition = Vector3.Zero;
        e.transform.localRotation = Quaternion.Identity; // as the spear hangs it on a slot
        slot.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 60f * MathF.PI / 180f);
        f.Host.Step();
        var now = e.transform.eulerAngles;
        Assert.Equal(slot.transform.position, e.transform.position);
        Assert.Equal(lockY ? first.Y : 0f, now.Y, 1);
        Assert.Equal(lockZ ? first.Z : 60f, now.Z, 1);
    }

    private static int Smiles(EnemyFixture f) => f.Host.LogCapture.Entries.Count(e => e.Message == "smiling anim");
}
