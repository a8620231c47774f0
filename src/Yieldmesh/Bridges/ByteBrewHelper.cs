using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// The second analytics bridge on its own (inactive until the scene switch) object. This game keeps it
/// off; while it is off the hub and the analytics bridge forward nothing to it.
/// </summary>
public sealed class ByteBrewHelper : Behaviour
{
    [ThreadStatic] private static ByteBrewHelper? _Instance;

    /// <summary>The live bridge, or null while its object has never been switched on.</summary>
    public static ByteBrewHelper? Instance => _Instance is { isDestroyed: false } i ? i : null;

    private Action? remoteCallback;

    public bool isInitialized => Yieldmesh.Instance?.services?.ByteBrew?.IsByteBrewInitialized() ?? false;

    protected override void Awake()
    {
        _Instance = this;
        Yieldmesh.Instance?.services?.ByteBrew?.InitializeByteBrew();
    }

    public void setRemoteConfigOnSuccess(Action callback)
    {
        remoteCallback = callback;
        Yieldmesh.Instance?.services?.ByteBrew?.RemoteConfigsUpdated(() => remoteCallback?.Invoke());
    }
}
