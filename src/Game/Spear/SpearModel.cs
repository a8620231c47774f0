/*
 * Builds the spear's parts in code from a SpearLook: Shaft makes one tube mesh with a blend shape,
 * ShaftTexture paints the pattern that wraps it, and Head and Fletching assemble small mesh pieces
 * under a new child object. BuildDisplay runs all four and lifts the head to HeadBase, since Head
 * leaves its base at the parent's origin, while Fletching moves itself to the tail. The parts fit
 * together through the shared measures Length, ShaftRadius and HeadBase. No result is kept here,
 * so the caller holds what it gets.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// The spear's procedural meshes and textures: a shaft whose blend shape 0 bows it like a drawn bow, a
/// patterned texture per look, and one head per look. The shaft runs along y, centred on the origin, its
/// head end at +y.
/// </summary>
public static class SpearModel
{
    /// <summary>
    /// The shaft spans y from -1.2 to 1.2. The head and fin pieces have fixed sizes, so a new
    /// Length shifts where they sit but does not rescale them.
    /// </summary>
    public const float Length = 2.4f;
    public const float ShaftRadius = 0.085f;
    public const float HeadBase = Length * 0.5f;

    /// <summary>A tube of <paramref name="rings"/> rings with the loading blend shape.</summary>
    public static Mesh Shaft(int rings = 24, int segments = 12)
    {
        // A single ring would divide by zero in t below, and fewer than three segments enclose no
        // volume. With two rings, both at the ends, bow and swelling are zero and the blend shape
        // moves nothing.
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        // Each ring repeats its first vertex at the end, so u runs from 0 to 1 without jumping
        // back at the seam. The two extra vertices are the cap centres: the defaults give 24 * 13
        // + 2 = 314.
        int cols = segments + 1;
        var v = new Vector3[rings * cols + 2];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var bend = new Vector3[v.Length];
        float h = Length * 0.5f;
        for (int k = 0; k < rings; k++)
        {
            float t = (float)k / (rings - 1);
            float y = -h + t * Length;
            // Loading pose: the middle bows back (-x) and the ends keep their place.
            float bow = 0.28f * (1f - (2f * t - 1f) * (2f * t - 1f));
            // The bow is a parabola: 0.28 at t = 0.5, 0.21 at t = 0.25 and 0 at the ends. Despite
            // its name, squeeze widens the tube, from 1 at the ends to 1.35 in the middle.
            float squeeze = 1f + 0.35f * (1f - MathF.Abs(2f * t - 1f));
            for (int j = 0; j <= segments; j++)
            {
                float a = 2f * MathF.PI * j / segments;
                float ca = MathF.Cos(a), sa = MathF.Sin(a);
                int i = k * cols + j;
                v[i] = new Vector3(ShaftRadius * ca, y, ShaftRadius * sa);
                n[i] = new Vector3(ca, 0f, sa);
                uv[i] = new Vector2((float)j / segments, t);
                // These are offsets from the rest vertex, not positions, so the radius terms carry
                // only squeeze - 1. Added to v, they give -bow + ShaftRadius * ca * squeeze in x.
                bend[i] = new Vector3(-bow + ShaftRadius * ca * (squeeze - 1f), 0f, ShaftRadius * sa * (squeeze - 1f));
            }
        }
        // The cap centres keep the zero offset their array starts with. That matches the end
        // rings, where bow is 0 and squeeze is 1, so the caps stay flat in the loading pose.
        int bottom = rings * cols, top = bottom + 1;
        v[bottom] = new Vector3(0f, -h, 0f); n[bottom] = -Vector3.UnitY; uv[bottom] = new Vector2(0.5f, 0f);
        v[top] = new Vector3(0f, h, 0f); n[top] = Vector3.UnitY; uv[top] = new Vector2(0.5f, 1f);
        var tris = new List<int>(rings * segments * 6 + segments * 6);
        for (int k = 0; k + 1 < rings; k++)
            for (int j = 0; j < segments; j++)
            {
                // Corners a and b lie on ring k, d and c above them. Both triangles are wound so
                // that (second - first) x (third - first) points out of the tube, as the normals
                // do; swapping two indices would turn a face inside out.
                int a = k * cols + j, b = a + 1, c = a + cols + 1, d = a + cols;
                tris.Add(a); tris.Add(c); tris.Add(b);
                tris.Add(a); tris.Add(d); tris.Add(c);
            }
        for (int j = 0; j < segments; j++)
        {
            // Ring 0 starts at index 0, so j itself addresses the bottom rim. The top cap takes
            // its rim in the opposite order, so that it faces up.
            tris.Add(bottom); tris.Add(j); tris.Add(j + 1);
            int ta = (rings - 1) * cols + j;
            tris.Add(top); tris.Add(ta + 1); tris.Add(ta);
        }
        var mesh = new Mesh("SpearShaft") { vertices = v, normals = n, uv = uv };
        mesh.triangles = tris.ToArray();
        mesh.RecalculateBounds();
        mesh.AddBlendShapeFrame("Load", bend, null, 100f);
        return mesh;
    }

    /// <summary>The shaft texture of a look: its pattern in the look's two colours, wrapped around the shaft.</summary>
    public static Texture2D ShaftTexture(SpearLook look)
    {
        const int w = 32, h = 128;
        // Painted on a worker: the spear carries one for every look, and only the one worn is drawn at first.
        return Texture2D.CreatePainted(w, h, "Shaft_" + look.Name, tex =>
        {
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (float)x / w, t = (float)y / h;
                    // Mix is the share of the accent colour, 0 to 1. Stripes, Spiral and Checker
                    // rely on integer division or truncation, then parity. Spiral and Checker have
                    // four bands around the shaft, and an even count is what lets the pattern meet
                    // itself at the seam.
                    float mix = look.Pattern switch
                    {
                        SpearLook.ShaftPattern.Stripes => (y / 12) % 2,
                        SpearLook.ShaftPattern.Spiral => ((int)((u + t * 6f) * 4f)) % 2,
                        SpearLook.ShaftPattern.Checker => ((x / 8) + (y / 8)) % 2,
                        SpearLook.ShaftPattern.Noise => Hash(x / 4, y / 4) > 0.55f ? 1f : 0f,
                        SpearLook.ShaftPattern.Rings => y % 16 < 3 ? 1f : 0f,
                        SpearLook.ShaftPattern.Gradient => t,
                        SpearLook.ShaftPattern.Dots => Dot(x % 16 - 8, y % 16 - 8) ? 1f : 0f,
                        _ => 0.25f * Hash(x / 16, y) ,
                    };
                    // A grip wrap near the tail reads as a spear at any size.
                    if (t > 0.12f && t < 0.26f && y % 6 < 3) mix = 1f - mix * 0.5f;
                    // The grip rule touches rows 18-20, 24-26 and 30-32. It turns a mix of 0 into
                    // 1 and a mix of 1 into 0.5, so the wrap stands out on either colour.
                    var c = Color.Lerp(look.ShaftColor, look.ShaftAccent, mix);
                    // Painted shading goes from 1 at the seam to 0.84 on the opposite side. The
                    // cosine completes one turn over u, so it leaves no step at the seam.
                    float shade = 0.92f + 0.08f * MathF.Cos(u * 2f * MathF.PI);
                    tex.SetPixel(x, y, new Color(c.r * shade, c.g * shade, c.b * shade, 1f));
                }
        });

        // Offsets are measured from the middle of a 16-texel cell: (3, 1) gives 10 and is inside,
        // (3, 2) gives 13 and is not.
        static bool Dot(int dx, int dy) => dx * dx + dy * dy < 12;
    }

    /// <summary>
    /// Repeatable noise from 0 to 1 inclusive: the same cell gives the same value, so a look is
    /// painted alike each time. Cell (0, 0) gives 0.
    /// </summary>
    private static float Hash(int x, int y)
    {
        // The products may overflow and are meant to wrap, which needs an unchecked context.
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f;
    }

    /// <summary>The head of a look as an object of primitive pieces, its base at the origin pointing +y.</summary>
    public static SceneObject Head(SpearLook look, Transform parent)
    {
        var head = Child("Tip_" + look.Name, parent, Vector3.Zero);
        // The pieces share these two materials, so a later change to one recolours every piece
        // that uses it.
        var mat = Material.Lit(look.HeadColor);
        mat.emissionColor = look.HeadColor * 0.25f;
        mat.EnableKeyword(Material.EmissionKeyword);
        var dark = Material.Lit(look.ShaftAccent);
        switch (look.Head)
        {
            case SpearLook.HeadShape.Leaf:
                // A diamond blade: a long point over a short heel, flat toward the camera.
                Piece(head, MeshBuilder.Cone(0.22f, 0.6f, 4), mat, new Vector3(0f, 0.42f, 0f), new Vector3(1f, 1f, 0.35f));
                // For cones centred on their origin, point and heel meet at y = 0.12: 0.42 - 0.3
                // and 0.04 + 0.08.
                PieceRot(head, MeshBuilder.Cone(0.22f, 0.16f, 4), mat, new Vector3(0f, 0.04f, 0f), 180f, new Vector3(1f, 1f, 0.35f));
                Piece(head, MeshBuilder.Cylinder(0.12f, 0.1f, 12), dark, new Vector3(0f, -0.06f, 0f), Vector3.One);
                break;
            case SpearLook.HeadShape.Trident:
                Piece(head, MeshBuilder.Box(new Vector3(0.62f, 0.07f, 0.1f)), mat, new Vector3(0f, 0.06f, 0f), Vector3.One);
                Piece(head, MeshBuilder.Cone(0.07f, 0.55f, 10), mat, new Vector3(0f, 0.36f, 0f), Vector3.One);
                Piece(head, MeshBuilder.Cone(0.06f, 0.4f, 10), mat, new Vector3(-0.27f, 0.28f, 0f), Vector3.One);
                Piece(head, MeshBuilder.Cone(0.06f, 0.4f, 10), mat, new Vector3(0.27f, 0.28f, 0f), Vector3.One);
                break;
            case SpearLook.HeadShape.Arrow:
                Piece(head, MeshBuilder.Cone(0.26f, 0.5f, 4), mat, new Vector3(0f, 0.25f, 0f), new Vector3(1f, 1f, 0.3f));
                Piece(head, MeshBuilder.Box(new Vector3(0.1f, 0.1f, 0.1f)), dark, new Vector3(0f, 0.02f, 0f), Vector3.One);
                break;
            case SpearLook.HeadShape.Blade:
                Piece(head, MeshBuilder.Cone(0.16f, 0.85f, 4), mat, new Vector3(0f, 0.43f, 0f), new Vector3(1f, 1f, 0.18f));
                Piece(head, MeshBuilder.Box(new Vector3(0.42f, 0.06f, 0.12f)), dark, new Vector3(0f, 0.02f, 0f), Vector3.One);
                break;
            case SpearLook.HeadShape.Drill:
                Piece(head, MeshBuilder.Cone(0.17f, 0.6f, 16), mat, new Vector3(0f, 0.3f, 0f), Vector3.One);
                // The collars narrow with the cone: 0.16, 0.115 and 0.07 at heights 0.1, 0.25 and
                // 0.4.
                for (int i = 0; i < 3; i++)
                    Piece(head, MeshBuilder.Cylinder(0.16f - i * 0.045f, 0.04f, 16), dark, new Vector3(0f, 0.1f + i * 0.15f, 0f), Vector3.One);
                break;
            case SpearLook.HeadShape.Crescent:
                Piece(head, MeshBuilder.Sphere(0.5f, 16, 12), mat, new Vector3(0f, 0.14f, 0f), new Vector3(0.5f, 0.22f, 0.12f));
                PieceRot(head, MeshBuilder.Cone(0.07f, 0.42f, 10), mat, new Vector3(-0.26f, 0.3f, 0f), 35f);
                PieceRot(head, MeshBuilder.Cone(0.07f, 0.42f, 10), mat, new Vector3(0.26f, 0.3f, 0f), -35f);
                break;
            case SpearLook.HeadShape.Star:
                Piece(head, MeshBuilder.Sphere(0.13f, 14, 10), mat, new Vector3(0f, 0.2f, 0f), Vector3.One);
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 72f;
                    // This is +y turned by a about z, the same turn PieceRot applies, so each
                    // spike points away from the centre. For i = 1 it is about (-0.95, 0.31).
                    var dir = new Vector3(-MathF.Sin(a * Maths.Deg2Rad), MathF.Cos(a * Maths.Deg2Rad), 0f);
                    PieceRot(head, MeshBuilder.Cone(0.07f, 0.22f, 8), mat, new Vector3(0f, 0.2f, 0f) + dir * 0.2f, a);
                }
                break;
            default: // Harpoon
                Piece(head, MeshBuilder.Cone(0.12f, 0.5f, 10), mat, new Vector3(0f, 0.3f, 0f), Vector3.One);
                // A turn of 150 degrees sends +y to (-0.5, -0.87), so the barbs point outward and
                // back toward the tail.
                PieceRot(head, MeshBuilder.Cone(0.05f, 0.28f, 8), mat, new Vector3(-0.12f, 0.12f, 0f), 150f);
                PieceRot(head, MeshBuilder.Cone(0.05f, 0.28f, 8), mat, new Vector3(0.12f, 0.12f, 0f), -150f);
                break;
        }
        return head;
    }

    /// <summary>Two fins and a cap at the tail, in the look's fletching colour: the spear's back end reads
    /// at a glance, so which way it flies is never in doubt.</summary>
    public static SceneObject Fletching(SpearLook look, Transform parent)
    {
        var tail = Child("Fletching", parent, new Vector3(0f, -Length * 0.5f, 0f));
        var mat = Material.Lit(look.Fletch);
        var fin = MeshBuilder.Cone(0.16f, 0.42f, 3);
        // The fins share one mesh and mirror each other in x and angle; 160 degrees sends +y to
        // about (-0.34, -0.94), outward and backward.
        PieceRot(tail, fin, mat, new Vector3(-0.1f, 0.2f, 0f), 160f, new Vector3(1f, 1f, 0.25f));
        PieceRot(tail, fin, mat, new Vector3(0.1f, 0.2f, 0f), -160f, new Vector3(1f, 1f, 0.25f));
        Piece(tail, MeshBuilder.Sphere(ShaftRadius * 1.5f, 10, 8), Material.Lit(look.ShaftAccent), new Vector3(0f, 0f, 0f), Vector3.One);
        return tail;
    }

    /// <summary>A still model of a look (shaft and head) for the shop's turning preview.</summary>
    public static SceneObject BuildDisplay(int index, Transform? parent = null)
    {
        var look = SpearLooks.Get(index);
        var root = new SceneObject("SpearDisplay_" + look.Name);
        if (parent is not null) root.transform.SetParent(parent, false);
        var shaft = Child("Shaft", root.transform, Vector3.Zero);
        var mr = shaft.AddComponent<MeshRenderer>();
        mr.sharedMesh = Shaft();
        var shaftMaterial = new Material(MaterialMode.Lit, Color.white) { mainTexture = ShaftTexture(look) };
        shaftMaterial.emissionColor = new Color(0.22f, 0.22f, 0.22f, 1f);
        shaftMaterial.EnableKeyword(Material.EmissionKeyword);
        mr.sharedMaterial = shaftMaterial;
        var head = Head(look, root.transform);
        // Head places its object at the parent's origin, so without this the head would sit in the
        // middle of the shaft.
        head.transform.localPosition = new Vector3(0f, HeadBase, 0f);
        Fletching(look, root.transform);
        return root;
    }

    /// <summary>
    /// The parent is set before the position, so localPosition is taken in the parent's frame.
    /// </summary>
    internal static SceneObject Child(string name, Transform parent, Vector3 localPosition)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static void Piece(SceneObject parent, Mesh mesh, Material mat, Vector3 pos, Vector3 scale)
    {
        var go = Child(mesh.name, parent.transform, pos);
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = mat;
    }

    /// <summary>
    /// A positive angle turns +y toward -x. The scale acts along the piece's own axes before the
    /// turn, and null leaves it as created.
    /// </summary>
    private static void PieceRot(SceneObject parent, Mesh mesh, Material mat, Vector3 pos, float zDegrees, Vector3? scale = null)
    {
        var go = Child(mesh.name, parent.transform, pos);
        go.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * Maths.Deg2Rad);
        if (scale is { } sc) go.transform.localScale = sc;
        var mr = go.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = mat;
    }
}
