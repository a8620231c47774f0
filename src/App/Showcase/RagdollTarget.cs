using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>
/// A small ragdoll: its parts' rigid bodies are driven by the pose driver above them until the spear
/// skewers a part; then the driver is switched off and the whole body falls limp, pushed along the flight.
/// </summary>
public sealed class RagdollTarget : Behaviour
{
    public PoseDriver? driver;
    public float push = 0.35f;

    public bool isLimp { get; private set; }
    public int timesHit { get; private set; }

    private Rigidbody[] parts = [];

    protected override void Awake() => parts = GetComponentsInChildren<Rigidbody>(includeInactive: true);

    public IReadOnlyList<Rigidbody> bodies => parts;

    /// <summary>The spear went through <paramref name="part"/> flying with <paramref name="velocity"/>.</summary>
    public void Skewer(Rigidbody? part, Vector3 velocity)
    {
        timesHit++;
        if (!isLimp) GoLimp();
        part?.AddForce(velocity * push, ForceMode.VelocityChange);
    }

    public void GoLimp()
    {
        if (isLimp) return;
        isLimp = true;
        if (driver is not null) driver.enabled = false;
        foreach (var rb in parts)
        {
            rb.isKinematic = false;
            rb.WakeUp();
        }
    }
}
