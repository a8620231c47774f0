using System.Numerics;
using Raylib_cs;

namespace Mirrorspear.Engine.Raylib;

// Shadows: the sun and point lights of the frame, the light's view and the depth map.
internal sealed unsafe partial class SceneRenderer
{
    private void PickLights(List<Camera> cams)
    {
        screenMask = 0;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled && !DrawsOffscreen(cams[i])) screenMask |= cams[i].cullingMask;
        var lights = World.lights.Span;
        Light? sun = null;
        pointCount = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional)
            {
                if (sun is null || l.shadows != LightShadows.None && sun.shadows == LightShadows.None) sun = l;
            }
            else if (pointCount < 4)
            {
                var p = l.transform.position;
                pointPos[pointCount] = new Vector4(p, MathF.Max(l.range, 0.01f));
                pointCol[pointCount] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, 1f);
                pointCount++;
            }
        }
        if (sun is not null)
        {
            var f = sun.transform.forward;
            lightDir = f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : -Vector3.UnitY;
            lightColor = sun.color * sun.intensity;
            shadowStrength = sun.shadows == LightShadows.None ? 0f : Math.Clamp(sun.shadowStrength, 0f, 1f);
        }
        else
        {
            lightColor = Color.black;
            shadowStrength = 0f;
        }
        shadowsThisFrame = shadowReady && shadowStrength > 0f && runtime.Quality.shadows && itemCount > 0;
        if (shadowsThisFrame) lightViewProj = FitLight();
    }

    /// <summary>An orthographic light view around everything drawn (the arena is small, so one map covers it).</summary>
    private Matrix4x4 FitLight()
    {
        var rot = Quaternion.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            // Things only a texture camera sees (a preview stage far off) must not stretch the screen's shadow map.
            if (screenMask != 0 && (screenMask & (1 << it.Renderer.sceneObject.layer)) == 0) continue;
            var b = it.Renderer.bounds;
            var e = b.extents;
            for (int k = 0; k < 8; k++)
            {
                var corner = b.center + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
                var p = Vector3.Transform(corner, toLight);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        if (lo.X > hi.X) lo = hi = Vector3.Zero;
        var size = Vector3.Max(hi - lo, new Vector3(0.01f));
        var mid = (lo + hi) * 0.5f;
        // Light space (x right, y up, z along the light) to GL clip space, row vectors.
        var ortho = new Matrix4x4(
            2f / size.X, 0, 0, 0,
            0, 2f / size.Y, 0, 0,
            0, 0, 2f / size.Z, 0,
            -2f * mid.X / size.X, -2f * mid.Y / size.Y, -2f * mid.Z / size.Z, 1);
        return toLight * ortho;
    }

    // ---- passes ----

    private void ShadowPass()
    {
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // Back faces into the map: lit faces then sit a body's thickness in front of what they are
        // compared with, which keeps acne off them without a large bias.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(depthLightVp, lightViewProj);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (!it.Renderer.castShadows || it.Queue >= 3000 || it.Material?.mode == MaterialMode.Transparent) continue;
            Rlgl.SetUniformMatrix(depthModel, it.Model);
            DrawGeometry(it.Gpu, it.Sub);
        }
        Rlgl.DisableVertexArray();
        Rlgl.ColorMask(true, true, true, true);
    }
}
