namespace Mirrorspear.Engine;

/// <summary>
/// An image a camera draws into instead of the screen (<see cref="Camera.targetTexture"/>), shown by a
/// <see cref="RawImage"/> or a material. Its pixels live on the GPU only, so a headless engine holds the size
/// and nothing else. Rows run bottom to top, like <see cref="Texture2D"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public const int MaxSize = 4096;

    public override int width { get; }
    public override int height { get; }

    /// <summary>Bilinear filtering when true, nearest when false.</summary>
    public bool smooth { get; set; } = true;

    public RenderTexture(int width, int height)
    {
        if (width is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(width), width, $"A render texture is 1 to {MaxSize} pixels wide.");
        if (height is <= 0 or > MaxSize) throw new ArgumentOutOfRangeException(nameof(height), height, $"A render texture is 1 to {MaxSize} pixels high.");
        this.width = width;
        this.height = height;
        name = "RenderTexture";
    }

    /// <summary>A new target of the same size; a copy never shares the original's pixels.</summary>
    public override Asset CloneAsset() => new RenderTexture(width, height) { smooth = smooth, name = name };
}
