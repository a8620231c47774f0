using System.Numerics;
using Raylib_cs;

namespace Mirrorspear.Engine.Raylib;

// Shadows: the sun and point lights of the frame, the light's view and the depth map.
internal sealed unsafe partial class SceneRenderer
{
    private void PickLights(List<Camera> cams)
    {
        screenMask = 0;
        hasEye = false;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled && !DrawsOffscreen(cams[i]))
            {
                screenMask |= cams[i].cullingMask;
                if (!hasEye) { eye = cams[i].transform.position; hasEye = true; }
            }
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
            else if (pointCount < GlShaders.MaxPointLights)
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
        shadowsThisFrame = quality.Shadows && shadowStrength > 0f && itemCount > 0 && EnsureShadowMap(quality.ShadowMapSize);
        if (shadowsThisFrame) lightViewProj = FitLight();
    }

    /// <summary>
    /// The depth map at <paramref name="size"/> texels a side, made again when the shadow resolution changes;
    /// false when this GL has none.
    /// </summary>
    private bool EnsureShadowMap(int size)
    {
        size = Math.Clamp(size, 16, Math.Max(16, GlLimits.MaxTextureSize));
        if (size == shadowMapSize) return shadowReady;
        if (shadowTex != 0) Rlgl.UnloadTexture(shadowTex);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowMapSize = size;
        shadowReady = false;
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        if (shadowFbo != 0 && shadowTex != 0)
        {
            Rlgl.FramebufferAttach(shadowFbo, shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowReady = Rlgl.FramebufferComplete(shadowFbo);
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.TextureParameters(shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        Rlgl.DisableFramebuffer();
        if (!shadowReady && !shadowWarned)
        {
            shadowWarned = true;
            Log.Warning($"No {size}x{size} shadow map on this GL: shadows are off.");
        }
        return shadowReady;
    }

    /// <summary>Whether bounds lie beyond the shadow distance from the screen's camera (they then neither cast nor widen the map).</summary>
    private bool BeyondShadowReach(in Bounds b)
    {
        if (!hasEye) return false;
        var closest = Vector3.Clamp(eye, b.min, b.max);
        return Vector3.DistanceSquared(closest, eye) > quality.ShadowDistance * quality.ShadowDistance;
    }

    /// <summary>
    /// An orthographic light view around everything drawn within the shadow distance (the arena is small, so
    /// one map covers it); a shorter distance spends the map's texels on what is near.
    /// </summary>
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
            if (BeyondShadowReach(b)) continue;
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
        if (hasEye)
        {
            // Across the light, the map need reach no further than the distance around the camera.
            var e = Vector3.Transform(eye, toLight);
            float d = quality.ShadowDistance;
            lo = new Vector3(MathF.Max(lo.X, e.X - d), MathF.Max(lo.Y, e.Y - d), lo.Z);
            hi = new Vector3(MathF.Min(hi.X, e.X + d), MathF.Min(hi.Y, e.Y + d), hi.Z);
            if (lo.X > hi.X || lo.Y > hi.Y) lo = hi = e;
        }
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
        Rlgl.Viewport(0, 0, shadowMapSize, shadowMapSize);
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
            if (BeyondShadowReach(it.Renderer.bounds)) continue;
            Rlgl.SetUniformMatrix(depthModel, it.Model);
            DrawGeometry(it.Gpu, it.Sub);
        }
        Rlgl.DisableVertexArray();
        Rlgl.ColorMask(true, true, true, true);
    }
}
