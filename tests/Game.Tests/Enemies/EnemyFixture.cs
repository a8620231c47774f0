using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Tests.Enemies;

/// <summary>A headless engine with a floor, optionally a game manager with a spear, and the enemies a test builds.</summary>
public sealed class EnemyFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();

    public SceneObject Floor { get; }

    public GameManager? Manager { get; private set; }

    public SpearMovement? Spear { get; private set; }

    public EnemyFixture(bool withManager = false)
    {
        Host.MakeCurrent();
        // The singletons are per thread; a test that ran here before must not lend us its objects.
        GameManager.instance = null;
        ParticleManager.instance = null;
        CameraController.instance = null;
        Floor = new SceneObject("Floor down");
        Floor.transform.position = new Vector3(0f, -0.5f, 0f);
        Floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        if (withManager) AddManager();
    }

    private void AddManager()
    {
        var so = new SceneObject("GameManager");
        var gm = so.AddComponent<GameManager>();
        gm.DontSpwanLevelWhileDeveloping = true;
        // The spear only lends its flags here: kept inactive, none of its own behaviour runs.
        var spear = new SceneObject("Spear");
        spear.SetActive(false);
        Spear = spear.AddComponent<SpearMovement>();
        gm.Spear = spear;
        Manager = gm;
    }

    public EnemyController Enemy(EnemyController.EnemyType type = EnemyController.EnemyType.Basic, Vector3? feet = null,
        EnemyController.EnemyAnimationType animation = EnemyController.EnemyAnimationType.Idle, Action<EnemyBuilder.EnemySettings>? tune = null)
    {
        var s = new EnemyBuilder.EnemySettings { type = type, animation = animation, position = feet ?? Vector3.Zero };
        tune?.Invoke(s);
        return EnemyBuilder.Build(s, null);
    }

    /// <summary>Runs whole frames for about <paramref name="seconds"/> of game time at the host's frame rate.</summary>
    public void Run(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
    }
}
