using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A rectangle showing a whole texture (or part of it, by <see cref="uvRect"/>) with no sprite: the way to put
/// a camera's <see cref="RenderTexture"/> on a canvas. Without a texture it draws its plain colour.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v = 0 at the bottom row).</summary>
    public Rect uvRect = new(0f, 0f, 1f, 1f);

    /// <summary>The texture's size in pixels, or (0, 0) without one.</summary>
    public Vector2 preferredSize => texture is { isDestroyed: false } t ? new Vector2(t.width, t.height) : Vector2.Zero;

    /// <summary>
    /// Writes the rectangle as a four-vertex fan (bottom left, top left, top right, bottom right) in local
    /// units with the texture coordinates of <see cref="uvRect"/>; returns 4.
    /// </summary>
    public int GetGeometry(Span<Vector2> positions, Span<Vector2> uvs)
    {
        if (positions.Length < 4 || uvs.Length < 4) throw new ArgumentException("GetGeometry needs room for 4 vertices.");
        var r = rectTransform.rect;
        var uv = uvRect;
        positions[0] = new Vector2(r.xMin, r.yMin); uvs[0] = new Vector2(uv.xMin, uv.yMin);
        positions[1] = new Vector2(r.xMin, r.yMax); uvs[1] = new Vector2(uv.xMin, uv.yMax);
        positions[2] = new Vector2(r.xMax, r.yMax); uvs[2] = new Vector2(uv.xMax, uv.yMax);
        positions[3] = new Vector2(r.xMax, r.yMin); uvs[3] = new Vector2(uv.xMax, uv.yMin);
        return 4;
    }
}
