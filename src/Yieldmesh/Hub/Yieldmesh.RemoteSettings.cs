/*
 * Connects the game to remote configuration: callbacks go in through two setters, and values come
 * out through typed getters that pass the key and the caller's default to FirebaseManager. The
 * second setter needs the ByteBrewHelper instance and keeps the callback in a hub field while
 * there is none.
 */
namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>Hands the game's remote-defaults and after-fetch callbacks to the analytics bridge.</summary>
    public void setFirebaseRemoteFuntionsForGameLogic(Action<Dictionary<string, object?>>? _customRemoteValuesFuntion, Action? PullGameLogicRemoteFuntion)
        => FirebaseManager.Instance.setFirebaseRemoteValuesGameLogicFN(_customRemoteValuesFuntion, PullGameLogicRemoteFuntion);

    public void setByteFuntionsForGameLogic(Action PullGameLogicRemoteFuntion)
    {
        var bb = ByteBrewHelper.Instance;
        // Tested before EnableByteBrew, so without a helper the callback is kept even when the
        // service is switched off.
        if (bb is null)
        {
            byteBrewHelperRemoteFuntion = PullGameLogicRemoteFuntion;
            log("ByteBerewHelper Instance Was Null. Will Initialize it Later.");
            return;
        }
        if (!EnableByteBrew)
        {
            log("ByteBrew is Used but Disabled from Yieldmesh Prefab. Enable it to avoid major issues.");
            return;
        }
        bb.setRemoteConfigOnSuccess(PullGameLogicRemoteFuntion);
        // Set only once the helper has the callback; both early returns leave it as it was.
        callByteBrewRemoteOnce = true;
    }

    public long getRemoteLong(string key, long DefaultValue) => FirebaseManager.Instance.GetRemoteLong(key, DefaultValue);

    public bool getRemoteValuebool(string key, bool DefaultValue) => FirebaseManager.Instance.GetRemoteValueBool(key, DefaultValue);

    public double getValueDouble(string key, double DefaultValue) => FirebaseManager.Instance.GetRemoteValueDouble(key, DefaultValue);

    public string getValueString(string key, string DefaultValue) => FirebaseManager.Instance.GetRemoteValueString(key, DefaultValue);
}
