using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The game's hooks into remote configuration: its own defaults before the fetch, a look after it, and the second analytics service's settings.</summary>
public sealed class SetFirebaseDefaults : Behaviour
{
    protected override void Start()
    {
        var hub = Yieldmesh.Instance;
        if (hub is null) return;
        hub.setFirebaseRemoteFuntionsForGameLogic(setFirebaseRemoteDefaults, fetchFirebaseRemoveValues);
        hub.setByteFuntionsForGameLogic(BtyeBrewRemoteSuccessMethod);
    }

    public void setFirebaseRemoteDefaults(Dictionary<string, object?> defaults)
    {
        Yieldmesh.LogIfHub("customRemote");
        defaults["Var`"] = 1;
        defaults["Var1"] = 2;
        defaults["Var2"] = 3;
        defaults["Var3"] = 4;
        Yieldmesh.LogIfHub("customRemote End");
    }

    public void fetchFirebaseRemoveValues() => Yieldmesh.LogIfHub("fetchRemoteValues");

    public void BtyeBrewRemoteSuccessMethod() { }
}
