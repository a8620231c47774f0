using Mirrorspear.Engine;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.App;

/// <summary>The scenes the app knows, by name.</summary>
public static class SceneCatalog
{
    public const string DefaultScene = Splash.SplashScene.Name;

    /// <summary>A camera and nothing else: what start-up costs before any scene's own work.</summary>
    public const string EmptyScene = "empty";

    public static IReadOnlyList<string> Names { get; } = [Splash.SplashScene.Name, GameScene.Name, "showcase", EmptyScene];

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(Splash.SplashScene.Name, Splash.SplashScene.Build);
        scenes.Register(GameScene.Name, GameScene.Build);
        scenes.Register("showcase", Showcase.ShowcaseScene.Build);
        scenes.Register(EmptyScene, _ => new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>());
    }
}
