using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The hub's own explanation shown before the platform's tracking-permission prompt; passes the answer to the hub.</summary>
public sealed class ATTDialog : Behaviour
{
    public SceneObject? portrait;
    public SceneObject? landscape;

    protected override void Start()
    {
        var o = Screen.orientation;
        bool isPortrait = o is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        portrait?.SetActive(isPortrait);
        landscape?.SetActive(!isPortrait);
    }

    /// <summary>The OK button: the explanation was read; the scene wires the platform's prompt after it.</summary>
    public void OKClicked() => Yieldmesh.LogIfHub("Showing ATT Dialog.");

    public void AuthorizationTrackingReceived(int status) => Yieldmesh.Instance?.ATTStatusRecieved(status);
}
