using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// A content check: lists the scene objects (inactive ones too) that hold a component slot without a
/// live behaviour behind it, so broken enemy content is found before it is shipped. Nothing is removed.
/// </summary>
public sealed class FindMissingScript : Behaviour
{
    public List<SceneObject> gameObjects = new();
    public Component?[] components = [];
    public List<SceneObject> CurruptScriptObjects = new();
    public bool found;
    public bool deleteMissingScripts;

    public void GetAllObjects()
    {
        CurruptScriptObjects = new List<SceneObject>();
        found = false;
        gameObjects.Clear();
        SceneManager.GetAllObjects(gameObjects);
        foreach (var so in gameObjects)
        {
            if (so is null || so.isDestroyed) continue;
            components = so.GetComponents<Component>();
            foreach (var c in components)
            {
                if (c is not null && !c.isDestroyed) continue;
                Log.Info(so + " contains missing scripts");
                CurruptScriptObjects.Add(so);
                found = true;
                break;
            }
        }
    }
}
