using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Tests.Enemies;

/// <summary>A headless engine with a floor and whatever enemies a test builds on it.</summary>
public sealed class EnemyFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public SceneObject Floor { get; }

    public EnemyFixture()
    {
        Host.MakeCurrent();
        Floor = new SceneObject("Floor down");
        Floor.transform.position = new Vector3(0f, -0.5f, 0f);
        Floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
    }

    public EnemyController Enemy(EnemyController.EnemyType type = EnemyController.EnemyType.Basic, Vector3? feet = null,
        EnemyController.EnemyAnimationType animation = EnemyController.EnemyAnimationType.Idle, Action<EnemyBuilder.EnemySettings>? tune = null)
    {
        var s = new EnemyBuilder.EnemySettings { type = type, animation = animation, position = feet ?? Vector3.Zero };
        tune?.Invoke(s);
        return EnemyBuilder.Build(s, null);
    }

    public void Dispose() => Host.Dispose();
}
