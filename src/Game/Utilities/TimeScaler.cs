using Mirrorspear.Engine;

namespace Mirrorspear.Game.Utilities;

/// <summary>
/// Holds a time-scale factor for the object it sits on: while that object is in front (a panel over play),
/// the game runs at the factor, and it runs at normal speed again once the object goes. A time already
/// stretched by someone else (the kill camera, a slow-motion pulse) is theirs and is left alone.
/// </summary>
public class TimeScaler : Behaviour
{
    private float timeScaleFactor = 0.5f;

    // The scale this scaler set, so it undoes only its own change.
    private bool applied;

    public float TimeScaleFactor { get => timeScaleFactor; set => timeScaleFactor = Math.Max(0f, value); }

    /// <summary>Runs the game at the factor, unless time is not at its normal rate now.</summary>
    public void Apply()
    {
        if (applied || Time.timeScale != 1f) return;
        Time.timeScale = timeScaleFactor;
        applied = true;
    }

    /// <summary>Normal speed again, when the scale is still the one this scaler set.</summary>
    public void Restore()
    {
        if (!applied) return;
        applied = false;
        if (Time.timeScale == timeScaleFactor) Time.timeScale = 1f;
    }

    protected override void OnDestroy() => Restore();
}
