/*
 * For returns the picture of a look from a shared cache, painting it when it is missing or its
 * texture was destroyed. The painter works point by point: it turns the point into spear
 * coordinates, u across and v along, and layers shapes from back to front by signed distance,
 * negative inside. Accent picks the shaft points that take the second colour, and Head builds the
 * outline of the tip from Triangle, circles and the shapes in Icons.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>A flat picture of each spear look for the shop's tiles: the shaft in its colours and pattern, the head in its shape.</summary>
internal static class SpearIcons
{
    private static readonly Dictionary<SpearLook, Sprite> Made = new();

    public static Sprite For(SpearLook look)
    {
        Sprite? s;
        lock (Made)
            if (Made.TryGetValue(look, out s) && s.texture is { isDestroyed: false }) return s;
        // The lock is not held while painting, so two threads may paint the same look at once; the
        // later store stays.
        s = Icons.Paint("Spear " + look.Name, 128, (p, put) =>
        {
            // Turn so the spear runs from the lower left to the upper right, along +v.
            const float c = 0.70710678f;
            // A 45 degree turn: the point (10, 10) becomes u = 0, v = 14.1, so the diagonal is the
            // spear's axis.
            var q = new Vector2(c * p.X - c * p.Y, c * p.X + c * p.Y); // (u across, v along)
            float u = q.X, v = q.Y;
            float shaft = Icons.Box(new Vector2(u, v + 14f), new Vector2(3.2f, 32f)) - 1.2f;
            // Subtracting from a distance grows a shape and adding shrinks it: the outline reaches
            // 1.4 past the shaft, and the accent below stays 0.6 inside it.
            put(shaft - 1.4f, new Color(0f, 0f, 0f, 0.25f)); // outline
            put(shaft, look.ShaftColor);
            if (Accent(look.Pattern, u, v)) put(shaft + 0.6f, look.ShaftAccent);
            put(Icons.Box(new Vector2(u, v - 18f), new Vector2(6.5f, 2.2f)) - 0.8f, look.ShaftAccent); // collar
            float head = Head(look.Head, u, v);
            put(head - 1.4f, new Color(0f, 0f, 0f, 0.3f));
            put(head, look.HeadColor);
            put(Head(look.Head, u * 1.6f + 2.5f, v) + 1.5f, new Color(1f, 1f, 1f, 0.35f)); // a lit edge
        });
        lock (Made) Made[look] = s;
        return s;
    }

    /// <summary>
    /// Adding 60 lifts v above zero along the shaft, as % would give negative remainders below it.
    /// Rings mark 3 units in every 20: v from 0 to 3 gives 60 to 63, where the tens are even and
    /// the remainder is under 3.
    /// </summary>
    private static bool Accent(SpearLook.ShaftPattern pattern, float u, float v) => pattern switch
    {
        SpearLook.ShaftPattern.Stripes => ((int)MathF.Floor((v + 60f) / 6f) & 1) == 0,
        SpearLook.ShaftPattern.Spiral => ((int)MathF.Floor((v + u * 1.5f + 60f) / 5f) & 1) == 0,
        SpearLook.ShaftPattern.Checker => (((int)MathF.Floor((v + 60f) / 4f) + (u > 0 ? 1 : 0)) & 1) == 0,
        SpearLook.ShaftPattern.Rings => ((int)MathF.Floor((v + 60f) / 10f) & 1) == 0 && ((int)(v + 60f) % 10) < 3,
        SpearLook.ShaftPattern.Noise => MathF.Sin(v * 1.7f) * MathF.Cos(u * 2.3f + v * 0.6f) > 0.35f,
        SpearLook.ShaftPattern.Gradient => v > 2f,
        SpearLook.ShaftPattern.Dots => MathF.Abs(((v + 60f) % 7f) - 3.5f) < 1.6f && MathF.Abs(u) < 1.6f,
        _ => false,
    };

    /// <summary>The head's distance (negative inside) in spear coordinates; the head sits from v = 18 to 46.</summary>
    private static float Head(SpearLook.HeadShape shape, float u, float v)
    {
        switch (shape)
        {
            case SpearLook.HeadShape.Leaf:
                return (new Vector2(u / 10f, (v - 31f) / 15f).Length() - 1f) * 10f;
            case SpearLook.HeadShape.Arrow:
                return Triangle(u, v, 18f, 46f, 13f);
            case SpearLook.HeadShape.Blade:
                return Triangle(u, v, 16f, 48f, 7f);
            case SpearLook.HeadShape.Trident:
            {
                float mid = Icons.Box(new Vector2(u, v - 33f), new Vector2(2.6f, 13f));
                float left = Icons.Box(new Vector2(u + 10f, v - 30f), new Vector2(2.4f, 9f));
                float right = Icons.Box(new Vector2(u - 10f, v - 30f), new Vector2(2.4f, 9f));
                float bar = Icons.Box(new Vector2(u, v - 21f), new Vector2(12.4f, 2.6f));
                float tips = MathF.Min(Triangle(u, v, 44f, 50f, 4f), MathF.Min(Triangle(u + 10f, v, 38f, 44f, 3.6f), Triangle(u - 10f, v, 38f, 44f, 3.6f)));
                return MathF.Min(MathF.Min(mid, MathF.Min(left, right)), MathF.Min(bar, tips));
            }
            case SpearLook.HeadShape.Drill:
            {
                float cone = Triangle(u, v, 17f, 48f, 10f);
                return cone;
            }
            case SpearLook.HeadShape.Crescent:
            {
                float outer = new Vector2(u, v - 30f).Length() - 14f;
                float inner = new Vector2(u, v - 36f).Length() - 11f;
                // Max with the negated inner circle cuts it out, and Min joins the stem. On the
                // axis the outer circle runs from v = 16 to 44 and the cut from 25 to 47, so the
                // crescent opens forward.
                return MathF.Min(MathF.Max(outer, -inner), Icons.Box(new Vector2(u, v - 20f), new Vector2(2.5f, 5f)));
            }
            case SpearLook.HeadShape.Star:
                return MathF.Min(Icons.Star(new Vector2(u, v - 32f), 15f, 7f), Icons.Box(new Vector2(u, v - 19f), new Vector2(2.5f, 3f)));
            case SpearLook.HeadShape.Harpoon:
            {
                float point = Triangle(u, v, 24f, 48f, 7f);
                float barbL = Triangle(u + 7f, v, 16f, 30f, 4f);
                float barbR = Triangle(u - 7f, v, 16f, 30f, 4f);
                return MathF.Min(point, MathF.Min(barbL, barbR));
            }
            default:
                return Triangle(u, v, 18f, 46f, 10f);
        }
    }

    /// <summary>A triangle pointing along +v from a base of half width <paramref name="half"/> at v0 to a tip at v1.</summary>
    private static float Triangle(float u, float v, float v0, float v1, float half)
    {
        float len = v1 - v0;
        // w is the half width at v, and the factor on the next line turns the sideways gap into
        // the distance square to the slanted side. For the arrow (18 to 46, half 13) at u = 10, v
        // = 32, w is 6.5 and side is 3.5 * 28 / 30.9 = 3.2. v0 and v1 must differ.
        float w = half * (v1 - v) / len;
        float side = (MathF.Abs(u) - w) * len / MathF.Sqrt(len * len + half * half);
        return MathF.Max(side, v0 - v);
    }
}
