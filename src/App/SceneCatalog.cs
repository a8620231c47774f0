using Mirrorspear.Engine;

namespace Mirrorspear.App;

/// <summary>The scenes the app knows, by name.</summary>
public static class SceneCatalog
{
    public const string DefaultScene = "showcase";

    public static IReadOnlyList<string> Names { get; } = ["showcase"];

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register("showcase", Showcase.ShowcaseScene.Build);
    }
}
