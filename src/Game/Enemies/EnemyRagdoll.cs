using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// The enemy's ragdoll: the limbs' rigid bodies, driven by the animator while the enemy lives and limp
/// once it is disabled. A dead enemy carried on the spear hangs by its hips from the carry slot while its
/// limbs swing; one that lies free falls as a whole.
/// </summary>
public sealed class EnemyRagdoll : Behaviour
{
    public EnemyController? controller;

    /// <summary>The root bone; it is pinned to the carry slot while the dead enemy is carried.</summary>
    public Rigidbody? hips;

    /// <summary>Every limb's rigid body, hips first.</summary>
    public Rigidbody?[] bodies = [];

    [NonSerialized] private bool pinned;
    [NonSerialized] private Vector3 hipsRestPosition;
    [NonSerialized] private Quaternion hipsRestRotation = Quaternion.Identity;
    [NonSerialized] private bool takeOverPending;
    [NonSerialized] private bool ownCollisionsPending;
    // Room for every joint of a humanoid, so the take-over at the kill grows no list.
    [NonSerialized] private readonly List<Joint> found = new(16);

    public bool isPinned => pinned;

    protected override void Start()
    {
        if (hips is not null)
        {
            hipsRestPosition = hips.transform.localPosition;
            hipsRestRotation = hips.transform.localRotation;
        }
        // Set just before the first physics step: a query now would register every body of the scene in the
        // first frame, which the player waits for, rather than in the step that needs them anyway.
        ownCollisionsPending = true;
    }

    // Joined limbs never collide; the others would only jostle inside a body that is meant to go limp.
    private void IgnoreOwnCollisions()
    {
        var cols = GetComponentsInChildren<Collider>(true);
        for (int i = 0; i < cols.Length; i++)
        {
            if (cols[i].isTrigger || !cols[i].enabled) continue;
            for (int j = i + 1; j < cols.Length; j++)
            {
                if (cols[j].isTrigger || !cols[j].enabled) continue;
                Physics.IgnoreCollision(cols[i], cols[j]);
            }
        }
    }

    /// <summary>
    /// The animation has let go: every joint takes the pose the body died in as its rest, so its limits
    /// and drives work around that pose. A body killed with its arms up then starts inside its limits
    /// instead of being wrenched back (and torn) toward the standing pose the joints were made in.
    /// </summary>
    public void TakeOverFromAnimation() => takeOverPending = true;

    // Just before the physics step, when the frame has moved everything it will: bodies and transforms
    // agree, so the joints rebuilt now capture one consistent pose.
    private void TakeOverNow()
    {
        takeOverPending = false;
        for (int i = 0; i < bodies.Length; i++)
        {
            var rb = bodies[i];
            if (rb is null || rb.isDestroyed) continue;
            var t = rb.transform;
            rb.position = t.position;
            rb.rotation = t.rotation;
        }
        found.Clear();
        sceneObject.GetComponentsInChildren(found, true);
        foreach (var j in found)
        {
            // Switching the automatic anchor off and on again rebuilds the joint from the current pose.
            bool auto = j.autoConfigureConnectedAnchor;
            j.autoConfigureConnectedAnchor = !auto;
            j.autoConfigureConnectedAnchor = auto;
        }
        found.Clear();
    }

    /// <summary>
    /// Called by the enemy after it has moved onto its carrier: a dead enemy hangs by its hips from the
    /// carrier while its limbs swing.
    /// </summary>
    public void FollowCarrier(bool carried)
    {
        carried &= controller is not null && controller.isDead;
        if (hips is null || hips.isDestroyed || carried == pinned) return;
        pinned = carried;
        if (carried)
        {
            hips.transform.localPosition = hipsRestPosition;
            hips.transform.localRotation = hipsRestRotation;
            hips.velocity = Vector3.Zero;
            hips.angularVelocity = Vector3.Zero;
        }
        hips.isKinematic = carried;
    }

    // The carrier moves the whole body by its transform, which puts the limbs' bodies where their
    // transforms went; the pinned hips must jump there too, not sweep after them through the step.
    protected override void FixedUpdate()
    {
        if (ownCollisionsPending)
        {
            ownCollisionsPending = false;
            IgnoreOwnCollisions();
        }
        if (takeOverPending) TakeOverNow();
        if (!pinned || hips is null || hips.isDestroyed) return;
        var t = hips.transform;
        hips.position = t.position;
        hips.rotation = t.rotation;
    }

    /// <summary>Largest distance between the two ends of any joint of the body: near zero while it holds together.</summary>
    public float LargestJointGap()
    {
        float worst = 0f;
        foreach (var j in GetComponentsInChildren<Joint>(true))
        {
            if (j.connectedBody is null) continue;
            var a = j.transform.TransformPoint(j.anchor);
            var b = j.connectedBody.transform.TransformPoint(j.connectedAnchor);
            worst = MathF.Max(worst, Vector3.Distance(a, b));
        }
        return worst;
    }
}
