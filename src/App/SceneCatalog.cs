using Mirrorspear.Engine;
using Mirrorspear.Game.Scene;

namespace Mirrorspear.App;

/// <summary>The scenes the app knows, by name.</summary>
public static class SceneCatalog
{
    public const string DefaultScene = GameScene.Name;

    public static IReadOnlyList<string> Names { get; } = [GameScene.Name, "showcase"];

    public static void RegisterAll(SceneRegistry scenes)
    {
        scenes.Register(GameScene.Name, GameScene.Build);
        scenes.Register("showcase", Showcase.ShowcaseScene.Build);
    }
}
