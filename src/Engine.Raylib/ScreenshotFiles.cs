using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Screenshot files: PNG or JPG by the file's extension.</summary>
internal static class ScreenshotFiles
{
    /// <summary>A path with an extension the writer knows; anything else becomes PNG (with a warning).</summary>
    public static string Normalise(string path)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is ".png" or ".jpg" or ".jpeg") return path;
        Log.Warning($"Screenshot '{path}': unknown image type '{ext}', writing PNG.");
        return path + ".png";
    }

    /// <summary>The image library picks the encoder from the extension.</summary>
    public static bool Write(RlImage image, string path) => RL.ExportImage(image, path);
}
