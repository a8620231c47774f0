using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Scene;
using Mirrorspear.Game.Spear;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Tests.Spear;

/// <summary>
/// A closed arena (inside x from -2.8 to 2.8, y from -4 to 5.2) with the game camera, a game manager that
/// loads no level, and the player's spear standing on the floor pointing up. Enemies here are plain boxes
/// tagged "Enemy", so the spear's own rules are tested without the enemies' behaviour.
/// </summary>
internal sealed class SpearFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameManager Gm;
    public readonly SpearMovement Spear;
    public readonly SpearLineVisualizer Preview;
    public readonly WallCollider[] Walls;
    public readonly EngineCamera Camera;

    public const float Floor = -4f;

    public SpearFixture()
    {
        Host = new HeadlessHost().MakeCurrent();
        var gmObject = new SceneObject("GameManager");
        Gm = gmObject.AddComponent<GameManager>();
        Gm.DontSpwanLevelWhileDeveloping = true;
        Gm.CanPlay = true;

        var camObject = new SceneObject("Main Camera") { tag = EngineCamera.MainCameraTag };
        Camera = camObject.AddComponent<EngineCamera>();
        Camera.fieldOfView = 60f;
        camObject.transform.position = new Vector3(0f, 0.7f, -10f);

        Spear = SpearBuilder.Build();
        Gm.Spear = Spear.sceneObject;
        Gm.spearMovementScript = Spear;
        GameWiring.Connect(Gm, Spear);
        Preview = Spear.GetComponent<SpearLineVisualizer>()!;
        Walls = PropBuilder.Arena(new Vector3(0f, 0.6f, 0f), 5.6f, 9.2f, 0.6f);
        Spear.TurnOnALlCollidersExpect(Wall(WallCollider.WallType.Bottom));
        Spear.transform.position = new Vector3(0f, Floor, 0f);
        Spear.SetAngle(0f);
        Host.Step(2);
    }

    public Collider Wall(WallCollider.WallType type) => Walls.First(w => w.wallType == type).GetComponent<Collider>()!;

    /// <summary>A standing box tagged "Enemy" whose feet are at <paramref name="feet"/>.</summary>
    public SceneObject Enemy(string name, Vector3 feet)
    {
        var e = new SceneObject(name) { tag = "Enemy" };
        e.transform.position = feet + new Vector3(0f, 0.85f, 0f);
        e.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1.7f, 0.6f);
        return e;
    }

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses toward <paramref name="world"/>, holds for a few frames and releases.</summary>
    public void Throw(Vector3 world, int holdFrames = 4)
    {
        var p = Screen(world);
        Host.PointerDown(p);
        Host.Step(holdFrames);
        Host.PointerUp(p);
        Host.Step();
    }

    /// <summary>Runs until the thrown spear rests again; false if it was still flying after the time.</summary>
    public bool RunUntilRest(double seconds = 3)
        => Host.RunUntil(() => !Spear.IsShot && Spear.isAttchedobj_on_Spear, seconds);

    public bool Logged(string fragment) => Host.LogCapture.Contains(fragment);

    public void Dispose() => Host.Dispose();
}
