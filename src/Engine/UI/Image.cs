using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A rectangle filled with a sprite (or plain colour without one). A filled image shows only part of itself:
/// a strip from one edge (horizontal, vertical) or a pie from the centre (radial), by <see cref="fillAmount"/>.
/// The host draws <see cref="GetGeometry"/>: a triangle fan in local units with texture coordinates.
/// Hit-testing always uses the whole rectangle.
/// </summary>
public sealed class Image : Graphic
{
    public enum Type { Simple = 0, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    /// <summary>Vertices <see cref="GetGeometry"/> may write: the centre, two edge points and four corners.</summary>
    public const int MaxGeometryVertices = 8;

    public Sprite? sprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;

    /// <summary>The edge or direction the fill starts from (see the Origin enums of the fill method).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle (placed by the pivot).</summary>
    public bool preserveAspect;

    private float fillAmountValue = 1f;

    /// <summary>How much of a filled image shows, 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0f : Maths.Clamp01(value); // 0/0 of an empty bar shows empty
    }

    /// <summary>The sprite's size in pixels, or (0, 0) without one.</summary>
    public Vector2 preferredSize => sprite is { } s ? s.rect.size : Vector2.Zero;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite is { } s) rectTransform.sizeDelta = s.rect.size;
    }

    /// <summary>The drawn rectangle in local units: the element's rect, narrowed by <see cref="preserveAspect"/>.</summary>
    public Rect GetDrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite is not { } s || s.rect.height <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>
    /// Writes the visible shape as a triangle fan (triangles 0-1-2, 0-2-3, ...), clockwise on a y-up screen,
    /// in local units, with texture coordinates from the sprite's <see cref="Sprite.uvRect"/> (0..1 without a
    /// sprite). Returns the vertex count: 0 when nothing shows, 4 for a rectangle, up to
    /// <see cref="MaxGeometryVertices"/> for a radial fill.
    /// </summary>
    public int GetGeometry(Span<Vector2> positions, Span<Vector2> uvs)
    {
        if (positions.Length < MaxGeometryVertices || uvs.Length < MaxGeometryVertices)
            throw new ArgumentException($"GetGeometry needs room for {MaxGeometryVertices} vertices.");
        var r = GetDrawRect();
        var uv = sprite?.uvRect ?? new Rect(0f, 0f, 1f, 1f);
        int n;
        if (type != Type.Filled || fillAmountValue >= 1f && fillMethod != FillMethod.Radial360)
            n = Quad(positions, r);
        else if (fillAmountValue <= 0f)
            return 0;
        else if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * fillAmountValue;
            n = Quad(positions, fillOrigin == (int)OriginHorizontal.Right ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height));
        }
        else if (fillMethod == FillMethod.Vertical)
        {
            float h = r.height * fillAmountValue;
            n = Quad(positions, fillOrigin == (int)OriginVertical.Top ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h));
        }
        else n = Radial(positions, r);

        for (int i = 0; i < n; i++)
        {
            float u = r.width != 0f ? (positions[i].X - r.x) / r.width : 0f;
            float v = r.height != 0f ? (positions[i].Y - r.y) / r.height : 0f;
            uvs[i] = new Vector2(uv.x + u * uv.width, uv.y + v * uv.height);
        }
        return n;
    }

    private static int Quad(Span<Vector2> p, Rect r)
    {
        p[0] = new Vector2(r.xMin, r.yMin);
        p[1] = new Vector2(r.xMin, r.yMax);
        p[2] = new Vector2(r.xMax, r.yMax);
        p[3] = new Vector2(r.xMax, r.yMin);
        return 4;
    }

    private int Radial(Span<Vector2> p, Rect r)
    {
        if (fillAmountValue >= 1f && fillMethod == FillMethod.Radial360) return Quad(p, r);
        // Angles in a square from -1 to 1 mapped onto the rect; clockwise is decreasing angle with y up.
        float start = (fillOrigin & 3) switch
        {
            (int)Origin360.Right => 0f,
            (int)Origin360.Top => 90f,
            (int)Origin360.Left => 180f,
            _ => 270f,
        };
        float sweep = fillAmountValue * 360f;
        float dir = fillClockwise ? -1f : 1f;
        var c = r.center;
        var half = r.size * 0.5f;

        int n = 0;
        p[n++] = c;
        p[n++] = EdgePoint(c, half, start);
        // corners at 45 + 90k degrees, in sweep order
        float first = fillClockwise ? MathF.Floor((start - 45f) / 90f) * 90f + 45f : MathF.Ceiling((start - 45f) / 90f) * 90f + 45f;
        if (first == start) first += dir * 90f;
        for (int k = 0; k < 4; k++)
        {
            float a = first + dir * 90f * k;
            if (MathF.Abs(a - start) >= sweep) break;
            p[n++] = EdgePoint(c, half, a);
        }
        p[n++] = EdgePoint(c, half, start + dir * sweep);
        if (!fillClockwise) p[1..n].Reverse();
        return n;
    }

    private static Vector2 EdgePoint(Vector2 c, Vector2 half, float degrees)
    {
        float a = degrees * Maths.Deg2Rad;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(c.X + x / m * half.X, c.Y + y / m * half.Y);
    }
}
