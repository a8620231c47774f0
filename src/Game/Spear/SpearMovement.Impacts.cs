#pragma warning disable CS0169, CS0649, CS0414 // skeleton: filled in next
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

public partial class SpearMovement
{
    private SceneObject? wallHitParticlePrefab;
    public SceneObject? wallImpact;
    private Vector3 WallImpact_LeftOffset;
    private Vector3 WallImpact_RightOffset;
    private Vector3 WallImpact_UpOffset;
    private Vector3 WallImpact_DownOffset;

    public SceneObject? WallHitParticle { get => wallHitParticlePrefab; set => wallHitParticlePrefab = value; }

    protected override void OnCollisionEnter(Collision collision) { }

    public void HandleMirrorReflection(Collision collision) { }

    public void StickToWall(bool isFinalStick = true) { }

    public void CreateWallParticle() { }

    public void CreateWallImpact() { }

    public void ShakeCamera() { }

    public void RelaxEnemies() { }

    public void Enemies_Smile() { }

    public void spearMulti_off() { }
}
