using Mirrorspear.Engine;

namespace Mirrorspear.Game.Utilities;

/// <summary>Holds a time-scale factor for scene tools; it does nothing by itself.</summary>
public class TimeScaler : Behaviour
{
    private float timeScaleFactor = 0.5f;

    public float TimeScaleFactor => timeScaleFactor;
}
