using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

/// <summary>A physics shape of a collider, tagged with its collider so contacts and queries find it.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) => this.collider = collider;
}

/// <summary>
/// A collision volume. Without a rigid body on its object or a parent it is static; with one it is a part
/// of that body. A trigger reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private PhysicsMaterial? mat;

    [NonSerialized] internal int id;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool shapeDirty = true;
    [NonSerialized] internal Rigidbody? owner;
    [NonSerialized] internal Jitter2.Dynamics.RigidBody? staticBody;
    [NonSerialized] internal List<ColliderShape>? shapes;
    [NonSerialized] internal int poseVersion = -1;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal int triggerSlot = -1;
    [NonSerialized] internal Vector3 builtLocalPos; // pose in the carrying body's frame when the shapes were built
    [NonSerialized] internal Quaternion builtLocalRot;

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; MarkShapeDirty(); }
    }

    public PhysicsMaterial? sharedMaterial
    {
        get => mat;
        set { mat = value; MarkShapeDirty(); }
    }

    public PhysicsMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>The rigid body this collider is a part of, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => FindBody();

    internal Rigidbody? FindBody()
    {
        for (var t = ownerOrNull?.transform; t is not null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.registered) return rb;
        }
        return null;
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var w = runtime?.Physics;
            if (w is null || !registered) return new Bounds(transform.position, Vector3.Zero);
            w.SyncBeforeQuery();
            if (shapes is null || shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
            }
            var min = box.Min.N();
            var max = box.Max.N();
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var w = runtime?.Physics;
        if (w is null || !registered || shapes is null) return position;
        w.SyncBeforeQuery();
        var point = SupportPrimitives.CreatePoint();
        Vector3 best = position;
        float bestD = float.MaxValue;
        var p = position.J();
        var idq = JQuaternion.Identity;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var body = s.RigidBody;
            var ori = body.Orientation;
            var pos = body.Position;
            if (!NarrowPhase.Distance(s, point, ori, idq, pos, p, out var pA, out _, out _, out float dist)) return position;
            if (dist < bestD) { bestD = dist; best = pA.N(); }
        }
        return best;
    }

    internal void MarkShapeDirty()
    {
        shapeDirty = true;
        if (registered) runtime?.Physics.MarkTopologyDirty();
    }

    protected sealed override void OnEnable() => runtime?.Physics.AddCollider(this);

    protected sealed override void OnDisable() => runtime?.Physics.RemoveCollider(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        id = 0;
        registered = false;
        shapeDirty = true;
        owner = null;
        staticBody = null;
        shapes = null;
        poseVersion = -1;
        triggerSlot = -1;
    }

    /// <summary>
    /// Adds the physics shapes of this collider, placed in the frame of the body that carries them.
    /// <paramref name="pos"/>, <paramref name="rot"/> place this object's origin in that frame; <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<ColliderShape> into);

    internal ColliderShape Wrap(RigidBodyShape inner, Vector3 pos, Quaternion rot, Vector3 center, Vector3 scale, Quaternion extra)
    {
        var c = pos + Vector3.Transform(center * scale, rot);
        return new ColliderShape(this, inner, c.J(), (rot * extra).JM());
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkShapeDirty(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; MarkShapeDirty(); } }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<ColliderShape> into)
    {
        var s = Vector3.Max(Abs(sizeValue * scale), new Vector3(1e-4f));
        into.Add(Wrap(new BoxShape(s.J()), pos, rot, centerValue, scale, Quaternion.Identity));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkShapeDirty(); } }
    public float radius { get => radiusValue; set { radiusValue = value; MarkShapeDirty(); } }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<ColliderShape> into)
    {
        var a = Abs(scale);
        float r = MathF.Max(1e-4f, MathF.Abs(radiusValue) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Wrap(new SphereShape(r), pos, rot, centerValue, scale, Quaternion.Identity));
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; MarkShapeDirty(); } }
    public float radius { get => radiusValue; set { radiusValue = value; MarkShapeDirty(); } }
    public float height { get => heightValue; set { heightValue = value; MarkShapeDirty(); } }

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0, 1 or 2.");
            directionValue = value; MarkShapeDirty();
        }
    }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<ColliderShape> into)
    {
        var a = Abs(scale);
        float axisScale, radial;
        Quaternion extra;
        switch (directionValue)
        {
            case 0: axisScale = a.X; radial = MathF.Max(a.Y, a.Z); extra = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); break;
            case 2: axisScale = a.Z; radial = MathF.Max(a.X, a.Y); extra = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            default: axisScale = a.Y; radial = MathF.Max(a.X, a.Z); extra = Quaternion.Identity; break;
        }
        float r = MathF.Max(1e-4f, MathF.Abs(radiusValue) * radial);
        float h = MathF.Abs(heightValue) * axisScale;
        float len = MathF.Max(0f, h - 2f * r);
        RigidBodyShape inner = len > 1e-5f ? new CapsuleShape(r, len) : new SphereShape(r);
        into.Add(Wrap(inner, pos, rot, centerValue, scale, extra));
    }
}

/// <summary>
/// A collider from a vertex array: its convex hull when <see cref="convex"/> is set, otherwise a triangle
/// mesh (static or kinematic only, as dynamic triangle meshes have no volume).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[]? verts;
    private int[]? tris;
    private bool convexValue;

    public bool convex { get => convexValue; set { convexValue = value; MarkShapeDirty(); } }

    public Vector3[]? vertices => verts;
    public int[]? triangles => tris;

    /// <summary>Sets the geometry (object space). Triangles are index triples; a convex collider needs only the vertices.</summary>
    public void SetMesh(Vector3[] vertices, int[]? triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (triangles is not null && triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in index triples.", nameof(triangles));
        verts = vertices;
        tris = triangles;
        MarkShapeDirty();
    }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, List<ColliderShape> into)
    {
        if (verts is null || verts.Length == 0) return;
        if (convexValue || tris is null || tris.Length < 3)
        {
            var pts = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) pts[i] = (verts[i] * scale).J();
            var cloud = new PointCloudShape(pts);
            // The cloud recentres itself on its centroid; put the centroid back where it belongs.
            var shift = cloud.Shift.N();
            into.Add(Wrap(cloud, pos, rot, shift / NonZero(scale), scale, Quaternion.Identity));
            return;
        }
        var v = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) v[i] = (pos + Vector3.Transform(verts[i] * scale, rot)).J();
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(v, tris, true); }
        catch (Exception e) { Log.Warning($"Mesh collider on '{name}' has bad triangles: {e.Message}"); return; }
        for (int i = 0; i < mesh.Indices.Length; i++)
            into.Add(new ColliderShape(this, new TriangleShape(mesh, i), JVector.Zero, JMatrix.Identity));
    }

    private static Vector3 NonZero(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
