/*
 * Holds the fixed step and the geometry that the benches build their scenes from. Bodies and
 * RagdollOrigin compute positions without any randomness, so separate scenes start identical, and
 * Radius, Length and Mass turn a part's box size into shape figures. Changing a value here changes
 * the load of every bench that uses it.
 */
using System.Numerics;

namespace Mirrorspear.Engine.Bench;

/// <summary>The layout both physics runs share: a floor, a grid of falling boxes and spheres, and ragdolls.</summary>
internal static class Layout
{
    public const float Step = 0.02f;

    public readonly record struct Item(Vector3 position, bool sphere, float size);

    public static List<Item> Bodies(int count)
    {
        var list = new List<Item>(count);
        // Picks a square side that gives about three layers: 300 bodies give side 10 and three
        // full layers, while 200 give side 9 and layers of 81, 81 and 38.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 3f));
        for (int i = 0; i < count; i++)
        {
            int layer = i / (side * side);
            int r = i % (side * side);
            // A spacing of 1.2 against a size of 0.8 leaves gaps of 0.4, so no bodies overlap at
            // the start.
            var p = new Vector3((r % side - side / 2f) * 1.2f, 1f + layer * 1.2f, (r / side - side / 2f) * 1.2f);
            list.Add(new Item(p, i % 2 == 0, 0.8f));
        }
        return list;
    }

    /// <summary>
    /// Origins stand 4.5 apart along x at z = 18, clear of the body grid around the centre.
    /// </summary>
    public static Vector3 RagdollOrigin(int i) => new(-20f + i * 4.5f, 3f, 18f);

    /// <summary>Parts of a ragdoll: name, parent index, offset from the origin, box size (capsule when kind is 1 along x, 2 along y).</summary>
    public static readonly (string name, int parent, Vector3 offset, Vector3 size, int kind, Vector3 anchor, Vector3 axis)[] Parts =
    {
        ("Pelvis", -1, Vector3.Zero, new(0.3f, 0.2f, 0.2f), 0, Vector3.Zero, Vector3.UnitY),
        ("Spine1", 0, new(0, 0.3f, 0), new(0.3f, 0.35f, 0.2f), 0, new(0, 0.1f, 0), Vector3.UnitY),
        ("Head", 1, new(0, 0.65f, 0), new(0.2f, 0.2f, 0.2f), 0, new(0, 0.5f, 0), Vector3.UnitY),
        ("LeftArm", 1, new(-0.35f, 0.4f, 0), new(0.2f, 0.1f, 0.1f), 1, new(-0.2f, 0.4f, 0), -Vector3.UnitX),
        ("LeftForeArm", 3, new(-0.6f, 0.4f, 0), new(0.2f, 0.08f, 0.08f), 1, new(-0.48f, 0.4f, 0), -Vector3.UnitX),
        ("RightArm", 1, new(0.35f, 0.4f, 0), new(0.2f, 0.1f, 0.1f), 1, new(0.2f, 0.4f, 0), Vector3.UnitX),
        ("RightForeArm", 5, new(0.6f, 0.4f, 0), new(0.2f, 0.08f, 0.08f), 1, new(0.48f, 0.4f, 0), Vector3.UnitX),
        ("LeftUpLeg", 0, new(-0.1f, -0.3f, 0), new(0.12f, 0.35f, 0.12f), 2, new(-0.1f, -0.1f, 0), -Vector3.UnitY),
        ("LeftLeg", 7, new(-0.1f, -0.7f, 0), new(0.1f, 0.35f, 0.1f), 2, new(-0.1f, -0.5f, 0), -Vector3.UnitY),
        ("RightUpLeg", 0, new(0.1f, -0.3f, 0), new(0.12f, 0.35f, 0.12f), 2, new(0.1f, -0.1f, 0), -Vector3.UnitY),
        ("RightLeg", 9, new(0.1f, -0.7f, 0), new(0.1f, 0.35f, 0.1f), 2, new(0.1f, -0.5f, 0), -Vector3.UnitY),
    };

    public static float Radius(Vector3 size) => MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.5f;
    /// <summary>
    /// Ignores z, as capsule parts run only along x or y.
    /// </summary>
    public static float Length(Vector3 size) => MathF.Max(size.X, size.Y);
    /// <summary>
    /// Box volume times 1000, for capsules as well: the pelvis, 0.3 by 0.2 by 0.2, weighs 12.
    /// </summary>
    public static float Mass(Vector3 size) => size.X * size.Y * size.Z * 1000f;
}
