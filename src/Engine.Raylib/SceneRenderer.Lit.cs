/*
 * Draws the gathered items with the lit shader, one camera at a time. Two wrappers turn a camera's
 * pixel rectangle into a GL viewport, for the window or for the reduced target, and both end in
 * the same DrawCamera. That one clears, keys and sorts the items, draws opaque then transparent
 * ones through DrawItemLit, and finishes with DrawStreamed. BeginLit has to come before any
 * DrawItemLit, since it chooses the shader variant in L and binds it. Item keys and order are
 * rewritten for each camera.
 */
using System.Numerics;
using Raylib_cs;

namespace Mirrorspear.Engine.Raylib;

// The lit pass: each camera's clear, opaque meshes, then transparent ones back to front.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Places the camera inside the letterboxed area of the window. With a window 1080 high and a
    /// layout at Y 90 of height 900, the area's bottom edge lies 1080 - 990 = 90 pixels up in GL
    /// terms, and the camera's own y is added to that.
    /// </summary>
    private void DrawCamera(Camera cam, Letterbox layout, int scale)
    {
        var pr = cam.pixelRect;
        int vx = layout.X + (int)MathF.Round(pr.x * scale);
        int vw = (int)MathF.Round(pr.width * scale);
        int vh = (int)MathF.Round(pr.height * scale);
        // GL's viewport origin is the bottom left of the target.
        int vy = layout.WindowHeight - (layout.Y + layout.Height) + (int)MathF.Round(pr.y * scale);
        DrawCamera(cam, vx, vy, vw, vh);
    }

    // The camera's rectangle of the game area, in the reduced target (which is the game area, origin bottom left).
    private void DrawCameraReduced(Camera cam, Letterbox layout, int scale)
    {
        var pr = cam.pixelRect;
        // Window pixels per game pixel, shrunk by the target's share of the layout: scale 3 with a
        // 960 wide target for a 1920 wide layout gives 1.5. No letterbox offset is added, as the
        // target has no bars.
        float s = scale * reducedResolution.Width / (float)layout.Width;
        DrawCamera(cam, (int)MathF.Round(pr.x * s), (int)MathF.Round(pr.y * s), (int)MathF.Round(pr.width * s), (int)MathF.Round(pr.height * s));
    }

    /// <summary>Draws one camera into the viewport (GL pixels, origin bottom left) of the bound target.</summary>
    private void DrawCamera(Camera cam, int vx, int vy, int vw, int vh)
    {
        if (vw <= 0 || vh <= 0) return;
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, vx, vy, vw, vh);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        var viewProj = view * proj;
        var camPos = cam.transform.position;
        var camFwd = cam.transform.forward;

        // Opaque in queue order, then transparent back to front.
        opaqueCount = transparentCount = 0;
        // Sized by the capacity of items rather than the count, so it is reallocated only after
        // items has grown. Opaque and transparent indices share it and together never exceed
        // itemCount.
        if (order.Length < itemCount) order = new int[items.Length];
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            // NaN marks an item whose layer this camera doesn't show. The second loop skips it by
            // that mark.
            if ((cam.cullingMask & (1 << it.Renderer.sceneObject.layer)) == 0) { it.Key = float.NaN; continue; }
            bool transparent = it.Queue >= 2500 || it.Material?.mode == MaterialMode.Transparent;
            // Transparent: farthest first (a more negative key); opaque: nearest first, so depth tests spare shading.
            it.Key = transparent ? -Vector3.Dot(it.Center - camPos, camFwd) : Vector3.Dot(it.Center - camPos, camFwd);
            if (!transparent) order[opaqueCount++] = i;
        }
        SortByQueue(0, opaqueCount);
        int tStart = opaqueCount;
        // A second pass is needed because the transparent block starts where the opaque one ends,
        // known only now: with 3 opaque items it starts at order[3]. The transparency test must
        // match the one above, or an item would be listed twice or not at all.
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (float.IsNaN(it.Key)) continue;
            bool transparent = it.Queue >= 2500 || it.Material?.mode == MaterialMode.Transparent;
            if (transparent) order[tStart + transparentCount++] = i;
        }
        SortTransparent(tStart, transparentCount);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        BeginLit(viewProj, camPos);
        // Mirrors the GL culling state set above, so DrawItemLit switches it only when an item
        // differs from the one before.
        bool culling = true;
        for (int k = 0; k < opaqueCount; k++) DrawItemLit(ref items[order[k]], ref culling);
        if (transparentCount > 0)
        {
            Rlgl.EnableColorBlend();
            // Transparent surfaces are still hidden by opaque ones, but write no depth, so they
            // don't cut out what is blended after them.
            Rlgl.DisableDepthMask();
            for (int k = 0; k < transparentCount; k++) DrawItemLit(ref items[order[tStart + k]], ref culling);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);

        DrawStreamed(cam, view, proj, camPos);
        // Depth writes may be off after the transparent items or the streamed geometry, so they
        // are turned on again for whatever draws next.
        Rlgl.EnableDepthMask();
    }

    private void Clear(Camera cam, int x, int y, int w, int h)
    {
        var flags = cam.clearFlags;
        if (flags == CameraClearFlags.Nothing) return;
        var c = flags == CameraClearFlags.Skybox ? World.settings.skyColor : cam.backgroundColor;
        // A GL clear ignores the viewport; the scissor keeps it inside this camera's rectangle and
        // off other cameras' pictures.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // GL clears depth only while depth writes are enabled.
        Rlgl.EnableDepthMask();
        // ClearScreenBuffers clears colour and depth together, so a depth-only clear masks colour
        // out and the mask is lifted afterwards.
        if (flags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
        var rc = RaylibHost.ToRl(c);
        Rlgl.ClearColor(rc.R, rc.G, rc.B, 255);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Sets what stays the same for all items of one camera; DrawItemLit adds the rest per item.
    /// The variant depends on the number of point lights and on fog, so both must be settled before
    /// this call.
    /// </summary>
    private void BeginLit(Matrix4x4 viewProj, Vector3 camPos)
    {
        L = Lit(pointCount, World.settings.fog);
        Rlgl.EnableShader(L.shader.Id);
        Rlgl.SetUniformMatrix(L.viewProj, viewProj);
        Rlgl.SetUniformMatrix(L.lightViewProj, lightViewProj);
        var s = World.settings;
        var amb = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b) * s.ambientIntensity;
        SetVec3(L.ambient, amb);
        SetVec3(L.lightDir, lightDir);
        SetVec3(L.lightColor, new Vector3(lightColor.r, lightColor.g, lightColor.b));
        SetFloat(L.shadow, shadowsThisFrame ? shadowStrength : 0f);
        SetFloat(L.shadowTexel, 1f / shadowMapSize);
        if (pointCount > 0)
        {
            fixed (Vector4* pp = pointPos) Rlgl.SetUniform(L.pointPos, pp, (int)ShaderUniformDataType.Vec4, pointCount);
            fixed (Vector4* pc = pointCol) Rlgl.SetUniform(L.pointColor, pc, (int)ShaderUniformDataType.Vec4, pointCount);
        }
        // The shader gets the mode as a number: 0 for no fog, 1 linear, 2 exponential, 3 for any
        // other mode.
        float fogMode = !s.fog ? 0f : s.fogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        SetVec4(L.fog, new Vector4(fogMode, s.fogDensity, s.fogStartDistance, s.fogEndDistance));
        SetVec3(L.fogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b));
        SetVec3(L.cameraPos, camPos);
        SetInt(L.texture, 0);
        SetInt(L.shadowMap, 1);
        Rlgl.ActiveTextureSlot(1);
        // Without shadows the default texture fills slot 1, so the sampler doesn't read one left
        // from earlier drawing.
        Rlgl.EnableTexture(shadowsThisFrame ? shadowTex : Rlgl.GetTextureIdDefault());
        // DrawItemLit binds its texture to the active slot, so slot 0 must be selected again or it
        // would replace the shadow map.
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawItemLit(ref DrawItem it, ref bool culling)
    {
        var m = it.Material;
        bool twoSided = m?.doubleSided ?? false;
        // Equal values mean the state is wrong for this item: two-sided with culling on, or
        // one-sided with culling off.
        if (twoSided == culling)
        {
            culling = !twoSided;
            if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
        }
        Rlgl.SetUniformMatrix(L.model, it.Model);
        // Normals take the inverse transpose so that they stay perpendicular under uneven scale: a
        // model stretched by 2 along X scales a normal's X by 0.5.
        Matrix4x4.Invert(it.Model, out var inv);
        Rlgl.SetUniformMatrix(L.normal, Matrix4x4.Transpose(inv));
        var col = m?.color ?? Color.white;
        SetVec4(L.color, new Vector4(col.r, col.g, col.b, col.a));
        var e = m is not null && m.emissionEnabled ? m.emissionColor : Color.black;
        SetVec3(L.emission, new Vector3(e.r, e.g, e.b));
        SetInt(L.isLit, m is not null && m.mode == MaterialMode.Unlit ? 0 : 1);
        // Replaces the value from BeginLit, as each renderer can refuse shadows.
        SetFloat(L.shadow, shadowsThisFrame && it.Renderer.receiveShadows ? shadowStrength : 0f);
        var scaleUv = m?.mainTextureScale ?? Vector2.One;
        var offUv = m?.mainTextureOffset ?? Vector2.Zero;
        SetVec4(L.uv, new Vector4(scaleUv, offUv.X, offUv.Y));
        Rlgl.EnableTexture(textures.GetSampled(m?.mainTexture, frame));
        DrawGeometry(it.Gpu, it.Sub);
    }

    private void DrawGeometry(GpuMesh g, int sub)
    {
        if (!Rlgl.EnableVertexArray(g.mesh.VaoId)) return;
        // The null pointer makes GL read indices from the element buffer recorded in the vertex
        // array, beginning at subStart.
        Rlgl.DrawVertexArrayElements(g.subStart[sub], g.subCount[sub], null);
        drawCalls++;
    }
}
