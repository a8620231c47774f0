/*
 * Holds a scene object's place in the tree and its pose relative to its parent. Local position,
 * rotation and scale are the stored truth, and world setters convert into them through the parent.
 * Each change goes through MarkDirty, which flags the subtree, and the next world read runs
 * Refresh, which brings the ancestors up to date first. A link is held twice, as the child's
 * parentTransform and as an entry in the parent's children list, so both must change together.
 * SetParent does that, along with scene root membership and the active state, while the clone and
 * destroy helpers change the link alone.
 */
using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are cached and
/// recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// The list order is the sibling order, which decides what Find meets first and the order in
    /// which SceneObject wakes its children.
    /// </summary>
    internal readonly List<Transform> children = new(0);

    /// <summary>
    /// Invariant: a clean transform has clean ancestors, because Refresh cleans the parent first.
    /// So below a dirty transform everything is already dirty, and MarkDirty can stop there.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever the world pose may have changed; physics uses it to notice moved objects.</summary>
    internal int poseVersion;

    internal Transform(SceneObject owner) => Bind(owner);

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Does nothing for a root. The index is clamped after the removal: with three siblings,
    /// int.MaxValue clamps to 2, the last slot, and a negative index becomes 0.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a child by name; '/' separates the names of a path.</summary>
    public Transform? Find(string path)
    {
        // Takes the first child with a matching name at each level and does not go back: if two
        // children are called A and just the second holds B, "A/B" gives null. Inactive children
        // count too.
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t!.children.Count; i++)
                if (t.children[i].sceneObject.name == part) { next = t.children[i]; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Counts a transform as its own child, which is how SetParent also refuses to parent an object
    /// to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves under <paramref name="newParent"/>; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, parentTransform)) return;
        // A cycle would make the walk in root, and the other walks up the chain, run forever.
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own child '{newParent.name}'.");
        var so = sceneObject;
        if (newParent is not null && newParent.sceneObject.isTemplate != so.isTemplate)
            throw new InvalidOperationException("Templates and scene objects cannot be parented to each other.");

        // World values must be read before the link changes, since afterwards they would resolve
        // through the new parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;

        // Also read before unlinking, because scene is looked up through the root. A child made a
        // root stays in this scene; without one, the runtime's active scene takes it.
        var oldScene = so.scene;
        if (parentTransform is null)
            so.ownerScene?.RemoveRootInternal(so);
        else
            parentTransform.children.Remove(this);

        parentTransform = newParent;
        if (newParent is null)
            (oldScene ?? so.runtime?.Scenes.ActiveSceneOrNull)?.AddRootInternal(so);
        else
            newParent.children.Add(this);

        if (worldPositionStays)
        {
            // The setters now convert through the new parent, so the link has to be in place
            // already.
            position = wp;
            rotation = wr;
            Vector3 ps = parentTransform?.lossyScale ?? Vector3.One;
            // Per axis, world scale divided by the parent's: world 2 under a parent of 4 stores
            // 0.5.
            localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        // Comes last because it can run component hooks, which may move or destroy objects and
        // should find the links and pose finished.
        if (!so.isTemplate) so.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Under a parent scale of 0 no local scale can restore the world one, so the world value is
    /// stored as it is instead of infinity.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Leaves scene roots, pose and active state alone; SceneObject.DestroyNow takes care of the
    /// root list and the active flag itself.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (parentTransform is not null)
        {
            parentTransform.children.Remove(this);
            parentTransform = null;
        }
    }

    /// <summary>
    /// Skips the checks, scene and activation work of SetParent. The child must have no parent yet,
    /// since it is not removed from an old list.
    /// </summary>
    internal void AddChildForClone(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        child.MarkDirty();
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call removes that child from this list.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    // ---- local pose ----

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    // ---- world pose ----

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse * world.
            // Normalizing stops rounding drift and lets SafeWorldToLocal use the conjugate as the
            // inverse.
            localRot = Quaternion.Normalize(parentTransform is null ? value : Quaternion.Inverse(parentTransform.rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale ignoring skew.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = localScl;
            // Multiplies axis by axis and ignores rotations: (2,1,1) over (1,3,1) gives (2,3,1)
            // even if the child is turned. It is not cached, so each read walks the chain.
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return localToWorld; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.Invert(localToWorld, out var inv) ? inv : SafeWorldToLocal();
        }
    }

    /// <summary>The inverse when a scale of zero somewhere up the chain leaves none: a lost axis maps to 0, the others still map back.</summary>
    private Matrix4x4 SafeWorldToLocal()
    {
        var inv = Matrix4x4.Identity;
        for (var t = this; t is not null; t = t.parentTransform)
        {
            var s = t.localScl;
            // Undoes Refresh's scale, rotate, translate in reverse order. A scale of (2,0,1) gives
            // the factors (0.5,0,1).
            var local = Matrix4x4.CreateTranslation(-t.localPos)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.localRot))
                * Matrix4x4.CreateScale(SafeInverse(s.X), SafeInverse(s.Y), SafeInverse(s.Z));
            // Row vectors pass through the leftmost matrix first, so prepending each ancestor
            // makes the root's inverse act first and this transform's last.
            inv = local * inv;
        }
        return inv;
    }

    private static float SafeInverse(float v) => MathF.Abs(v) < 1e-30f ? 0f : 1f / v;

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // Replaces the whole rotation, so any earlier roll around the axis is not kept; the same
        // goes for right and forward.
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes the fields directly so that both changes cost one MarkDirty and one poseVersion
        // step.
        localPos = p;
        localRot = Quaternion.Normalize(r);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>World vector to local, scale included (a direction ignores scale: see InverseTransformDirection).</summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// Without worldSpace the delta is turned by the rotation but not scaled, so its length is in
    /// world units in both modes.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulerDegrees);
        // With q on the left the turn is applied after the current rotation, about world axes; on
        // the right it comes first, about the object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void Rotate(float xDegrees, float yDegrees, float zDegrees, bool worldSpace = false)
        => Rotate(new Vector3(xDegrees, yDegrees, zDegrees), worldSpace);

    public void Translate(float x, float y, float z, bool worldSpace = false) => Translate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        // Turns the offset from the point: an object at (3,0,0) going 180 degrees about Y around
        // (1,0,0) lands at (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation stays.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    // ---- cache ----

    private void MarkDirty()
    {
        // Counts even when already dirty. Descendants are not stepped again until they have been
        // read, since reading one cleans its ancestors and lets the next change reach it.
        poseVersion++;
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            localToWorld = local;
            worldPos = localPos;
            worldRot = localRot;
        }
        else
        {
            parentTransform.Refresh();
            // Row-vector order, local first and then parent: local (1,0,0) under a parent at
            // (10,0,0) with scale 2 ends at (12,0,0).
            localToWorld = local * parentTransform.localToWorld;
            worldPos = Vector3.Transform(localPos, parentTransform.localToWorld);
            // Built from rotations alone, so scale and skew in the matrix do not affect it.
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
        }
        worldDirty = false;
    }

    /// <summary>
    /// Copies the pose but not the parent or children, so the world pose can differ from the
    /// source's.
    /// </summary>
    internal void CopyLocalFrom(Transform src)
    {
        localPos = src.localPos;
        localRot = src.localRot;
        localScl = src.localScl;
        MarkDirty();
    }
}
