using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Game.Selection;

namespace Mirrorspear.Game.Spear;

/// <summary>Dresses the spear in the chosen look and drives its loading blend shape.</summary>
public partial class ModelAssembler : Behaviour
{
    public const string BlendTweenId = "SpearBlend";

    private SkinnedMeshRenderer[] SpearBlends = Array.Empty<SkinnedMeshRenderer>();
    private float SpearLoadTime = 0.5f;
    private SkinnedMeshRenderer? rodRenderer;
    private Texture2D[] rodTextures = Array.Empty<Texture2D>();
    private SceneObject[] tips = Array.Empty<SceneObject>();
    public int modelNo;
    private Tween? loopTween;

    /// <summary>The scene values the spear's builder sets.</summary>
    public void Configure(SkinnedMeshRenderer[] blends, SkinnedMeshRenderer? rod, Texture2D[] textures, SceneObject[] heads, float loadTime = 0.5f)
    {
        SpearBlends = blends ?? Array.Empty<SkinnedMeshRenderer>();
        rodRenderer = rod;
        rodTextures = textures ?? Array.Empty<Texture2D>();
        tips = heads ?? Array.Empty<SceneObject>();
        SpearLoadTime = loadTime;
    }

    /// <summary>The loading weight of the first blend mesh (0 at rest, 100 fully loaded).</summary>
    public float LoadWeight => SpearBlends.Length > 0 && SpearBlends[0] is { } m ? m.GetBlendShapeWeight(0) : 0f;

    public bool IsPulsing => loopTween is not null && loopTween.IsActive();

    protected override void Start() => SetModel(GunSelectionManager.GetSelectedGunIndex_());

    public void SetModel(int index)
    {
        if (rodTextures.Length == 0 || rodRenderer is null)
        {
            Log.Error("Rod textures ya renderer missing!");
            return;
        }
        if (index < 0 || index >= rodTextures.Length)
        {
            Log.Error("Invalid index: " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        rodRenderer.material.SetTexture("_MainTex", rodTextures[index]);
        for (int i = 0; i < tips.Length; i++)
            if (tips[i] is { isDestroyed: false } tip) tip.SetActive(i == index);
        Log.Info("Model assembled with index: " + index.ToString(CultureInfo.InvariantCulture));
    }

    public void AssembleModel() => SetModel(modelNo);

    public void LoadSpear()
    {
        StopBlendTweens();
        foreach (var mesh in SpearBlends)
        {
            if (mesh is null || mesh.isDestroyed) continue;
            BlendTo(mesh, 100f).OnComplete(StartLoop);
        }
    }

    public void StartLoop()
    {
        StopBlendTweens();
        foreach (var mesh in SpearBlends)
        {
            if (mesh is null || mesh.isDestroyed) continue;
            loopTween = BlendTo(mesh, 75f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void ReleaseSpear()
    {
        StopBlendTweens();
        foreach (var mesh in SpearBlends)
        {
            if (mesh is null || mesh.isDestroyed) continue;
            BlendTo(mesh, 0f);
        }
    }

    private Tween BlendTo(SkinnedMeshRenderer mesh, float weight)
        => Tweens.To(() => mesh.GetBlendShapeWeight(0), w => mesh.SetBlendShapeWeight(0, w), weight, SpearLoadTime)
            .SetId(BlendTweenId).SetLink(mesh.sceneObject);

    private void StopBlendTweens()
    {
        Tweens.Kill(BlendTweenId);
        loopTween?.Kill();
        loopTween = null;
    }
}
