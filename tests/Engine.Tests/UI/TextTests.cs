/*
 * Checks the font metrics, the line breaking and placement done by TextLayout, and the Text
 * component built on them. Expected widths and heights are mostly worked out from the font itself
 * instead of being written as numbers, so the font tests are the base on which the layout tests
 * rest. Layout coordinates have y pointing up, so a later line has a lower baseline. Only the
 * component test needs a host and a canvas; the others call Font and TextLayout directly.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.UI;

using static LayoutTests;

public class TextTests
{
    /// <summary>
    /// Shared by the tests and by the theory rows, and only read.
    /// </summary>
    private static readonly Font F = Font.Default;

    [Fact]
    public void The_default_font_is_read_from_the_shipped_TrueType_file()
    {
        Assert.False(F.isFallback);
        Assert.EndsWith(Path.Combine("content", "fonts", "DejaVuSans.ttf"), F.sourcePath);
        Assert.Equal(2048, F.unitsPerEm);
        Assert.True(F.ascentUnits > 0 && F.descentUnits < 0);
        Assert.True(F.HasGlyph('A') && F.HasGlyph('é') && F.HasGlyph('€'));
        Assert.False(F.HasGlyph(0xE000)); // private use: not in the font

        float size = 40f;
        Assert.All("AaWi0 .", c => Assert.True(F.GetAdvance(c, size) > 0f, $"advance of '{c}'"));
        Assert.True(F.GetAdvance('W', size) > F.GetAdvance('i', size));
        // Advances grow in proportion to the size: twice the advance at 20 equals the one at 40.
        Assert.Equal(2f * F.GetAdvance('W', 20f), F.GetAdvance('W', 40f), 4);
        Assert.True(F.MeasureString("WWWW", size) > F.MeasureString("iiii", size));
        // The width of a string is the plain sum of its advances, with no kerning for this pair.
        Assert.Equal(F.GetAdvance('A', size) + F.GetAdvance('b', size), F.MeasureString("Ab", size), 4);
        // Of several lines, the widest one gives the width.
        Assert.Equal(F.MeasureString("Wide line", size), F.MeasureString("ab\nWide line\nc", size), 4);
        Assert.InRange(F.lineHeight(size), size, size * 1.4f);
        // The descent is negative, so subtracting it adds to the height; the line gap is scaled
        // from font units by size / unitsPerEm.
        Assert.Equal(F.lineHeight(size), F.GetAscent(size) - F.GetDescent(size) + F.lineGapUnits * size / F.unitsPerEm, 4);
        Assert.True(Font.DefaultBold.MeasureString("Coins", size) > F.MeasureString("Coins", size));
    }

    [Fact]
    public void Damaged_files_are_refused_and_the_fallback_measures_fixed_advances()
    {
        Assert.Throws<InvalidDataException>(() => Font.FromBytes([1, 2, 3]));
        var bytes = File.ReadAllBytes(F.sourcePath!);
        // A real file cut off after 200 bytes starts correctly but lacks its data, so the check
        // has to go further than the first bytes.
        Assert.Throws<InvalidDataException>(() => Font.FromBytes(bytes[..200]));
        var copy = Font.FromBytes(bytes);
        Assert.Equal(F.GetAdvance('Q', 33f), copy.GetAdvance('Q', 33f));

        var fallback = Font.CreateFallback();
        // The fallback gives each of these characters 0.6 of the size: 6 at size 10, and 18 for
        // three characters, whether narrow or wide.
        Assert.Equal(6f, fallback.GetAdvance('i', 10f));
        Assert.Equal(18f, fallback.MeasureString("WiW", 10f));
    }

    /// <summary>
    /// Each row holds the text, a width and the expected lines. The widths 0, 1 and 0.5 are markers
    /// that the test replaces with measured ones, because the real values depend on the font.
    /// </summary>
    public static TheoryData<string, float, string[]> Wraps => new()
    {
        { "alpha beta gamma", 0f, ["alpha beta", "gamma"] }, // width fits "alpha beta" exactly
        { "alpha beta gamma", 10000f, ["alpha beta gamma"] },
        { "one\ntwo three", 10000f, ["one", "two three"] },
        { "alpha   beta", 1f, ["alpha", "beta"] },             // spaces at the break are dropped
        { "abcdefgh", 0.5f, ["abcd", "efgh"] },                 // a word wider than the line is broken
        { "", 100f, [] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Wrapping_breaks_lines_at_spaces_and_newlines(string text, float width, string[] expected)
    {
        const float size = 30f;
        // width 0 means "exactly the first two words"; 1 "the first word"; 0.5 "half the word"
        float w = width switch
        {
            0f => F.MeasureString("alpha beta", size),
            1f => F.MeasureString("alpha", size) + 1f,
            0.5f => F.MeasureString("abcd", size) + 0.5f,
            _ => width,
        };
        var layout = new TextLayout();
        layout.Build(text, F, size, new Rect(0, 0, w, 1000));
        // Lines are stored as start and length into the source text, so cutting them out shows
        // which spaces and newlines were left out.
        var lines = layout.lines.ToArray().Select(l => text.Substring(l.start, l.length)).ToArray();
        Assert.Equal(expected, lines);
        Assert.True(layout.width <= w + 1e-3f);
        // A line's width counts only its own characters; spaces dropped at a break must not widen
        // it, or centred and right-aligned text would shift.
        foreach (var l in layout.lines)
            Assert.Equal(F.MeasureString(text.Substring(l.start, l.length), size), l.width, 3);
    }

    /// <summary>
    /// A size that is not finite gives an empty layout, while a NaN line spacing still gives both
    /// lines, with finite positions. With no lines the glyph loop has nothing to check, and the
    /// line count carries the test.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 0)]
    [InlineData(float.PositiveInfinity, 1f, 0)]
    [InlineData(14f, float.NaN, 2)]
    public void Nan_sizes_and_spacings_place_no_glyph_at_nan(float size, float spacing, int lines)
    {
        var layout = new TextLayout();
        layout.Build("hello\nworld", F, size, new Rect(0, 0, 200, 100), TextAnchor.MiddleCenter, lineSpacing: spacing);
        Assert.Equal(lines, layout.lineCount);
        Assert.True(float.IsFinite(layout.width) && float.IsFinite(layout.height));
        foreach (var g in layout.glyphs) Assert.True(float.IsFinite(g.x) && float.IsFinite(g.baseline) && float.IsFinite(g.advance));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_lines_and_glyphs_inside_the_rect(TextAnchor anchor)
    {
        const float size = 24f;
        // The rect runs from -150 to 150 and from -100 to 100, so its centre is (0, 0) and each
        // anchor has a different expected edge.
        var rect = new Rect(-150, -100, 300, 200);
        var layout = new TextLayout();
        layout.Build("Coins\nx 120", F, size, rect, anchor, lineSpacing: 1.5f);
        var lines = layout.lines;
        Assert.Equal(2, lines.Length);
        float lh = F.lineHeight(size);
        Assert.Equal(lh * 1.5f, lines[0].baseline - lines[1].baseline, 3);
        // Line spacing applies to the step between lines and not to the first line, so two lines
        // at 1.5 take 1 + 1.5 = 2.5 line heights.
        Assert.Equal(lh + lh * 1.5f, layout.height, 3);
        // The block's top is the first baseline plus the ascent, and its bottom is found from the
        // total height, so both edges can be compared with the rect.
        float top = lines[0].baseline + F.GetAscent(size);
        float bottom = top - layout.height;
        switch (anchor)
        {
            case TextAnchor.UpperLeft:
                Assert.Equal(rect.xMin, lines[1].x, 3);
                Assert.Equal(rect.yMax, top, 3);
                break;
            case TextAnchor.MiddleCenter:
                Assert.Equal(rect.center.X, lines[1].x + lines[1].width / 2, 3);
                Assert.Equal(rect.center.Y, (top + bottom) / 2, 3);
                break;
            case TextAnchor.LowerRight:
                Assert.Equal(rect.xMax, lines[0].x + lines[0].width, 3);
                Assert.Equal(rect.yMin, bottom, 3);
                break;
        }
        // glyphs advance along their line without gaps
        var g = layout.glyphs;
        // The newline gets no glyph but the space does: 5 for "Coins" and 5 for "x 120" make 10.
        // Index 5 is therefore the "x" that opens the second line.
        Assert.Equal("Coinsx 120".Length, g.Length);
        Assert.Equal(lines[1].x, g[5].x, 3);
        Assert.Equal(g[6].x, g[5].x + g[5].advance, 3);
        Assert.Equal('x', g[5].codepoint);
    }

    [Fact]
    public void Text_components_lay_out_in_their_rect_truncate_and_best_fit()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = MakeCanvas();
        var rt = MakeRect(canvas.transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(400, 100));
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = "Level complete! Double your coins";
        text.fontSize = 60;
        int wrapped = text.GetLayout().lineCount;
        Assert.True(wrapped >= 2, $"{wrapped} lines");
        // The preferred width is that of the unwrapped text, so it may exceed the 400 units of the
        // rect, while the preferred height matches the wrapped layout.
        Assert.True(text.preferredWidth > 400f);
        Assert.Equal(text.GetLayout().height, text.preferredHeight, 3);

        text.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(1, text.GetLayout().lineCount); // 100 units fit one line at size 60 (line height 70)
        // One line is kept and the rest are counted as cut, so the two counts add up to the number
        // before truncation.
        Assert.Equal(wrapped - 1, text.GetLayout().truncatedLines);

        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 8;
        text.resizeTextMaxSize = 80;
        int small = text.resolvedFontSize;
        var fit = text.GetLayout();
        // The range leaves out both the minimum of 8 and the fontSize of 60, so the size was
        // really searched for between the limits.
        Assert.InRange(small, 9, 59);
        // Truncation is still on, so a size that is too large could hide lines; the fit counts
        // only with no line cut and no word broken.
        Assert.True(fit.height <= 100f && !fit.brokeWord && fit.truncatedLines == 0);
        rt.sizeDelta = new Vector2(800, 300);
        // A larger rect must lead to a new search, not to the size found for the old one.
        Assert.True(text.resolvedFontSize > small);
    }
}
