/*
 * Draws a cartoon face onto the head sphere and turns other expressions into blend shapes of it.
 * DrawFace takes the numbers in a FaceShape and lays down ellipses, bars and a mouth strip through
 * Put, which projects flat points onto the sphere. The lazy faceMesh draws the resting face,
 * builds the mesh, then has AddShape draw each expression and store its offsets from rest. This
 * works only while every face yields the same vertices in the same order, so a hidden feature is
 * shrunk to a point, not skipped. BuildFace puts the shared mesh and material on one enemy.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

// The face: eyes, brows, mouth, tongue and cheeks laid on the front of the head sphere as one mesh with
// four blend shapes. Each shape is the face drawn with other feature settings, stored as the difference
// from the resting face.
public static partial class EnemyBuilder
{
    /// <summary>Blend-shape indices of the face mesh.</summary>
    public const int FaceSad = 0, FaceDeath = 1, FaceSmileLower = 2, FaceSmileUpper = 3;

    /// <summary>
    /// Must equal the radius of the head sphere in Meshes, or the features would float above the
    /// skin or sink into it.
    /// </summary>
    private const float HeadRadius = 0.3f;

    /// <summary>The numbers that draw one face.</summary>
    private struct FaceShape
    {
        /// <summary>
        /// Positions are measured from the head's centre with y up. cornerY is the height of the
        /// mouth's corners; upperY and lowerY are the lips' heights at its middle.
        /// </summary>
        public float mouthHalfWidth, cornerY, upperY, lowerY;
        public float browInner, browOuter;
        /// <summary>
        /// The first three are factors with 1 as normal; crossEyes and tongue grow from 0, hidden,
        /// to 1, full size.
        /// </summary>
        public float eyeScale, eyeOpen, pupilScale, crossEyes, tongue;

        /// <summary>
        /// The corners (-0.1) lie above the middle of both lips (-0.108 and -0.134), which gives a
        /// slight smile.
        /// </summary>
        public static FaceShape Rest => new()
        {
            mouthHalfWidth = 0.095f, cornerY = -0.1f, upperY = -0.108f, lowerY = -0.134f,
            browInner = 0.165f, browOuter = 0.178f,
            eyeScale = 1f, eyeOpen = 1f, pupilScale = 1f, crossEyes = 0f, tongue = 0f,
        };
    }

    /// <summary>
    /// The corners drop to -0.15, below both lips, so the mouth curves down. The brows' inner ends
    /// rise to 0.2 while the outer ones fall to 0.163.
    /// </summary>
    private static FaceShape Sad()
    {
        var f = FaceShape.Rest;
        f.cornerY -= 0.05f; f.lowerY -= 0.005f;
        f.browInner += 0.035f; f.browOuter -= 0.015f;
        return f;
    }

    private static FaceShape Death()
    {
        var f = FaceShape.Rest;
        // Zero eyeScale folds away the white, pupil and glint while crossEyes opens the two bars
        // in their place.
        f.eyeScale = 0f; f.crossEyes = 1f; f.tongue = 0.9f;
        f.lowerY -= 0.055f; f.upperY += 0.012f; f.mouthHalfWidth -= 0.02f;
        f.browInner -= 0.01f;
        return f;
    }

    // Alone, the lower shape gapes (the scared face); with the upper one it makes a wide open grin.
    private static FaceShape SmileLower()
    {
        var f = FaceShape.Rest;
        f.lowerY -= 0.08f; f.cornerY -= 0.012f; f.upperY += 0.006f;
        f.browInner += 0.05f; f.browOuter += 0.012f;
        f.pupilScale -= 0.38f; f.eyeOpen += 0.18f; f.tongue = 0.55f;
        return f;
    }

    /// <summary>
    /// Made to be added to SmileLower, as blend-shape offsets sum. With both at full weight the
    /// corners sit at -0.1 - 0.012 + 0.055 = -0.057, the lower lip at -0.226, and the eyes are 0.98
    /// open.
    /// </summary>
    private static FaceShape SmileUpper()
    {
        var f = FaceShape.Rest;
        f.cornerY += 0.055f; f.mouthHalfWidth += 0.028f; f.lowerY -= 0.012f; f.upperY -= 0.004f;
        f.eyeOpen -= 0.2f; f.browInner += 0.01f; f.browOuter += 0.01f;
        return f;
    }

    // One mesh, one draw: each feature is painted in vertex colours.
    private static readonly Color FeatureDark = new(0.07f, 0.05f, 0.1f), FeatureWhite = new(1f, 1f, 1f),
        FeatureMouth = new(0.42f, 0.05f, 0.1f), FeatureTongue = new(1f, 0.45f, 0.55f), FeatureBlush = new(1f, 0.58f, 0.58f);

    /// <summary>
    /// The order of the AddShape calls sets the blend-shape indices, so it must match FaceSad to
    /// FaceSmileUpper (0 to 3).
    /// </summary>
    private static readonly Lazy<Mesh> faceMesh = new(() =>
    {
        var rest = DrawFace(FaceShape.Rest, out var kit);
        var mesh = kit.Build("EnemyFace");
        AddShape(mesh, "Sad", rest, Sad());
        AddShape(mesh, "Death", rest, Death());
        AddShape(mesh, "SmileLower", rest, SmileLower());
        AddShape(mesh, "SmileUpper", rest, SmileUpper());
        return mesh;
    });

    /// <summary>
    /// Unlit and white, so the vertex colours show unchanged by light.
    /// </summary>
    private static readonly Lazy<Material> faceMaterial = new(() =>
    {
        var m = Material.Unlit(Color.white);
        m.name = "EnemyFace";
        m.doubleSided = true;
        return m;
    });

    internal static Mesh FaceMesh => faceMesh.Value;

    /// <summary>
    /// The shape must give as many vertices as rest, as they are subtracted index by index. The
    /// offsets apply in full at weight 100; no normal offsets are passed, and the unlit material
    /// doesn't need them.
    /// </summary>
    private static void AddShape(Mesh mesh, string name, Vector3[] rest, FaceShape shape)
    {
        var v = DrawFace(shape, out _);
        var d = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++) d[i] = v[i] - rest[i];
        mesh.AddBlendShapeFrame(name, d, null, 100f);
    }

    /// <summary>
    /// The mesh is shared, while the blend weights belong to each enemy's own renderer, so faces
    /// can differ.
    /// </summary>
    private static BlendShapeAnimations BuildFace(Transform headLook, bool template)
    {
        var so = NewObject("Face", headLook, template);
        var smr = so.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = faceMesh.Value;
        smr.sharedMaterial = faceMaterial.Value;
        smr.castShadows = false;
        var face = so.AddComponent<BlendShapeAnimations>();
        face.skinMeshRenderer = smr;
        // The death face snaps on (a zero duration is a ten-thousandth of a second), so the crossed-out
        // eyes already show while the kill camera holds time almost still.
        face.Configure(FaceSad, FaceDeath, FaceSmileLower, FaceSmileUpper, sadTime: 0.25f, deathTime: 0f, smileTime: 0.2f, hold: 0.5f);
        return face;
    }

    /// <summary>Draws the face with <paramref name="f"/>; every face has the same vertices in the same order.</summary>
    private static Vector3[] DrawFace(FaceShape f, out MeshKit kit)
    {
        kit = new MeshKit();
        for (int side = -1; side <= 1; side += 2)
        {
            float s = side;
            Ellipse(kit, FeatureBlush, new Vector2(0.178f * s, -0.058f), new Vector2(0.046f, 0.027f), 0.003f);
            // The last argument lifts a feature off the skin and so decides what covers what:
            // blush 0.003, white 0.004, pupil 0.008, crossing bars 0.009, glint 0.011. Opening the
            // eye changes only its height.
            Ellipse(kit, FeatureWhite, new Vector2(0.105f * s, 0.045f), new Vector2(0.07f, 0.086f * f.eyeOpen) * f.eyeScale, 0.004f);
            var pupil = 0.043f * f.pupilScale * f.eyeScale;
            Ellipse(kit, FeatureDark, new Vector2(0.097f * s, 0.036f), new Vector2(pupil, pupil * f.eyeOpen), 0.008f);
            Ellipse(kit, FeatureWhite, new Vector2(0.084f * s, 0.056f), new Vector2(0.014f, 0.014f) * f.pupilScale * f.eyeScale, 0.011f);
            // Crossed-out eyes, folded to nothing until the death shape opens them.
            var centre = new Vector2(0.105f * s, 0.045f);
            // At crossEyes 0 both ends meet at the eye's centre with no thickness, yet the four
            // vertices are still written, which keeps the vertex count fixed.
            Bar(kit, FeatureDark, centre + new Vector2(-0.055f, -0.055f) * f.crossEyes, centre + new Vector2(0.055f, 0.055f) * f.crossEyes, 0.014f * f.crossEyes, 0.009f);
            Bar(kit, FeatureDark, centre + new Vector2(-0.055f, 0.055f) * f.crossEyes, centre + new Vector2(0.055f, -0.055f) * f.crossEyes, 0.014f * f.crossEyes, 0.009f);
            Bar(kit, FeatureDark, new Vector2(0.045f * s, f.browInner), new Vector2(0.168f * s, f.browOuter), 0.014f, 0.006f);
        }
        Mouth(kit, f);
        // The tongue hangs on the lower lip, 0.022 above its middle, so it moves down as the mouth
        // opens.
        var tongueCentre = new Vector2(0f, f.lowerY + 0.022f);
        Ellipse(kit, FeatureTongue, tongueCentre, new Vector2(0.05f, 0.032f) * f.tongue, 0.007f);
        return kit.CopyVertices();
    }

    /// <summary>
    /// Keeps x and y and solves the sphere for z: (0.105, 0.045) gives sqrt(0.09 - 0.01305), about
    /// 0.277, plus the lift. A point outside the head's outline is clamped to z = 0, which avoids
    /// the root of a negative number.
    /// </summary>
    private static Vector3 OnHead(Vector2 p, float lift)
    {
        float zz = HeadRadius * HeadRadius - p.X * p.X - p.Y * p.Y;
        float z = MathF.Sqrt(MathF.Max(zz, 0f));
        return new Vector3(p.X, p.Y, z + lift);
    }

    private static int Put(MeshKit kit, Vector2 p, float lift, Color colour)
    {
        var v = OnHead(p, lift);
        // The normal points away from the head's centre; the small minimum for z keeps it facing
        // forward and never zero-length.
        return kit.AddVertex(v, Vector3.Normalize(new Vector3(v.X, v.Y, MathF.Max(v.Z, 1e-3f))), EnemyLooks.Skin, colour);
    }

    /// <summary>
    /// A fan of 18 triangles around a centre: always 19 vertices, even when the radius is zero and
    /// they coincide.
    /// </summary>
    private static void Ellipse(MeshKit kit, Color colour, Vector2 centre, Vector2 radius, float lift)
    {
        const int n = 18;
        int c = Put(kit, centre, lift, colour);
        int first = -1, prev = -1;
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            int v = Put(kit, centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y), lift, colour);
            if (prev >= 0) kit.AddTriangle(0, c, v, prev);
            else first = v;
            prev = v;
        }
        // Closes the ring by joining the last rim point to the first.
        kit.AddTriangle(0, c, first, prev);
    }

    private static void Bar(MeshKit kit, Color colour, Vector2 a, Vector2 b, float halfThickness, float lift)
    {
        var d = b - a;
        // A folded bar has no direction, and normalising a zero vector would give NaN, so a fixed
        // one is used.
        var n = d.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitY;
        n *= halfThickness;
        int i0 = Put(kit, a - n, lift, colour), i1 = Put(kit, b - n, lift, colour), i2 = Put(kit, b + n, lift, colour), i3 = Put(kit, a + n, lift, colour);
        kit.AddTriangle(0, i0, i2, i1);
        kit.AddTriangle(0, i0, i3, i2);
    }

    /// <summary>
    /// Lays 15 pairs of top and bottom points from corner to corner and joins neighbours into a
    /// strip of 28 triangles.
    /// </summary>
    private static void Mouth(MeshKit kit, FaceShape f)
    {
        const int columns = 14;
        int prevTop = -1, prevBottom = -1;
        for (int i = 0; i <= columns; i++)
        {
            float s = -1f + 2f * i / columns;
            float x = s * f.mouthHalfWidth;
            // A parabola that is 0 at the corners and 1 in the middle. At s = -1 or 1 both lips
            // meet at cornerY; at s = 0 they reach upperY and lowerY.
            float bulge = 1f - s * s;
            float top = f.cornerY + (f.upperY - f.cornerY) * bulge;
            float bottom = f.cornerY + (f.lowerY - f.cornerY) * bulge;
            int t = Put(kit, new Vector2(x, top), 0.005f, FeatureMouth);
            int b = Put(kit, new Vector2(x, bottom), 0.005f, FeatureMouth);
            // The first column has no neighbour to its left, so triangles start with the second.
            if (prevTop >= 0)
            {
                kit.AddTriangle(0, prevTop, t, b);
                kit.AddTriangle(0, prevTop, b, prevBottom);
            }
            prevTop = t;
            prevBottom = b;
        }
    }
}
