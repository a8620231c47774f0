#pragma warning disable CS0169, CS0649, CS0414 // skeleton: filled in next
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>Dresses the spear in the chosen look and drives its loading blend shape.</summary>
public partial class ModelAssembler : Behaviour
{
    private SkinnedMeshRenderer[] SpearBlends = Array.Empty<SkinnedMeshRenderer>();
    private float SpearLoadTime = 0.5f;
    private SkinnedMeshRenderer? rodRenderer;
    private Texture2D[] rodTextures = Array.Empty<Texture2D>();
    private SceneObject[] tips = Array.Empty<SceneObject>();
    public int modelNo;
    private Tween? loopTween;

    public void SetModel(int index) { modelNo = index; }

    public void AssembleModel() => SetModel(modelNo);

    public void LoadSpear() { }

    public void StartLoop() { }

    public void ReleaseSpear() { }
}
