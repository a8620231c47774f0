using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Props;

/// <summary>Builds the arena's props as scene objects with their collider, look and behaviour.</summary>
public static class PropBuilder
{
    /// <summary>An arena wall box; its name carries the side ("left", "right", "up", "down") the spear reads.</summary>
    public static WallCollider Wall(WallCollider.WallType type, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var go = new SceneObject(WallName(type)) { tag = "Wall" };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        var w = go.AddComponent<WallCollider>();
        w.wallType = type;
        return w;
    }

    public static string WallName(WallCollider.WallType type) => type switch
    {
        WallCollider.WallType.Left => "Wall_left",
        WallCollider.WallType.Right => "Wall_right",
        WallCollider.WallType.Top => "Wall_up",
        _ => "Wall_down",
    };

    /// <summary>A mirror plate of the given length centred at <paramref name="center"/>, tilted by
    /// <paramref name="angleZ"/> degrees from the orientation its type implies.</summary>
    public static Mirror Mirror(Mirror.MirrorType type, Vector3 center, float length, Transform? parent = null)
    {
        var go = new SceneObject("Mirror") { tag = "Mirror" };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = type == Props.Mirror.MirrorType.Vertical ? new Vector3(0.2f, length, 1f) : new Vector3(length, 0.2f, 1f);
        var m = go.AddComponent<Mirror>();
        m.mirrorCollider = box;
        m.mirrorType = type;
        return m;
    }

    /// <summary>A platform box the spear can stick into.</summary>
    public static Platform Platform(string side, Vector3 center, Vector3 size, Transform? parent = null)
    {
        var go = new SceneObject("Platform_" + side) { tag = "Wall" };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        var p = go.AddComponent<Platform>();
        p.platformCollider = box;
        return p;
    }

    /// <summary>A hurdle of <paramref name="items"/> blocks along a row, with a trigger over the row.</summary>
    public static HurdleBlocker Hurdle(Vector3 center, Vector3 size, int items = 3, Transform? parent = null)
    {
        var go = new SceneObject("Hurdle");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go.AddComponent<HurdleBlocker>();
    }
}
