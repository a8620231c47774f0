/*
 * Builds lines, trails and particles as triangles on the CPU for each camera and sends them
 * through rlgl's batch. DrawStreamed swaps in the camera's matrices, copies the points of each
 * line or trail into scratchPoints for Ribbon to widen into a strip, and writes particles directly
 * as quads. scratchPoints is shared and overwritten by each renderer, so a strip must be built
 * before the next one is loaded. The batch is flushed before the old matrices return.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Mirrorspear.Engine.Raylib;

// Lines, trails and particles as camera-facing geometry in the streaming batch.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Restores the matrices but leaves depth writes and culling off and blending on, so the caller
    /// sets those again. With no lines, trails or particle systems it returns before touching any
    /// state.
    /// </summary>
    private void DrawStreamed(Camera cam, Matrix4x4 view, Matrix4x4 proj, Vector3 camPos)
    {
        var world = World;
        if (world.lineRenderers.Count == 0 && world.trailRenderers.Count == 0 && world.particleSystems.Count == 0) return;
        var savedP = Rlgl.GetMatrixProjection();
        var savedMv = Rlgl.GetMatrixModelview();
        // The batch multiplies column vectors; ours are row vectors, so hand it the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();

        var lines = world.lineRenderers.Span;
        for (int i = 0; i < lines.Length; i++)
        {
            var lr = lines[i];
            if (!lr.isVisible || lr.positionCount < 2 || (cam.cullingMask & (1 << lr.sceneObject.layer)) == 0) continue;
            int n = lr.positionCount;
            EnsureScratch(n);
            var pts = lr.positions;
            if (lr.useWorldSpace) pts.CopyTo(scratchPoints);
            else
            {
                var m = lr.transform.localToWorldMatrix;
                for (int k = 0; k < n; k++) scratchPoints[k] = Vector3.Transform(pts[k], m);
            }
            var tint = lr.sharedMaterial?.color ?? Color.white;
            Ribbon(n, camPos, tint, textures.GetSampled(lr.sharedMaterial?.mainTexture, frame), lr, null);
        }

        var trails = world.trailRenderers.Span;
        for (int i = 0; i < trails.Length; i++)
        {
            var tr = trails[i];
            int n = tr.positionCount;
            if (!tr.isVisible || n < 1 || (cam.cullingMask & (1 << tr.sceneObject.layer)) == 0) continue;
            // One slot more than the recorded points, for the object's current position.
            EnsureScratch(n + 1);
            for (int k = 0; k < n; k++) scratchPoints[k] = tr.GetPosition(k);
            // The last stretch runs up to the object itself.
            scratchPoints[n] = tr.transform.position;
            // The object's position counts only if it is more than 0.0001 from the newest point
            // (the limit is squared). One recorded point plus a moved object makes 2 and draws;
            // with the object at rest it stays 1 and is skipped.
            int count = Vector3.DistanceSquared(scratchPoints[n], scratchPoints[n - 1]) > 1e-8f ? n + 1 : n;
            if (count < 2) continue;
            var tint = tr.sharedMaterial?.color ?? Color.white;
            Ribbon(count, camPos, tint, textures.GetSampled(tr.sharedMaterial?.mainTexture, frame), null, tr);
        }

        var camRight = cam.transform.right;
        var camUp = cam.transform.up;
        var systems = world.particleSystems.Span;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            var live = ps.liveParticles;
            if (live.Length == 0 || !ps.isActiveAndEnabled || (cam.cullingMask & (1 << ps.sceneObject.layer)) == 0) continue;
            bool local = ps.main.simulationSpace == ParticleSystemSimulationSpace.Local;
            var m = ps.transform.localToWorldMatrix;
            var mat = ps.sharedMaterial;
            var tint = mat?.color ?? Color.white;
            var tex = mat?.mainTexture;
            // Particles without a texture of their own use the dot texture.
            BatchDraw.BeginTriangles(tex is null ? dot.Id : textures.GetSampled(tex, frame));
            for (int k = 0; k < live.Length; k++)
            {
                ref readonly var p = ref live[k];
                var c = p.color * tint;
                if (c.a <= 0.002f || p.size <= 0f) continue;
                // Only the position follows the transform in local space; the size is used as it
                // is.
                var pos = local ? Vector3.Transform(p.position, m) : p.position;
                float half = p.size * 0.5f;
                float rad = p.rotation * Maths.Deg2Rad;
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // The camera's axes turned by the particle's rotation and scaled to half its size.
                // At 0 degrees rx is right and ry is up; at 90 degrees rx is up and ry is left.
                var rx = (camRight * cs + camUp * sn) * half;
                var ry = (camUp * cs - camRight * sn) * half;
                // Makes room for all six vertices first, so a full batch is flushed between quads
                // and not within one.
                Rlgl.CheckRenderBatchLimit(6);
                var rc = RaylibHost.ToRl(c);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                Vertex(pos - rx - ry, 0, 0); Vertex(pos + rx - ry, 1, 0); Vertex(pos + rx + ry, 1, 1);
                Vertex(pos - rx - ry, 0, 0); Vertex(pos + rx + ry, 1, 1); Vertex(pos - rx + ry, 0, 1);
            }
            Rlgl.End();
        }
        // Batched vertices are transformed with the matrices current at the flush, so this must
        // come before the saved ones are put back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedMv);
    }

    /// <summary>
    /// The texture coordinate goes first because Vertex3f stores the vertex with the coordinate and
    /// colour current at that moment.
    /// </summary>
    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Old contents are dropped on growth, so call it before filling. From a length of 64, asking
    /// for 65 gives 128 and asking for 300 gives 300.
    /// </summary>
    private void EnsureScratch(int n)
    {
        if (scratchPoints.Length < n) scratchPoints = new Vector3[Math.Max(n, scratchPoints.Length * 2)];
    }

    /// <summary>A strip that faces the camera along scratchPoints[0..n).</summary>
    private void Ribbon(int n, Vector3 camPos, Color tint, uint texture, LineRenderer? line, TrailRenderer? trail)
    {
        var pts = scratchPoints;
        float total = 0f;
        for (int k = 1; k < n; k++) total += Vector3.Distance(pts[k - 1], pts[k]);
        // Points that all coincide have no direction, and total is a divisor below.
        if (total <= 1e-6f) return;
        BatchDraw.BeginTriangles(texture);
        Vector3 prevA = default, prevB = default;
        RlColor prevC = default;
        float along = 0f;
        for (int k = 0; k < n; k++)
        {
            if (k > 0) along += Vector3.Distance(pts[k - 1], pts[k]);
            float t = along / total;
            // Inner points take the direction between their two neighbours, which smooths corners;
            // the ends use their single neighbour. With n = 4, point 2 uses pts[3] - pts[1] and
            // point 0 uses pts[1] - pts[0].
            Vector3 tangent = pts[Math.Min(k + 1, n - 1)] - pts[Math.Max(k - 1, 0)];
            Vector3 side = Vector3.Cross(tangent, camPos - pts[k]);
            // The cross product vanishes where the strip points straight at the camera or
            // neighbours coincide; normalizing it would give NaN, so a fixed axis stands in.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            float w; Color c;
            // Exactly one of line and trail must be given. Trail points run from oldest to newest
            // while its curves are read from the newest end, so t = 0.25 is evaluated at 0.75.
            if (line is not null) { w = line.EvaluateWidth(t); c = line.EvaluateColor(t); }
            else { float fromNewest = 1f - t; w = trail!.EvaluateWidth(fromNewest); c = trail.EvaluateColor(fromNewest); }
            var a = pts[k] + side * (w * 0.5f);
            var b = pts[k] - side * (w * 0.5f);
            var rc = RaylibHost.ToRl(c * tint);
            // The first point only supplies an edge, so n points make n - 1 quads.
            if (k > 0)
            {
                Rlgl.CheckRenderBatchLimit(6);
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevA, 0, 0);
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevB, 0, 1);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(b, 1, 1);
                Rlgl.Color4ub(prevC.R, prevC.G, prevC.B, prevC.A); Vertex(prevA, 0, 0);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(b, 1, 1);
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A); Vertex(a, 1, 0);
            }
            // The next quad starts on this very edge and colour, which leaves no gap at the joint.
            prevA = a; prevB = b; prevC = rc;
        }
        Rlgl.End();
    }
}
