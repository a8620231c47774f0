using System.Buffers.Binary;

namespace Mirrorspear.Engine;

/// <summary>
/// Text metrics read from a TrueType file: units per em, the horizontal header's ascent, descent and line
/// gap, the character map (formats 4 and 12) and the advance widths. No kerning.
/// <para>
/// Sizes are em sizes: at size s one em is s units (canvas units for UI text, pixels on screen at a
/// canvas scale of 1). A rasteriser that sizes fonts by ascent-to-descent height instead (as
/// stb_truetype's ScaleForPixelHeight does, and so raylib's LoadFontEx and DrawTextEx) must be given
/// <see cref="RasterHeightForEm"/>(s) to draw glyphs of the same size. Hosts place each glyph at the
/// positions <see cref="TextLayout"/> gives rather than measuring again, so both sides agree exactly.
/// </para>
/// </summary>
public sealed class Font : Asset
{
    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";
    private const string SystemFolder = "/usr/share/fonts/truetype/dejavu";

    private static readonly Lazy<Font> DefaultRegular = new(() => LoadDefault(RegularFile, null), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Font> DefaultBoldFont = new(() => LoadDefault(BoldFile, DefaultRegular.Value), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ushort[] bmpGlyphs;              // code point (0..0xFFFF) -> glyph
    private readonly Dictionary<int, ushort> otherGlyphs; // code points above the basic plane
    private readonly ushort[] advanceUnits;           // glyph -> advance in font units
    private readonly byte[]? fileBytes;

    /// <summary>Font units in one em.</summary>
    public int unitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (positive).</summary>
    public int ascentUnits { get; }

    /// <summary>Descent below the baseline in font units (negative, as the file stores it).</summary>
    public int descentUnits { get; }

    public int lineGapUnits { get; }

    public int glyphCount => advanceUnits.Length;

    /// <summary>The file the font came from, for hosts that load it themselves; null for fonts built from bytes.</summary>
    public string? sourcePath { get; }

    /// <summary>The bytes of the TrueType file (empty for the fixed-advance fallback).</summary>
    public ReadOnlyMemory<byte> fileData => fileBytes;

    /// <summary>True for the fixed-advance font used when no TrueType file could be found.</summary>
    public bool isFallback { get; }

    private Font(string name, string? path, byte[]? bytes, int upem, int ascent, int descent, int gap,
        ushort[] bmp, Dictionary<int, ushort> other, ushort[] advances, bool fallback)
    {
        this.name = name;
        sourcePath = path;
        fileBytes = bytes;
        unitsPerEm = upem;
        ascentUnits = ascent;
        descentUnits = descent;
        lineGapUnits = gap;
        bmpGlyphs = bmp;
        otherGlyphs = other;
        advanceUnits = advances;
        isFallback = fallback;
    }

    // ---- the default fonts ----

    /// <summary>DejaVu Sans, loaded once per process (from the app's content/fonts, the repository's, the
    /// system's font folder, or else a fixed-advance fallback with a warning).</summary>
    public static Font Default => DefaultRegular.Value;

    /// <summary>DejaVu Sans Bold, found like <see cref="Default"/>; the regular face when it is missing.</summary>
    public static Font DefaultBold => DefaultBoldFont.Value;

    private static Font LoadDefault(string file, Font? otherwise)
    {
        var path = FindFontFile(file);
        if (path is not null)
        {
            try { return Load(path); }
            catch (Exception e) { Log.Warning($"Font '{path}' could not be read ({e.Message})."); }
        }
        if (otherwise is not null) return otherwise;
        Log.Warning($"Font '{file}' was not found in content/fonts or {SystemFolder}; text is measured with fixed advances.");
        return CreateFallback();
    }

    /// <summary>The first existing copy of a font file: beside the app, in a content/fonts folder above it, or in the system's folder.</summary>
    internal static string? FindFontFile(string file)
    {
        string baseDir = AppContext.BaseDirectory;
        string beside = Path.Combine(baseDir, "content", "fonts", file);
        if (File.Exists(beside)) return beside;
        for (var dir = Directory.GetParent(baseDir); dir is not null; dir = dir.Parent)
        {
            string p = Path.Combine(dir.FullName, "content", "fonts", file);
            if (File.Exists(p)) return p;
        }
        string sys = Path.Combine(SystemFolder, file);
        return File.Exists(sys) ? sys : null;
    }

    /// <summary>A font whose every printable character advances 0.6 em.</summary>
    internal static Font CreateFallback()
    {
        var bmp = new ushort[65536];
        for (int c = 0x20; c < bmp.Length; c++) bmp[c] = 1;
        bmp[0xA0] = 1;
        return new Font("Fallback", null, null, 1000, 800, -200, 0, bmp, new Dictionary<int, ushort>(), [600, 600], fallback: true);
    }

    // ---- loading ----

    public static Font Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return Parse(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    public static Font FromBytes(byte[] data, string name = "Font") => Parse(data, name, null);

    private static Font Parse(byte[] data, string name, string? path)
    {
        var d = new ReadOnlySpan<byte>(data);
        if (d.Length < 12) throw new InvalidDataException("Not a TrueType file: too short.");
        uint version = U32(d, 0);
        if (version == 0x74746366) throw new InvalidDataException("Font collections are not supported; use a single-face file.");
        if (version != 0x00010000 && version != 0x74727565 && version != 0x4F54544F)
            throw new InvalidDataException("Not a TrueType file.");
        int numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1, cmapLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > d.Length) throw new InvalidDataException("Truncated table directory.");
            uint tag = U32(d, rec);
            int off = checked((int)U32(d, rec + 8));
            int len = checked((int)U32(d, rec + 12));
            if (off < 0 || off + len > d.Length) throw new InvalidDataException("A table lies outside the file.");
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; cmapLen = len; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
            throw new InvalidDataException("A required table (head, hhea, hmtx, cmap, maxp) is missing.");

        int upem = U16(d, head + 18);
        if (upem is < 16 or > 16384) throw new InvalidDataException($"Implausible units per em {upem}.");
        int ascent = I16(d, hhea + 4), descent = I16(d, hhea + 6), gap = I16(d, hhea + 8);
        int numHMetrics = U16(d, hhea + 34);
        int numGlyphs = U16(d, maxp + 4);
        if (numHMetrics == 0 || numGlyphs == 0) throw new InvalidDataException("The font has no glyph metrics.");

        var advances = new ushort[Math.Max(numGlyphs, numHMetrics)];
        for (int g = 0; g < advances.Length; g++)
            advances[g] = U16(d, hmtx + 4 * Math.Min(g, numHMetrics - 1));

        var bmp = new ushort[65536];
        var other = new Dictionary<int, ushort>();
        ReadCmap(d.Slice(cmap, cmapLen), bmp, other, advances.Length);
        return new Font(name, path, data, upem, ascent, descent, gap, bmp, other, advances, fallback: false);
    }

    private static void ReadCmap(ReadOnlySpan<byte> c, ushort[] bmp, Dictionary<int, ushort> other, int glyphs)
    {
        int n = U16(c, 2);
        int best4 = -1, best12 = -1, score4 = -1, score12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = 4 + i * 8;
            int platform = U16(c, rec), encoding = U16(c, rec + 2);
            int off = checked((int)U32(c, rec + 4));
            if (off + 2 > c.Length) continue;
            int format = U16(c, off);
            bool unicode = platform == 0 || platform == 3 && (encoding == 1 || encoding == 10);
            if (!unicode) continue;
            int score = platform == 3 ? 2 : 1;
            if (format == 4 && score > score4) { best4 = off; score4 = score; }
            if (format == 12 && score > score12) { best12 = off; score12 = score; }
        }
        if (best12 >= 0) ReadFormat12(c[best12..], bmp, other, glyphs);
        else if (best4 >= 0) ReadFormat4(c[best4..], bmp, glyphs);
        else throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");
    }

    private static void ReadFormat4(ReadOnlySpan<byte> s, ushort[] bmp, int glyphs)
    {
        int segX2 = U16(s, 6);
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = U16(s, ends + 2 * seg), start = U16(s, starts + 2 * seg);
            int delta = I16(s, deltas + 2 * seg);
            int rangePos = ranges + 2 * seg;
            int rangeOff = U16(s, rangePos);
            for (int ch = start; ch <= end && ch < 0xFFFF; ch++)
            {
                int g;
                if (rangeOff == 0) g = (ch + delta) & 0xFFFF;
                else
                {
                    int at = rangePos + rangeOff + 2 * (ch - start);
                    if (at + 2 > s.Length) continue;
                    g = U16(s, at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g > 0 && g < glyphs) bmp[ch] = (ushort)g;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> s, ushort[] bmp, Dictionary<int, ushort> other, int glyphs)
    {
        long groups = U32(s, 12);
        for (long i = 0; i < groups; i++)
        {
            int at = 16 + (int)i * 12;
            if (at + 12 > s.Length) break;
            long start = U32(s, at), end = U32(s, at + 4), g0 = U32(s, at + 8);
            for (long ch = start; ch <= end && ch <= 0x10FFFF; ch++)
            {
                long g = g0 + (ch - start);
                if (g <= 0 || g >= glyphs) continue;
                if (ch < 0xFFFF) bmp[ch] = (ushort)g;
                else other[(int)ch] = (ushort)g;
            }
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static short I16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    // ---- metrics ----

    /// <summary>The glyph index of a code point (0, the missing glyph, when the font has none).</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if ((uint)codepoint < 0x10000) return bmpGlyphs[codepoint];
        return otherGlyphs.TryGetValue(codepoint, out var g) ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>How far the pen moves after <paramref name="codepoint"/> at em size <paramref name="size"/>.</summary>
    public float GetAdvance(int codepoint, float size)
    {
        if (codepoint == '\t') return 4f * GetAdvance(' ', size);
        if (codepoint < 0x20 || codepoint is >= 0x7F and < 0xA0) return 0f; // control characters take no room
        return advanceUnits[GetGlyphIndex(codepoint)] * size / unitsPerEm;
    }

    public float GetAdvance(char c, float size) => GetAdvance((int)c, size);

    /// <summary>Baseline-to-baseline distance at em size <paramref name="size"/> (ascent − descent + line gap).</summary>
    public float lineHeight(float size) => (ascentUnits - descentUnits + lineGapUnits) * size / unitsPerEm;

    public float GetAscent(float size) => ascentUnits * size / unitsPerEm;

    /// <summary>Descent below the baseline at <paramref name="size"/> (negative).</summary>
    public float GetDescent(float size) => descentUnits * size / unitsPerEm;

    /// <summary>The size to give a rasteriser that scales by ascent-to-descent height, for glyphs of em size <paramref name="emSize"/>.</summary>
    public float RasterHeightForEm(float emSize) => emSize * (ascentUnits - descentUnits) / unitsPerEm;

    /// <summary>Width of the widest line of <paramref name="s"/> (lines split at '\n'), without wrapping.</summary>
    public float MeasureString(string? s, float size) => MeasureString(s.AsSpan(), size);

    public float MeasureString(ReadOnlySpan<char> s, float size)
    {
        float widest = 0f, line = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = CodepointAt(s, i, out int len);
            i += len - 1;
            if (cp == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }
            line += GetAdvance(cp, size);
        }
        return MathF.Max(widest, line);
    }

    /// <summary>The code point at <paramref name="i"/>, joining surrogate pairs; <paramref name="length"/> is 1 or 2.</summary>
    internal static int CodepointAt(ReadOnlySpan<char> s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return c;
    }

    public override Asset CloneAsset()
        => new Font(name, sourcePath, fileBytes, unitsPerEm, ascentUnits, descentUnits, lineGapUnits, bmpGlyphs, otherGlyphs, advanceUnits, isFallback);
}
