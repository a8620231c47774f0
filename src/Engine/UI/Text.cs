namespace Mirrorspear.Engine;

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text label. It lays its text out in its rectangle with <see cref="TextLayout"/>, in canvas units; the
/// window host draws each glyph at the layout's positions through the element's screen matrix, at the
/// font size <see cref="resolvedFontSize"/> times the element's screen scale.
/// </summary>
public sealed class Text : Graphic
{
    private string textValue = "";

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    /// <summary>The font; null uses <see cref="Font.Default"/> (or <see cref="Font.DefaultBold"/> for bold).</summary>
    public Font? font;

    /// <summary>Em size in canvas units.</summary>
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;

    /// <summary>Overflow by default: lines below the rectangle still show (Truncate drops them).</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;

    /// <summary>Picks the largest size between the min and max sizes at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    [NonSerialized] private TextLayout? layoutCache, measureScratch;
    [NonSerialized] private string? keyText;
    [NonSerialized] private Font? keyFont;
    [NonSerialized] private Rect keyRect;
    [NonSerialized] private int keySize, keyMin, keyMax;
    [NonSerialized] private TextAnchor keyAlign;
    [NonSerialized] private HorizontalWrapMode keyH;
    [NonSerialized] private VerticalWrapMode keyV;
    [NonSerialized] private float keySpacing;
    [NonSerialized] private bool keyBestFit, keyValid;
    [NonSerialized] private int resolvedSize;

    /// <summary>Labels start dark grey, as UI toolkits draw them by default.</summary>
    public Text() => color = new Color(0.196f, 0.196f, 0.196f);

    /// <summary>The font used for measuring and drawing.</summary>
    public Font resolvedFont => font ?? (fontStyle == FontStyle.Bold ? Font.DefaultBold : Font.Default);

    /// <summary>The size the text is laid out at (differs from <see cref="fontSize"/> with best fit).</summary>
    public int resolvedFontSize
    {
        get { GetLayout(); return resolvedSize; }
    }

    /// <summary>Width of the widest line without wrapping, in canvas units.</summary>
    public float preferredWidth => resolvedFont.MeasureString(textValue, fontSize);

    /// <summary>Height of the text wrapped at the current width, in canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            var scratch = measureScratch ??= new TextLayout();
            var r = rectTransform.rect;
            scratch.Build(textValue, resolvedFont, fontSize, r, alignment, horizontalOverflow, VerticalWrapMode.Overflow, lineSpacing);
            return scratch.height;
        }
    }

    /// <summary>The layout of the current text in the element's local rect; rebuilt only when something it depends on changed.</summary>
    public TextLayout GetLayout()
    {
        var f = resolvedFont;
        var r = rectTransform.rect;
        layoutCache ??= new TextLayout();
        if (keyValid && ReferenceEquals(keyText, textValue) && ReferenceEquals(keyFont, f) && keyRect == r && keySize == fontSize
            && keyAlign == alignment && keyH == horizontalOverflow && keyV == verticalOverflow && keySpacing == lineSpacing
            && keyBestFit == resizeTextForBestFit && keyMin == resizeTextMinSize && keyMax == resizeTextMaxSize)
            return layoutCache;

        int size = fontSize;
        if (resizeTextForBestFit) size = BestFit(f, r);
        layoutCache.Build(textValue, f, size, r, alignment, horizontalOverflow, verticalOverflow, lineSpacing);
        resolvedSize = size;
        keyText = textValue; keyFont = f; keyRect = r; keySize = fontSize; keyAlign = alignment;
        keyH = horizontalOverflow; keyV = verticalOverflow; keySpacing = lineSpacing;
        keyBestFit = resizeTextForBestFit; keyMin = resizeTextMinSize; keyMax = resizeTextMaxSize;
        keyValid = true;
        return layoutCache;
    }

    private int BestFit(Font f, Rect r)
    {
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize), best = lo;
        var probe = layoutCache!;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            probe.Build(textValue, f, mid, r, alignment, horizontalOverflow, VerticalWrapMode.Overflow, lineSpacing);
            bool fits = !probe.brokeWord && probe.width <= r.width + 1e-3f && probe.height <= r.height + 1e-3f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }
}
