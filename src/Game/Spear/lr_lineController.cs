/*
 * Draws a polyline through a LineRenderer and backs each vertex with a pooled scene object.
 * SetPositions takes world positions, moves the pooled objects there and writes the same positions
 * to the renderer. SetUpLine instead adopts transforms that the caller supplies. Either way,
 * Update copies the current positions of the points into the renderer each frame, and shows or
 * hides the line as the pointer goes down or up.
 */
using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Spear;

/// <summary>Owns the preview's line renderer and draws the points it is handed. The point objects are
/// kept and reused from frame to frame, so aiming allocates nothing.</summary>
public class lr_lineController : Behaviour
{
    private LineRenderer? lr;
    // The point objects live outside the spear: a copy of the spear (the multi-spear's) must make its own.
    [NonSerialized] private Transform[] points = Array.Empty<Transform>();
    [NonSerialized] private int pointsUsed;
    [NonSerialized] public List<SceneObject> tempPointsPool = new();
    [NonSerialized] private List<SceneObject> pool = new();
    [NonSerialized] private Vector3[] scratch = new Vector3[16];
    /// <summary>
    /// Limits the missing-renderer error to one log entry, since SetPositions may be called
    /// repeatedly.
    /// </summary>
    private bool missingReported;

    public LineRenderer? Renderer => lr ??= GetComponent<LineRenderer>();

    /// <summary>The points drawn now.</summary>
    public int PointCount => pointsUsed;

    public void SetPositions(Vector3[]? positions) => SetPositions(positions is null ? ReadOnlySpan<Vector3>.Empty : positions.AsSpan());

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        var r = Renderer;
        if (r is null)
        {
            if (!missingReported) Log.Error("LineRenderer component not found on " + sceneObject.name);
            missingReported = true;
            return;
        }
        // Last call's objects are switched off first, so when a line shrinks from 5 points to 3,
        // objects 3 and 4 stay inactive.
        for (int i = 0; i < tempPointsPool.Count; i++) tempPointsPool[i].SetActive(false);
        tempPointsPool.Clear();
        if (positions.Length == 0)
        {
            if (r.positionCount != 0) r.positionCount = 0;
            pointsUsed = 0;
            return;
        }
        // Capacity at least doubles when it grows: from 3 slots, a request for 4 gives 6. Slots
        // past pointsUsed can therefore be empty or stale.
        if (points.Length < positions.Length) Array.Resize(ref points, Math.Max(positions.Length, points.Length * 2));
        if (scratch.Length < positions.Length) Array.Resize(ref scratch, Math.Max(positions.Length, scratch.Length * 2));
        for (int i = 0; i < positions.Length; i++)
        {
            while (pool.Count <= i)
            {
                var p = new SceneObject("TempLinePoint_" + pool.Count.ToString(CultureInfo.InvariantCulture));
                pool.Add(p);
            }
            var go = pool[i];
            go.SetActive(true);
            go.transform.position = positions[i];
            points[i] = go.transform;
            tempPointsPool.Add(go);
            scratch[i] = positions[i];
        }
        pointsUsed = positions.Length;
        if (r.positionCount != positions.Length) r.positionCount = positions.Length;
        r.SetPositions(scratch.AsSpan(0, positions.Length));
    }

    public void SetLineColor(Color color)
    {
        var r = Renderer;
        if (r is null) return;
        r.startColor = color;
        r.endColor = color;
        if (r.sharedMaterial is { } m) m.color = color;
    }

    /// <summary>
    /// Keeps the caller's array itself, not a copy, and sets only the vertex count; the next Update
    /// fills in the positions.
    /// </summary>
    public void SetUpLine(Transform[] newPoints)
    {
        var r = Renderer;
        if (r is null || newPoints is null) return;
        points = newPoints;
        pointsUsed = newPoints.Length;
        r.positionCount = newPoints.Length;
    }

    protected override void Update()
    {
        var r = Renderer;
        if (r is null) return;
        if (Input.pointerDown) r.enabled = true;
        if (Input.pointerUp) r.enabled = false;
        // The smallest of the three counts keeps both the array read and the renderer write in
        // range.
        int n = Math.Min(pointsUsed, Math.Min(points.Length, r.positionCount));
        for (int i = 0; i < n; i++)
            if (points[i] is { isDestroyed: false } t) r.SetPosition(i, t.position);
    }

    /// <summary>
    /// The pooled objects are created without a parent here, so they are destroyed explicitly.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var p in pool) if (p is not null && !p.isDestroyed) Destroy(p);
        pool.Clear();
        tempPointsPool.Clear();
    }
}
