using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Mirrorspear.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

public enum RigidbodyInterpolation { None = 0, Interpolate = 1, Extrapolate = 2 }

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

public enum RotationDriveMode { XYAndZ = 0, Slerp = 1 }

/// <summary>Surface friction and bounciness of a collider.</summary>
public sealed class PhysicsMaterial
{
    public string name { get; set; } = "";
    public float dynamicFriction { get; set; } = 0.6f;
    public float staticFriction { get; set; } = 0.6f;
    public float bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) => this.name = name;
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] defaultNames = { "Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI" };

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31) return "";
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is not null) return rt.Physics.layerNames[layer];
        return layer < defaultNames.Length ? defaultNames[layer] : "";
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++)
            if (string.Equals(LayerToName(i), layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Names layers 3 and 6 to 31 (the engine's own names stay fixed).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        if (layer is 0 or 1 or 2 or 4 or 5) throw new ArgumentException($"Layer {layer} is built in and keeps its name.", nameof(layer));
        EngineRuntime.Current.Physics.layerNames[layer] = layerName ?? "";
    }

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    internal static string[] DefaultNames()
    {
        var names = new string[32];
        for (int i = 0; i < 32; i++) names[i] = i < defaultNames.Length ? defaultNames[i] : "";
        return names;
    }

    public bool Equals(LayerMask o) => value == o.value;
    public override bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override int GetHashCode() => value;
    public override string ToString() => $"LayerMask({value})";
}

public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Collider? collider { get; set; }
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => rigidbody is { } rb ? rb.transform : collider?.transform;
}

public struct ContactPoint
{
    public Vector3 point { get; internal set; }
    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 normal { get; internal set; }
    /// <summary>Negative when the colliders overlap.</summary>
    public float separation { get; internal set; }
    public Collider? thisCollider { get; internal set; }
    public Collider? otherCollider { get; internal set; }
    /// <summary>The impulse this contact point gave this side in the step.</summary>
    public Vector3 impulse { get; internal set; }
}

public struct SoftJointLimit
{
    public float limit { get; set; }
    public float bounciness { get; set; }
    public float contactDistance { get; set; }
}

public struct SoftJointLimitSpring
{
    public float spring { get; set; }
    public float damper { get; set; }
}

/// <summary>An angular spring-damper toward a joint's target rotation.</summary>
public struct JointDrive
{
    /// <summary>Torque per radian away from the target.</summary>
    public float positionSpring { get; set; }
    /// <summary>Torque per radian per second of relative turning.</summary>
    public float positionDamper { get; set; }
    /// <summary>Cap on the drive's torque about each axis (a new drive has 0, which drives nothing).</summary>
    public float maximumForce { get; set; }
    /// <summary>Spring and damper act per unit of inertia, so the drive turns light and heavy limbs alike.</summary>
    public bool useAcceleration { get; set; }
}

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class JConv
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix JM(this Quaternion q) => JMatrix.CreateFromQuaternion(q.J());
}
