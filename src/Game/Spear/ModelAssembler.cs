using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Game.Selection;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// Dresses the spear in the chosen look and drives its loading blend shape: up to full while the finger goes
/// down, then a pulse between full and three quarters while it stays down, and back to rest on the throw.
/// The blend is eased here rather than by the tween library, so a throw allocates nothing.
/// </summary>
public class ModelAssembler : Behaviour
{
    /// <summary>The name the blend animation goes by (the tween library's identifier, killed with it).</summary>
    public const string BlendTweenId = "SpearBlend";

    private SkinnedMeshRenderer[] SpearBlends = Array.Empty<SkinnedMeshRenderer>();
    private float SpearLoadTime = 0.5f;
    private SkinnedMeshRenderer? rodRenderer;
    private Texture2D?[] rodTextures = Array.Empty<Texture2D?>();
    private SceneObject?[] tips = Array.Empty<SceneObject?>();
    // Where a look's head is built when it is first needed: a copy of the spear builds under its own model.
    private Transform? headParent;
    private bool firstFrameSeen;
    public int modelNo;

    private enum Blend { None, Loading, Pulsing, Releasing }

    private Blend blend;
    private float elapsed;
    private float target;
    private float[] from = Array.Empty<float>();
    private Ease ease = Ease.OutQuad;

    /// <summary>The scene values the spear's builder sets.</summary>
    /// <summary>The scene values the spear's builder sets. Empty slots of <paramref name="textures"/> and
    /// <paramref name="heads"/> are built from the look catalogue under <paramref name="model"/> when needed.</summary>
    public void Configure(SkinnedMeshRenderer[] blends, SkinnedMeshRenderer? rod, Texture2D?[] textures, SceneObject?[] heads, Transform? model = null, float loadTime = 0.5f)
    {
        SpearBlends = blends ?? Array.Empty<SkinnedMeshRenderer>();
        rodRenderer = rod;
        rodTextures = textures ?? Array.Empty<Texture2D?>();
        tips = heads ?? Array.Empty<SceneObject?>();
        headParent = model;
        SpearLoadTime = loadTime;
        from = new float[SpearBlends.Length];
    }

    /// <summary>The loading weight of the first blend mesh (0 at rest, 100 fully loaded).</summary>
    public float LoadWeight => SpearBlends.Length > 0 && SpearBlends[0] is { } m ? m.GetBlendShapeWeight(0) : 0f;

    public bool IsPulsing => blend == Blend.Pulsing;

    protected override void Awake() => ease = Tweens.defaultEase;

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
        Dress(index, index);
        rodRenderer.material.SetTexture("_MainTex", rodTextures[index]);
        for (int i = 0; i < tips.Length; i++)
            if (tips[i] is { isDestroyed: false } tip) tip.SetActive(i == index);
        Log.Info("Model assembled with index: " + index.ToString(CultureInfo.InvariantCulture));
    }

    public void AssembleModel() => SetModel(modelNo);

    /// <summary>The shaft texture of a look, or null while it is not built.</summary>
    public Texture2D? TextureOf(int index) => index >= 0 && index < rodTextures.Length ? rodTextures[index] : null;

    /// <summary>Builds the texture and head of look <paramref name="index"/> if they are missing; the new head
    /// shows only if that look is <paramref name="worn"/>.</summary>
    internal void Dress(int index, int worn)
    {
        if (index < 0 || index >= SpearLooks.Count) return;
        var look = SpearLooks.All[index];
        if (index < rodTextures.Length && rodTextures[index] is null) rodTextures[index] = SpearModel.ShaftTexture(look);
        if (index < tips.Length && tips[index] is null && headParent is { isDestroyed: false } parent)
            tips[index] = SpearBuilder.BuildLookHead(look, parent, index == worn);
    }

    // The looks not worn at start are built on the second frame, so the first frame the player waits for
    // builds one, and the shop and the extra spears find them all.
    private void DressTheRest()
    {
        firstFrameSeen = true;
        int worn = -1;
        for (int i = 0; i < tips.Length; i++)
            if (tips[i] is { isDestroyed: false, activeSelf: true }) worn = i;
        for (int i = 0; i < SpearLooks.Count; i++) Dress(i, worn);
        headsComplete = true;
    }

    private bool headsComplete;

    public void LoadSpear() => Begin(Blend.Loading, 100f);

    public void StartLoop() => Begin(Blend.Pulsing, 75f);

    public void ReleaseSpear() => Begin(Blend.Releasing, 0f);

    private void Begin(Blend next, float weight)
    {
        Tweens.Kill(BlendTweenId);
        if (from.Length != SpearBlends.Length) from = new float[SpearBlends.Length];
        for (int i = 0; i < SpearBlends.Length; i++)
            from[i] = SpearBlends[i] is { isDestroyed: false } m ? m.GetBlendShapeWeight(0) : 0f;
        blend = next;
        target = weight;
        elapsed = 0f;
        if (SpearLoadTime <= 0f) Advance(0f);
    }

    protected override void Update()
    {
        if (!headsComplete)
        {
            if (firstFrameSeen) DressTheRest();
            else firstFrameSeen = true;
        }
        if (blend != Blend.None) Advance(Time.deltaTime);
    }

    private void Advance(float dt)
    {
        elapsed += dt;
        float length = SpearLoadTime > 0f ? SpearLoadTime : 1e-6f;
        float t;
        if (blend == Blend.Pulsing)
        {
            // Back and forth for as long as the finger stays down.
            float cycle = elapsed / length;
            int leg = (int)cycle;
            float within = cycle - leg;
            t = (leg & 1) == 0 ? within : 1f - within;
        }
        else t = Math.Min(1f, elapsed / length);
        float k = EaseMath.Evaluate(ease, t);
        for (int i = 0; i < SpearBlends.Length; i++)
        {
            var m = SpearBlends[i];
            if (m is null || m.isDestroyed) continue;
            m.SetBlendShapeWeight(0, from[i] + (target - from[i]) * k);
        }
        if (t < 1f || blend == Blend.Pulsing) return;
        if (blend == Blend.Loading) StartLoop();
        else blend = Blend.None;
    }
}
