using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// Leaves a ribbon behind its moving transform. In LateUpdate it records the world position into a ring
/// buffer, a new point each time the object has moved <see cref="minVertexDistance"/> from the newest
/// one (the host draws the last stretch up to the object itself). Points older than <see cref="time"/> seconds of game
/// time drop off. Point 0 is the oldest; the start width and colour apply at the newest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public float time = 5f;
    public float startWidth = 1f, endWidth = 0f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = new(1f, 1f, 1f, 0f);
    public float minVertexDistance = 0.1f;
    public bool emitting = true;
    public bool autodestruct;

    [NonSerialized] private Vector3[]? pos;
    [NonSerialized] private float[]? born;
    [NonSerialized] private int head, count; // head = index of the oldest
    [NonSerialized] private int ver;

    public int version => ver;

    public int positionCount => count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)count) return Vector3.Zero;
        return pos![(head + index) % pos.Length];
    }

    /// <summary>Game-time age of a point in seconds.</summary>
    public float GetAge(int index)
    {
        if ((uint)index >= (uint)count) return 0f;
        return Now() - born![(head + index) % born.Length];
    }

    public int GetPositions(Span<Vector3> into)
    {
        int n = Math.Min(count, into.Length);
        for (int i = 0; i < n; i++) into[i] = pos![(head + i) % pos.Length];
        return count;
    }

    public void Clear()
    {
        if (count == 0) return;
        head = count = 0;
        ver++;
    }

    /// <summary>Adds a point now, whatever the distance rule says.</summary>
    public void AddPosition(Vector3 position) => Push(position, Now());

    protected override void OnEnable()
    {
        // A pooled object shown again somewhere else must not draw a streak from where it was.
        Clear();
        base.OnEnable();
    }

    protected override void LateUpdate()
    {
        float now = Now();
        // A NaN time would keep every point for ever (and grow the buffers every frame): it counts as none.
        float life = float.IsNaN(time) ? 0f : time;
        // Drop expired points from the old end.
        while (count > 0 && now - born![head] > life)
        {
            head = (head + 1) % pos!.Length;
            count--;
            ver++;
        }
        if (!emitting)
        {
            if (autodestruct && count == 0 && time > 0f) Destroy(sceneObject);
            return;
        }
        var p = transform.position;
        if (count == 0 || (p - Last()).LengthSquared() >= minVertexDistance * minVertexDistance) Push(p, now);
    }

    private float Now() => runtime?.Clock.time ?? 0f;

    private Vector3 Last() => pos![(head + count - 1) % pos.Length];

    private void Push(Vector3 p, float now)
    {
        if (pos is null) { pos = new Vector3[64]; born = new float[64]; }
        if (count == pos.Length)
        {
            // Grow, unrolling the ring so the oldest is at 0.
            var np = new Vector3[pos.Length * 2];
            var nb = new float[pos.Length * 2];
            for (int i = 0; i < count; i++) { np[i] = pos[(head + i) % pos.Length]; nb[i] = born![(head + i) % pos.Length]; }
            pos = np; born = nb; head = 0;
        }
        int k = (head + count) % pos.Length;
        pos[k] = p;
        born![k] = now;
        count++;
        ver++;
    }

    public float EvaluateWidth(float tFromNewest) => Maths.Lerp(startWidth, endWidth, tFromNewest) * widthMultiplier;

    public Color EvaluateColor(float tFromNewest) => Color.Lerp(startColor, endColor, tFromNewest);

    public override Bounds bounds
    {
        get
        {
            if (count == 0) return new Bounds(transform.position, Vector3.Zero);
            Vector3 lo = GetPosition(0), hi = lo;
            for (int i = 1; i < count; i++) { var p = GetPosition(i); lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            return new Bounds((lo + hi) / 2f, hi - lo + new Vector3(MathF.Max(startWidth, endWidth) * widthMultiplier));
        }
    }

    private protected override Material DefaultMaterial() => Material.Unlit(Color.white);

    private protected override void Join(RenderWorld w) => w.trailRenderers.Add(this);
    private protected override void Leave(RenderWorld w) => w.trailRenderers.Remove(this);
}
