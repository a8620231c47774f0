using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A polyline drawn as a ribbon facing the camera. Width and colour run from the start values at point 0
/// to the end values at the last point. Points are world positions when <see cref="useWorldSpace"/> is
/// on, else local to the transform. Setting the same values again changes nothing (no version bump).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] points = new Vector3[2];
    private int count = 2;
    private float wStart = 1f, wEnd = 1f, wMul = 1f;
    private Color cStart = Color.white, cEnd = Color.white;
    private bool worldSpace = true, looped;
    private int capVerts, cornerVerts;
    private int ver;
    [NonSerialized] private bool warnedIndex;

    /// <summary>Bumped on every change of points or looks.</summary>
    public int version => ver;

    public int positionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value == count) return;
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            // Points that come into use start at the origin, as engines do.
            for (int i = count; i < value; i++) points[i] = Vector3.Zero;
            count = value;
            ver++;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)count)
        {
            WarnIndex(index);
            return;
        }
        if (points[index] == position) return;
        points[index] = position;
        ver++;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index < (uint)count) return points[index];
        WarnIndex(index);
        return Vector3.Zero;
    }

    /// <summary>Sets the first min(positionCount, length) points.</summary>
    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(count, positions.Length);
        if (positions[..n].SequenceEqual(points.AsSpan(0, n))) return;
        positions[..n].CopyTo(points);
        ver++;
    }

    /// <summary>Copies the points into <paramref name="into"/>; returns how many there are.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(count, into.Length);
        points.AsSpan(0, n).CopyTo(into);
        return count;
    }

    public int GetPositions(Vector3[] into) => GetPositions(into.AsSpan());

    /// <summary>The live points (for the host); valid until the next change.</summary>
    public ReadOnlySpan<Vector3> positions => points.AsSpan(0, count);

    public float startWidth { get => wStart; set => Set(ref wStart, value); }
    public float endWidth { get => wEnd; set => Set(ref wEnd, value); }
    public float widthMultiplier { get => wMul; set => Set(ref wMul, value); }
    public Color startColor { get => cStart; set { if (cStart != value) { cStart = value; ver++; } } }
    public Color endColor { get => cEnd; set { if (cEnd != value) { cEnd = value; ver++; } } }
    public bool useWorldSpace { get => worldSpace; set { if (worldSpace != value) { worldSpace = value; ver++; } } }
    public bool loop { get => looped; set { if (looped != value) { looped = value; ver++; } } }
    public int numCapVertices { get => capVerts; set { value = Math.Clamp(value, 0, 90); if (capVerts != value) { capVerts = value; ver++; } } }
    public int numCornerVertices { get => cornerVerts; set { value = Math.Clamp(value, 0, 90); if (cornerVerts != value) { cornerVerts = value; ver++; } } }

    /// <summary>Width at <paramref name="t"/> in [0, 1] along the line (0 = first point).</summary>
    public float EvaluateWidth(float t) => Maths.Lerp(wStart, wEnd, t) * wMul;

    public Color EvaluateColor(float t) => Color.Lerp(cStart, cEnd, t);

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        ver++;
    }

    private void WarnIndex(int index)
    {
        if (warnedIndex) return;
        warnedIndex = true;
        Log.Error($"LineRenderer on '{name}': point {index} is outside the {count} points.");
    }

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            var m = transform.localToWorldMatrix;
            Vector3 first = worldSpace ? points[0] : Vector3.Transform(points[0], m);
            Vector3 lo = first, hi = first;
            for (int i = 1; i < count; i++)
            {
                var p = worldSpace ? points[i] : Vector3.Transform(points[i], m);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            float pad = MathF.Max(wStart, wEnd) * wMul;
            return new Bounds((lo + hi) / 2f, hi - lo + new Vector3(pad));
        }
    }

    private protected override Material DefaultMaterial() => Material.Unlit(Color.white);

    private protected override void Join(RenderWorld w) => w.lineRenderers.Add(this);
    private protected override void Leave(RenderWorld w) => w.lineRenderers.Remove(this);
}
