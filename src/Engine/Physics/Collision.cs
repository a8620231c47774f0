using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A contact as seen from one side: the other collider and its body, and the contact points. The engine
/// reuses these objects between steps; copy what you need to keep.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[4];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider? collider { get; internal set; }

    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject? sceneObject => rigidbody is { } rb ? rb.sceneObject : collider?.sceneObject;

    public Transform? transform => sceneObject?.transform;

    /// <summary>Velocity of this side relative to the other before the contact was solved.</summary>
    public Vector3 relativeVelocity { get; internal set; }

    /// <summary>
    /// Total impulse the contact gave this side in the step (summed over every solver pass, so a contact made
    /// and resolved within one step counts in full); divide by the fixed step for the force.
    /// </summary>
    public Vector3 impulse { get; internal set; }

    public int contactCount => count;

    /// <summary>A fresh array of the contact points; <see cref="GetContact"/> does not allocate.</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[count];
            Array.Copy(points, a, count);
            return a;
        }
    }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(count, into.Length);
        Array.Copy(points, into, n);
        return n;
    }
}
