/*
 * Ties scene names to the methods that build them. Names and RegisterAll are separate lists, so a
 * new scene has to go into both.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.App;

/// <summary>The scenes the app knows, by name.</summary>
public static class SceneCatalog
{
    public const string DefaultScene = Splash.SplashScene.Name;

    public static IReadOnlyList<string> Names { get; } = [Splash.SplashScene.Name, "showcase"];

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(Splash.SplashScene.Name, Splash.SplashScene.Build);
        scenes.Register("showcase", Showcase.ShowcaseScene.Build);
    }
}
