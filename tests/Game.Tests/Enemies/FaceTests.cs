/*
 * Plays facial expressions on an enemy and reads back the blend shape weights to check their
 * easing, timing and how one expression interrupts another. Face builds the enemy and hands over
 * the fixture with the face component and its renderer; each caller must dispose that fixture.
 * Tests then start an expression, step frames and compare the weights. The last test works on the
 * face mesh itself, without an enemy.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using static Mirrorspear.Game.Enemies.EnemyBuilder;

namespace Mirrorspear.Game.Tests.Enemies;

public class FaceTests
{
    private static (EnemyFixture f, BlendShapeAnimations face, SkinnedMeshRenderer smr) Face()
    {
        var f = new EnemyFixture();
        var e = f.Enemy();
        f.Host.Step(2);
        var face = e.blendShapeAnimations!;
        return (f, face, face.skinMeshRenderer!);
    }

    /// <summary>
    /// The order is sad, death, upper smile, lower smile; expected arrays must follow it, although
    /// the mesh stores the lower smile before the upper.
    /// </summary>
    private static float[] Weights(SkinnedMeshRenderer smr) =>
        [smr.GetBlendShapeWeight(FaceSad), smr.GetBlendShapeWeight(FaceDeath), smr.GetBlendShapeWeight(FaceSmileUpper), smr.GetBlendShapeWeight(FaceSmileLower)];

    [Theory]
    [InlineData("sad", 0f, 0f, 0f, 100f)]
    [InlineData("smile", 0f, 0f, 100f, 100f)]
    [InlineData("death", 0f, 100f, 0f, 0f)]
    public void Each_expression_eases_the_four_shapes_to_its_weights(string expression, float sad, float death, float upper, float lower)
    {
        var (f, face, smr) = Face();
        using (f)
        {
            // All the rows end with the sad shape at 0, so it starts at 60 to give the easing a
            // distance to cover. One frame later it must lie strictly between the two.
            smr.SetBlendShapeWeight(FaceSad, 60f);
            Action play = expression switch { "sad" => face.PlaySad, "smile" => face.SmilingAnimation, _ => face.PlaySadToDeath };
            play();
            f.Host.Step();
            // Out-sine from where each shape was: part way after one frame, there after the durations.
            Assert.InRange(smr.GetBlendShapeWeight(FaceSad), 0.01f, 59.9f);
            f.Run(0.5f);
            Assert.Equal(new[] { sad, death, upper, lower }, Weights(smr));
        }
    }

    [Fact]
    public void Relief_smiles_holds_then_relaxes_and_aiming_again_cuts_it_short()
    {
        var (f, face, smr) = Face();
        using (f)
        {
            // Relief reaches its full smile within 0.3 s and is back to a neutral face by 1.3 s.
            face.PlaySadToHappyToNormal();
            f.Run(0.3f);
            Assert.Equal(100f, smr.GetBlendShapeWeight(FaceSmileUpper));
            f.Run(1f);
            Assert.Equal(new[] { 0f, 0f, 0f, 0f }, Weights(smr));

            face.PlaySadToHappyToNormal();
            f.Run(0.1f);
            face.PlaySad();
            // Checked before another frame runs: PlaySad itself must stop the relief. Otherwise
            // the relief would go on writing the same shapes, and the lower smile would not settle
            // at 100.
            Assert.False(face.relievedSequence!.IsActive());
            f.Run(0.5f);
            Assert.Equal(new[] { 0f, 0f, 0f, 100f }, Weights(smr));
        }
    }

    [Fact]
    public void A_death_during_relief_leaves_the_relief_running_and_ends_on_the_death_face()
    {
        var (f, face, smr) = Face();
        using (f)
        {
            face.PlaySadToHappyToNormal();
            f.Run(0.1f);
            face.PlaySadToDeath();
            // Unlike PlaySad, the death expression does not stop the relief. Both run together,
            // and after 1.5 s the death shape must still be full and the smile gone.
            Assert.True(face.relievedSequence!.IsActive());
            f.Run(1.5f);
            Assert.Equal(100f, smr.GetBlendShapeWeight(FaceDeath));
            Assert.Equal(0f, smr.GetBlendShapeWeight(FaceSmileUpper));
        }
    }

    [Fact]
    public void A_bad_shape_index_warns_and_the_other_shapes_still_move()
    {
        var (f, face, smr) = Face();
        using (f)
        {
            // The mesh has four shapes, so 9 is out of range. PlaySad also raises the lower smile,
            // which shows that one bad index does not stop the rest.
            face.Configure(sad: 9, death: FaceDeath, smileLower: FaceSmileLower, smileUpper: FaceSmileUpper, 0f, 0f, 0f);
            face.PlaySad();
            f.Host.Step(2);
            Assert.True(f.Host.LogCapture.Contains("Invalid blendshape index 9 on EnemyFace", LogLevel.Warning));
            // A zero duration still eases, over a ten-thousandth of a second.
            Assert.Equal(100f, smr.GetBlendShapeWeight(FaceSmileLower));
        }
    }

    [Fact]
    public void The_face_mesh_has_the_four_named_shapes_and_the_death_shape_crosses_out_the_eyes()
    {
        var mesh = FaceMesh;
        Assert.Equal(4, mesh.blendShapeCount);
        Assert.Equal(["Sad", "Death", "SmileLower", "SmileUpper"], Enumerable.Range(0, 4).Select(mesh.GetBlendShapeName));
        using var f = new EnemyFixture();
        var so = new SceneObject("Face");
        var smr = so.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = mesh;
        // Copied to an array so the resting positions can still be compared after the weight
        // changes.
        var rest = smr.blendedVertices.ToArray();
        smr.SetBlendShapeWeight(FaceDeath, 100f);
        var dead = smr.blendedVertices.ToArray();
        // The crossed eyes open from nothing, so some vertices travel a good way; none leaves the face.
        float most = rest.Zip(dead, (a, b) => Vector3.Distance(a, b)).Max();
        Assert.InRange(most, 0.04f, 0.2f);
        Assert.All(dead, v => Assert.InRange(v.Z, 0.1f, 0.35f));
    }
}
