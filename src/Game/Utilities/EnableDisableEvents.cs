using Mirrorspear.Engine;

namespace Mirrorspear.Game.Utilities;

/// <summary>Turns its object's switching on and off into the calls configured on it, in list order.</summary>
public class EnableDisableEvents : Behaviour
{
    public UiEvent _onEnableEvent = new();
    public UiEvent _onDisableEvent = new();

    protected override void OnEnable() => _onEnableEvent?.Invoke();

    protected override void OnDisable() => _onDisableEvent?.Invoke();
}
