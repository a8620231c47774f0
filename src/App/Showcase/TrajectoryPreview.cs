using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>
/// While the spear is aimed, a line from its tip along the flight it would take: reflected by mirrors
/// until it meets a wall or runs out of length. Rebuilt every frame into a fixed point buffer.
/// </summary>
public sealed class TrajectoryPreview : Behaviour
{
    public SpearThrower? spear;
    public LineRenderer? line;
    public float maxLength = 30f;
    public int maxBounces = 3;
    /// <summary>What the preview line meets (the ragdoll is left out: the spear goes through it).</summary>
    public int mask = Physics.DefaultRaycastLayers;

    private readonly Vector3[] points = new Vector3[8];

    protected override void LateUpdate()
    {
        if (spear is null || line is null) return;
        if (!spear.isAiming || spear.state == SpearState.Flying)
        {
            if (line.positionCount != 0) line.positionCount = 0;
            return;
        }
        int n = Trace(spear.transform.position + spear.transform.up * spear.tipLength, spear.transform.up);
        line.positionCount = n;
        line.SetPositions(points.AsSpan(0, n));
    }

    private int Trace(Vector3 origin, Vector3 dir)
    {
        int n = 0;
        points[n++] = origin;
        float left = maxLength;
        for (int b = 0; b <= maxBounces && left > 0f && n < points.Length; b++)
        {
            if (!Physics.Raycast(origin, dir, out var hit, left, mask, QueryTriggerInteraction.Ignore) || hit.collider is null)
            {
                points[n++] = origin + dir * left;
                break;
            }
            points[n++] = hit.point;
            if (!hit.collider.CompareTag(SpearThrower.MirrorTag)) break;
            left -= hit.distance;
            var normal = hit.normal;
            normal.Z = 0f;
            if (normal.LengthSquared() < 1e-8f) break;
            dir = Vector3.Reflect(dir, Vector3.Normalize(normal));
            dir.Z = 0f;
            dir = Vector3.Normalize(dir);
            origin = hit.point + dir * 0.01f;
        }
        return n;
    }
}
