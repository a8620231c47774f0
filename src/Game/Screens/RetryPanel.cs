using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>On the retry panel: each time it opens it counts for the retry interstitial (every second opening asks for one).</summary>
public sealed class RetryPanel : Behaviour
{
    protected override void OnEnable() => UIController.instance?.restartpanel();
}
