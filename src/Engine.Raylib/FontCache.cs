using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Mirrorspear.Engine.Raylib;

/// <summary>
/// The engine's fonts as window fonts: each TTF is rasterised once at <see cref="AtlasSize"/> pixels and
/// scaled when drawn. A font without a TTF (the engine's fallback) draws with the built-in font, after
/// one warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int AtlasSize = 64;
    private readonly Dictionary<Font, RlFont> loaded = new(ReferenceEqualityComparer.Instance as IEqualityComparer<Font>);
    private readonly int[] codepoints = BuildCodepoints();
    private readonly List<Font> dead = new();
    private bool warned;

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x00D7]);
        // The symbols game screens draw as icons: arrows, play, check and cross marks, stars, notes, a gear.
        list.AddRange([0x2190, 0x2191, 0x2192, 0x2193, 0x21BB, 0x25B6, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2699,
            0x266A, 0x266B, 0x2713, 0x2714, 0x2715, 0x2716, 0x2764, 0x26A1, 0x276F]);
        return [.. list];
    }

    /// <summary>The window font for <paramref name="font"/>; <paramref name="builtIn"/> is true when it is the built-in one.</summary>
    public unsafe RlFont Get(Font font, out bool builtIn)
    {
        if (loaded.TryGetValue(font, out var f))
        {
            builtIn = f.Texture.Id == RL.GetFontDefault().Texture.Id;
            return f;
        }
        f = default;
        if (!font.isFallback)
        {
            try
            {
                if (font.sourcePath is { } path && File.Exists(path))
                    f = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
                else if (!font.fileData.IsEmpty)
                {
                    var bytes = font.fileData.ToArray();
                    fixed (byte* b = bytes)
                    fixed (int* cp = codepoints)
                    fixed (byte* ext = ".ttf\0"u8)
                        f = RL.LoadFontFromMemory((sbyte*)ext, b, bytes.Length, AtlasSize, cp, codepoints.Length);
                }
            }
            catch (Exception e)
            {
                Log.Warning($"Font '{font.name}' could not be rasterised: {e.Message}");
                f = default;
            }
        }
        if (f.Texture.Id == 0 || f.GlyphCount == 0 || f.Texture.Id == RL.GetFontDefault().Texture.Id)
        {
            if (!warned) Log.Warning($"Font '{font.name}' has no TrueType data for the window; texts draw with the built-in font.");
            warned = true;
            f = RL.GetFontDefault();
        }
        else
        {
            RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        loaded[font] = f;
        builtIn = f.Texture.Id == RL.GetFontDefault().Texture.Id;
        return f;
    }

    /// <summary>Window fonts held (tests read it).</summary>
    internal int count => loaded.Count;

    /// <summary>Frees the atlases of fonts that were destroyed.</summary>
    public void Sweep()
    {
        uint builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var pair in loaded) // the dictionary's own enumerator: its Keys view would allocate once
            if (pair.Key.isDestroyed) dead.Add(pair.Key);
        for (int i = 0; i < dead.Count; i++)
        {
            var f = loaded[dead[i]];
            if (f.Texture.Id != builtIn) RL.UnloadFont(f);
            loaded.Remove(dead[i]);
        }
        dead.Clear();
    }

    public void Dispose()
    {
        uint builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var f in loaded.Values)
            if (f.Texture.Id != builtIn) RL.UnloadFont(f);
        loaded.Clear();
    }
}
