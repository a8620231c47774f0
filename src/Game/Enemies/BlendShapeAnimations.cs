using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>The enemy's face: eases its four blend shapes (sad, death, upper and lower smile) to each expression.</summary>
public partial class BlendShapeAnimations : Behaviour
{
    public SkinnedMeshRenderer? skinMeshRenderer;

    public void PlaySad() { }

    public void SmilingAnimation() { }

    public void PlayHappyToNormal() { }

    public void PlaySadToDeath() { }

    public void PlaySadToHappyToNormal() { }
}
