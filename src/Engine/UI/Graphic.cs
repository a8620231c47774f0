using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>
/// A drawable UI element. It draws its rectangle with <see cref="drawColor"/> (its colour times the tint of
/// a button or toggle that targets it); the window host multiplies in the alpha of the canvas groups above.
/// A raycast target catches the pointer even when fully transparent; a disabled or inactive one never does.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color colorValue = Color.white;

    public Color color
    {
        get => colorValue;
        set => colorValue = value;
    }

    /// <summary>Whether the pointer hits this element (and whatever is below it does not).</summary>
    public bool raycastTarget = true;

    [NonSerialized] private RectTransform? rectCache;

    /// <summary>Set by the selectable that targets this graphic, from its colour block.</summary>
    [NonSerialized] internal Color tint = Color.white;
    [NonSerialized] internal bool tintSet;

    public RectTransform rectTransform => UiObjects.RectOf(sceneObject, ref rectCache);

    /// <summary>The colour to draw with: <see cref="color"/> times the selectable's tint.</summary>
    public Color drawColor => tintSet ? colorValue * tint : colorValue;

    /// <summary>The nearest enabled canvas above (or on) this element, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>Sets the colour's alpha, keeping its other channels.</summary>
    public void SetAlpha(float a)
    {
        var c = colorValue;
        c.a = a;
        colorValue = c;
    }
}

/// <summary>A part of a texture, in pixels (origin at the texture's bottom-left pixel).</summary>
public sealed class Sprite : Asset
{
    public Texture2D? texture { get; }

    /// <summary>The sprite's area of the texture, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the rect's lower-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    private Sprite(Texture2D? texture, Rect rect, Vector2 pivotPixels, float ppu)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        pixelsPerUnit = ppu;
        name = texture?.name ?? "Sprite";
    }

    /// <summary>A sprite over <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/> is normalised (0..1).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0f || rect.height <= 0f || rect.x < 0f || rect.y < 0f || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rect {rect} lies outside the {texture.width}x{texture.height} texture.", nameof(rect));
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit);
    }

    public Rect textureRect => rect;

    /// <summary>The sprite's area in texture coordinates, 0..1 with v = 0 at the texture's bottom row.</summary>
    public Rect uvRect
    {
        get
        {
            var t = texture;
            if (t is null) return new Rect(0f, 0f, 1f, 1f);
            return new Rect(rect.x / t.width, rect.y / t.height, rect.width / t.width, rect.height / t.height);
        }
    }

    public override Asset CloneAsset() => new Sprite(texture, rect, pivot, pixelsPerUnit) { name = name };
}
