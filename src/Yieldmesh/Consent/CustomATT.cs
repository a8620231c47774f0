using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The second layout of the tracking explanation: landscape only for landscape-left, portrait otherwise.</summary>
public sealed class CustomATT : Behaviour
{
    public SceneObject? portait;
    public SceneObject? landscape;

    protected override void Start()
    {
        bool land = Screen.orientation == ScreenOrientation.LandscapeLeft;
        landscape?.SetActive(land);
        portait?.SetActive(!land);
    }
}
