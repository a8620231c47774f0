using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The singleton lookup the hub's modules share: the known instance while it lives, else the first live one in the scenes.</summary>
internal static class HubObjects
{
    public static T? Find<T>(ref T? known, bool includeInactive = false) where T : Behaviour
    {
        // A closed engine destroys its objects, so a live instance belongs to the running one.
        if (known is { isDestroyed: false } k) return k;
        known = EngineObject.FindObjectOfType<T>(includeInactive);
        return known;
    }
}
