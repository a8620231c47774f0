using System.Runtime.InteropServices;

namespace Mirrorspear.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: the characters [start, start + length) of the source text (trailing spaces
/// of a wrapped line left out), its pen start and baseline in the layout's coordinates, and its width.</summary>
public struct TextLine
{
    public int start;
    public int length;
    public float x;
    public float baseline;
    public float width;
}

/// <summary>One placed character: its code point, where it is in the source, the pen position on the
/// baseline (y up) and its advance. Spaces are included; hosts skip what has nothing to draw.</summary>
public struct TextGlyph
{
    public int codepoint;
    public int charIndex;
    public float x;
    public float baseline;
    public float advance;
    public int line;
}

/// <summary>
/// Breaks a text into lines (at '\n', and at spaces when wrapping; a word longer than the width is broken
/// between characters), aligns them in a rectangle and places every glyph. Coordinates have y up and are in
/// the units of the rectangle (a UI element's local rect). The buffers are reused, so laying out again
/// allocates nothing once they have grown.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> lineList = new(4);
    private readonly List<TextGlyph> glyphList = new(32);

    public ReadOnlySpan<TextLine> lines => CollectionsMarshal.AsSpan(lineList);
    public ReadOnlySpan<TextGlyph> glyphs => CollectionsMarshal.AsSpan(glyphList);
    public int lineCount => lineList.Count;

    /// <summary>Width of the widest line.</summary>
    public float width { get; private set; }

    /// <summary>Height of the block of lines (first ascent to last descent).</summary>
    public float height { get; private set; }

    /// <summary>Lines dropped because they did not fit the height (vertical truncation).</summary>
    public int truncatedLines { get; private set; }

    /// <summary>True when a word had to be broken between characters to fit the width.</summary>
    public bool brokeWord { get; private set; }

    public Font? font { get; private set; }
    public float fontSize { get; private set; }

    public void Clear()
    {
        lineList.Clear();
        glyphList.Clear();
        width = height = 0f;
        truncatedLines = 0;
        brokeWord = false;
    }

    /// <summary>Lays <paramref name="text"/> out at em size <paramref name="size"/> in <paramref name="rect"/>.</summary>
    public void Build(string? text, Font font, float size, Rect rect, TextAnchor alignment = TextAnchor.UpperLeft,
        HorizontalWrapMode horizontal = HorizontalWrapMode.Wrap, VerticalWrapMode vertical = VerticalWrapMode.Overflow,
        float lineSpacing = 1f)
    {
        Clear();
        this.font = font;
        fontSize = size;
        if (string.IsNullOrEmpty(text) || !(size > 0f) || float.IsInfinity(size)) return;
        if (!float.IsFinite(lineSpacing)) lineSpacing = 1f; // NaN would place every line at NaN
        var s = text.AsSpan();
        BreakLines(s, font, size, horizontal == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity);

        float lh = font.lineHeight(size), pitch = lh * lineSpacing;
        if (vertical == VerticalWrapMode.Truncate)
        {
            int keep = lineList.Count;
            while (keep > 0 && lh + (keep - 1) * pitch > rect.height + 1e-3f) keep--;
            truncatedLines = lineList.Count - keep;
            lineList.RemoveRange(keep, lineList.Count - keep);
        }
        int n = lineList.Count;
        height = n == 0 ? 0f : lh + (n - 1) * MathF.Abs(pitch);

        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.y + rect.height * 0.5f + height * 0.5f,
            _ => rect.yMin + height,
        };
        float firstBaseline = top - font.GetAscent(size);
        width = 0f;
        for (int li = 0; li < n; li++)
        {
            var line = lineList[li];
            width = MathF.Max(width, line.width);
            line.x = col switch
            {
                0 => rect.xMin,
                1 => rect.x + rect.width * 0.5f - line.width * 0.5f,
                _ => rect.xMax - line.width,
            };
            line.baseline = firstBaseline - li * pitch;
            lineList[li] = line;

            float pen = line.x;
            int end = line.start + line.length;
            for (int i = line.start; i < end; i++)
            {
                int cp = Font.CodepointAt(s, i, out int len);
                float adv = font.GetAdvance(cp, size);
                if (cp >= 0x20)
                    glyphList.Add(new TextGlyph { codepoint = cp, charIndex = i, x = pen, baseline = line.baseline, advance = adv, line = li });
                pen += adv;
                i += len - 1;
            }
        }
    }

    private void BreakLines(ReadOnlySpan<char> s, Font font, float size, float maxWidth)
    {
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = Font.CodepointAt(s, i, out int len);
            if (cp == '\n')
            {
                AddLine(s, font, size, lineStart, i);
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }
            bool space = cp is ' ' or '\t';
            float adv = font.GetAdvance(cp, size);
            if (!space && i > lineStart && lineWidth + adv > maxWidth + 1e-3f)
            {
                if (lastSpace >= lineStart)
                {
                    AddLine(s, font, size, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    while (lineStart < i && s[lineStart] is ' ' or '\t') lineStart++;
                }
                else
                {
                    AddLine(s, font, size, lineStart, i);
                    lineStart = i;
                    brokeWord = true;
                }
                lastSpace = -1;
                lineWidth = Width(s, font, size, lineStart, i);
            }
            if (space) lastSpace = i;
            lineWidth += adv;
            i += len - 1;
        }
        AddLine(s, font, size, lineStart, s.Length);
    }

    private void AddLine(ReadOnlySpan<char> s, Font font, float size, int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && s[trimmed - 1] is ' ' or '\t' or '\r') trimmed--;
        lineList.Add(new TextLine { start = start, length = trimmed - start, width = Width(s, font, size, start, trimmed) });
    }

    private static float Width(ReadOnlySpan<char> s, Font font, float size, int start, int end)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            w += font.GetAdvance(Font.CodepointAt(s, i, out int len), size);
            i += len - 1;
        }
        return w;
    }
}
