namespace Mirrorspear.Engine;

/// <summary>Placeholder; the tween layer replaces this file. The frame loop calls Update once a frame.</summary>
internal sealed class TweenRunner
{
    public TweenRunner(EngineRuntime runtime) { }

    public void Update(float deltaTime, float unscaledDeltaTime) { }
}
