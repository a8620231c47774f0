using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Audio;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Scene;

/// <summary>Builds the game scene: camera and lights, the shared arena, the spear, sounds, screens and the game
/// manager with one template per playable level file.</summary>
public static class GameScene
{
    public const string Name = "game";

    /// <summary>Where the camera rests; the camera controller puts it back here between levels.</summary>
    public static Vector3 CameraHome => CameraController.StandardPosition;

    /// <summary>The level folder under the content folder.</summary>
    public static string LevelFolder(string contentPath) => Path.Combine(contentPath, "levels");

    /// <summary>Loads the levels of the running application's content folder.</summary>
    public static LevelLibrary LoadLevels() => LevelLibrary.Load(LevelFolder(EngineRuntime.Current.Application.contentPath));

    [ThreadStatic] private static LevelLibrary? preloaded;

    /// <summary>Levels already read (by the app's start-up check) for the next build of the scene to use.</summary>
    public static void UseLevels(LevelLibrary library) => preloaded = library;

    /// <summary>The scene builder registered under <see cref="Name"/>.</summary>
    public static void Build(Engine.Scene scene)
    {
        var library = preloaded ?? LoadLevels();
        preloaded = null;
        Build(library);
    }

    /// <summary>Builds the game around the given levels; without a playable level the game manager stays idle
    /// and the problem is logged.</summary>
    public static GameManager Build(LevelLibrary library)
    {
        EnemyLayers.Configure();
        RenderSettings.ambientLight = new Color(0.46f, 0.48f, 0.56f);
        RenderSettings.skyColor = LevelLooks.Sky;

        var (rig, camera) = BuildCamera();
        BuildLights();

        var startup = EngineRuntime.Current.Startup;
        SpearMovement spear;
        using (startup.Measure("meshes")) spear = SpearBuilder.Build();
        // Placed and shown by the level's set-up.
        spear.sceneObject.SetActive(false);

        using (startup.Measure("sounds"))
            if (AudioManager.instance == null) GameAudio.Build();
        if (UIController.instance == null) GameScreens.Build();
        // The hit effects, kill banners and death puff belong to the scene, not to whichever enemy wakes first.
        using (startup.Measure("meshes"))
            if (ParticleManager.instance is not { isDestroyed: false }) EffectsBuilder.Build();

        var gmObject = new SceneObject("GameManager");
        var gm = gmObject.AddComponent<GameManager>();
        if (GameManager.instance != gm)
        {
            // A game manager from an earlier load lives on and keeps its own scene references.
            return GameManager.instance!;
        }
        gm.featherPart = EffectsBuilder.DeathPuffTemplate;
        gm.Spear = spear.sceneObject;
        gm.spearMovementScript = spear;
        gm.spearLineVisualizerScript = spear.GetComponentInChildren<SpearLineVisualizer>(includeInactive: true);

        var slowMo = rig.sceneObject.AddComponent<CameraSOLOWMO>();
        slowMo.mainCamera = rig;
        slowMo.spear = spear.transform;
        slowMo.enabled = false;
        gm.cameraManagerSlowMo = slowMo;
        var controller = rig.sceneObject.AddComponent<CameraController>();
        controller.virtualCamera = rig;
        controller.player = spear.transform;
        // Following never takes the camera below its resting height, so the floor stays where it was.
        controller.minY = CameraHome.Y;

        using (startup.Measure("meshes"))
        {
            // Off until a level's set-up switches it on, so its walls register with the spear that exists now.
            gm.BasicEnvironment = ArenaBuilder.Build();
            gm.BasicEnvironment.SetActive(false);
            ArenaBuilder.BuildOutOfArena(library.WallExtent);

            var slots = library.Slots;
            var templates = new SceneObject?[slots.Count];
            var shelf = gmObject.AddComponent<LevelTemplateShelf>();
            shelf.Fill(templates, slots);
            // The stored level is played on the first frame; a level past the end is a random pick, so it needs them all.
            int first = PlayerUtilites.CurrentLevel;
            if (first >= 0 && first < templates.Length && slots[first] is { } firstLevel)
            {
                templates[first] = LevelTemplateBuilder.Build(firstLevel, first);
                gm.FirstLoadTakesTemplate = true;
            }
            else shelf.BuildAll();
            gm.Levels = templates;
        }
        if (library.NoLevelsProblem is { } problem)
        {
            Log.Error("The game cannot start: " + problem + ".");
            gm.DontSpwanLevelWhileDeveloping = true;
        }
        GameWiring.Connect(gm, spear, UIController.instance, AudioManager.instance, controller, ParticleManager.instance);
        _ = camera;
        return gm;
    }

    private static (CameraRig Rig, EngineCamera Camera) BuildCamera()
    {
        var camObject = new SceneObject("Main Camera") { tag = EngineCamera.MainCameraTag };
        var cam = camObject.AddComponent<EngineCamera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 60f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = LevelLooks.Sky;
        camObject.transform.position = CameraHome;

        var rigObject = new SceneObject("Camera Rig");
        rigObject.transform.position = CameraHome;
        var rig = rigObject.AddComponent<CameraRig>();
        rig.targetCamera = cam;
        rig.fieldOfView = 60f;
        return (rig, cam);
    }

    private static void BuildLights()
    {
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-0.35f, 0.75f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.9f);
        light.intensity = 0.9f;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.6f;

        var fill = new SceneObject("Fill Light");
        fill.transform.position = new Vector3(0f, 2f, -6f);
        var point = fill.AddComponent<Light>();
        point.type = LightType.Point;
        point.color = new Color(0.75f, 0.82f, 1f);
        point.intensity = 0.45f;
        point.range = 18f;
    }
}
