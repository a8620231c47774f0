using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Spear;

/// <summary>Traces the aim path (mirror bounces, enemies passed) after every frame's updates.</summary>
public class SpearLineVisualizer : Behaviour
{
    private lr_lineController? line;
    private LayerMask hitLayers = SpearLayers.AllMask;
    private float maxPathLength = 10f;
    private int maxBounces = 5;
    private Color HitColor = new(0.25f, 1f, 0.35f, 1f);

    public static readonly Color MissColor = new(1f, 0f, 0f, 1f);

    private SpearMovement? move;
    private Vector3[] points = new Vector3[16];
    private int pointCount;
    private bool enemyInPath;
    private int enemiesInPath;

    public lr_lineController? Line { get => line; set => line = value; }
    public LayerMask HitLayers { get => hitLayers; set => hitLayers = value; }
    public int MaxBounces { get => maxBounces; set => maxBounces = Math.Max(0, value); }
    public Color hitColor { get => HitColor; set => HitColor = value; }
    public float MaxPathLength => maxPathLength;

    /// <summary>The points of the path traced last, valid until the next trace.</summary>
    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, pointCount);
    public bool EnemyInPath => enemyInPath;
    /// <summary>How many living enemies the last path passes through.</summary>
    public int EnemiesInPath => enemiesInPath;

    public void SetMaxPathLength(float length)
    {
        Log.Info("Setting max path length to: " + length.ToString(CultureInfo.InvariantCulture));
        maxPathLength = length;
    }

    protected override void LateUpdate()
    {
        var gm = GameManager.instance;
        if (gm is null || !gm.CanPlay) return;
        move ??= GetComponent<SpearMovement>();
        // The copies of the multi-spear follow no finger, so they show no path.
        if (move is not null && move.IsMultiSpear) return;
        if (move is not null && !move.isAimingNow && SpearMovement.PointerOverUi()) return;
        if (!Input.pointerHeld)
        {
            pointCount = 0;
            line?.SetPositions(ReadOnlySpan<Vector3>.Empty);
            return;
        }
        var up = transform.up;
        var d = up.Length() > 0.00001f ? Vector3.Normalize(up) : Vector3.Zero;
        TraceFrom(transform.position, d);
        if (line is null) return;
        line.SetPositions(Points);
        line.SetLineColor(enemyInPath ? HitColor : MissColor);
    }

    /// <summary>Traces the path from <paramref name="origin"/> along <paramref name="direction"/> as the
    /// preview does, into <see cref="Points"/>; answers whether it passes an enemy.</summary>
    public bool TraceFrom(Vector3 origin, Vector3 direction)
    {
        pointCount = 0;
        enemyInPath = false;
        enemiesInPath = 0;
        Append(origin);
        float r = maxPathLength;
        var o = origin;
        var d = direction;
        if (!(r > 0.001f)) return false;
        var lastEnemy = (Enemies.EnemyController?)null;
        for (int b = 0; b <= maxBounces;)
        {
            if (!SpearRay.Nearest(o, d, r, hitLayers, out var hit, out var kind, out var enemy))
            {
                Append(o + d * r);
                break;
            }
            if (hit.distance <= 0.001f) break;
            var p = hit.point;
            Append(p);
            r -= hit.distance;
            if (kind == SpearRay.Kind.Mirror)
            {
                b++;
                var n = hit.normal;
                d -= 2f * Vector3.Dot(d, n) * n;
            }
            else if (kind == SpearRay.Kind.Enemy)
            {
                enemyInPath = true;
                if (enemy is null || !ReferenceEquals(enemy, lastEnemy)) enemiesInPath++;
                lastEnemy = enemy;
            }
            else break;
            o = p + d * 0.001f;
            if (r <= 0.001f) break;
        }
        return enemyInPath;
    }

    private void Append(Vector3 p)
    {
        if (pointCount == points.Length) Array.Resize(ref points, points.Length * 2);
        points[pointCount++] = p;
    }
}
