/*
 * Gathers the rigid bodies and colliders under its object into lists, then edits the listed bodies
 * in bulk. Every command after CollectParts loops over rigidbodies, so with an empty list it does
 * nothing. Null and destroyed entries are skipped, which lets the commands run again after a
 * deletion.
 */
using System.Globalization;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Set-up commands over a ragdoll's rigid bodies and colliders, for preparing enemy content.</summary>
public sealed class RagdollTools : Behaviour
{
    public List<Rigidbody?> rigidbodies = new();
    public List<Collider?> colliders = new();
    public bool toggleGravity;
    public bool toggleKinematic;
    public bool toggleColliders;

    public void CollectParts()
    {
        // Emptied first, so a second collection does not list the same part twice.
        rigidbodies.Clear();
        colliders.Clear();
        rigidbodies.AddRange(GetComponentsInChildren<Rigidbody>(true));
        colliders.AddRange(GetComponentsInChildren<Collider>(true));
    }

    public void ChangecollisionDetectionToContineous()
    {
        foreach (var rb in rigidbodies)
        {
            if (rb is null || rb.isDestroyed) continue;
            rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            Log.Info(rb.name + " collision mode set to Continuous");
        }
    }

    /// <summary>
    /// Writes the current value of toggleGravity to each body; it does not flip anything.
    /// </summary>
    public void ToggleGravity()
    {
        foreach (var rb in rigidbodies)
        {
            if (rb is null || rb.isDestroyed) continue;
            rb.useGravity = toggleGravity;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} gravity set to {1}", rb.name, toggleGravity ? "True" : "False"));
        }
    }

    /// <summary>
    /// Finds joints and colliders through the listed bodies, so it must run before
    /// DeleteAllRigidbody: destroyed bodies are skipped. It removes at most one joint and one
    /// collider per body.
    /// </summary>
    public void deleteAlljoins()
    {
        foreach (var rb in rigidbodies)
        {
            if (rb is null || rb.isDestroyed) continue;
            var so = rb.sceneObject;
            var joint = so.GetComponent<CharacterJoint>();
            if (joint is not null) DestroyImmediate(joint);
            var col = so.GetComponent<Collider>();
            if (col is not null) DestroyImmediate(col);
        }
    }

    public void DeleteAllRigidbody()
    {
        foreach (var rb in rigidbodies)
            if (rb is not null && !rb.isDestroyed) DestroyImmediate(rb);
    }
}
