using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>
/// The shop's 3D preview: a small stage far below the arena where the spear under the finger turns slowly,
/// filmed by its own camera into the texture the shop panel shows. The camera runs only while the shop is
/// open; the turn uses real time, so it keeps going whatever the game's time scale.
/// </summary>
public sealed class ShopPreview : Behaviour
{
    /// <summary>The layer of the stage: only the preview camera draws it.</summary>
    public const int StageLayer = 30;

    public static readonly Vector3 StagePosition = new(0f, -200f, 0f);

    public Engine.Camera? stageCamera;
    public Transform? turntable;
    public Light? stageLight;
    public GunSelectionManager? shop;
    public Text? nameText;
    public Text? stateText;

    /// <summary>Degrees a second.</summary>
    public float turnSpeed = 55f;

    private int shownIndex = int.MinValue;
    private float angle;

    protected override void OnEnable()
    {
        if (stageCamera is not null) stageCamera.enabled = true;
        if (stageLight is not null) stageLight.enabled = true;
        // The screen's cameras never draw the stage (nor fit their shadows around it).
        if (Engine.Camera.main is { } main) main.cullingMask &= ~(1 << StageLayer);
        shownIndex = int.MinValue;
    }

    protected override void OnDisable()
    {
        if (stageCamera is not null && !stageCamera.isDestroyed) stageCamera.enabled = false;
        if (stageLight is not null && !stageLight.isDestroyed) stageLight.enabled = false;
    }

    protected override void Update()
    {
        angle = (angle + turnSpeed * Time.unscaledDeltaTime) % 360f;
        if (turntable is not null)
            turntable.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Maths.Deg2Rad);
        int index = shop?.HoveredGunIndex ?? -1;
        bool owned = index >= 0 && GunSelectionManager.FlagOn(index);
        int key = index * 2 + (owned ? 1 : 0);
        if (key == shownIndex) return;
        shownIndex = key;
        if (nameText is not null) nameText.text = index >= 0 && index < SpearLooks.Count ? SpearLooks.Get(index).Name.ToUpperInvariant() : "";
        if (stateText is not null) stateText.text = index < 0 ? "" : index == shop!.selectedGunIndex && owned ? "EQUIPPED" : owned ? "OWNED" : "LOCKED";
    }

    /// <summary>Builds the stage with one display model per look, all hidden; returns the preview and the models by index.</summary>
    public static (ShopPreview Preview, SceneObject[] Models) BuildStage(SceneObject host, RenderTexture target)
    {
        var stage = new SceneObject("ShopStage");
        stage.transform.position = StagePosition;
        // Lives as long as the screens that show it.
        EngineObject.DontDestroyOnLoad(stage);
        var table = new SceneObject("Turntable");
        table.transform.SetParent(stage.transform, false);

        var models = new SceneObject[SpearLooks.Count];
        for (int i = 0; i < models.Length; i++)
        {
            var tilt = new SceneObject("Look" + i);
            tilt.transform.SetParent(table.transform, false);
            // Lean the spear across the frame, head up and to the right, centred on its middle.
            tilt.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -52f * Maths.Deg2Rad);
            var display = SpearModel.BuildDisplay(i, tilt.transform);
            display.transform.localPosition = new Vector3(0f, -0.2f, 0f); // the shaft is centred on its root; the head adds a little on top
            SetLayer(tilt, StageLayer);
            tilt.SetActive(false);
            models[i] = tilt;
        }

        var camObject = new SceneObject("ShopCamera");
        camObject.transform.SetParent(stage.transform, false);
        camObject.transform.localPosition = new Vector3(0f, 0.12f, -5.6f);
        var cam = camObject.AddComponent<Engine.Camera>();
        cam.fieldOfView = 36f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 20f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.16f, 0.12f, 0.36f, 1f);
        cam.cullingMask = 1 << StageLayer;
        cam.targetTexture = target;
        cam.enabled = false;

        var lightObject = new SceneObject("ShopLight");
        lightObject.transform.SetParent(stage.transform, false);
        lightObject.transform.localPosition = new Vector3(-1.2f, 1.6f, -2.2f);
        var light = lightObject.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 1.1f;
        light.range = 8f;
        light.enabled = false;

        var preview = host.AddComponent<ShopPreview>();
        preview.stageCamera = cam;
        preview.turntable = table.transform;
        preview.stageLight = light;
        return (preview, models);
    }

    private static void SetLayer(SceneObject so, int layer)
    {
        so.layer = layer;
        var t = so.transform;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i).sceneObject, layer);
    }
}
