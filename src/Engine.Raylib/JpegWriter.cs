using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

internal static class JpegWriter
{
    public static bool Write(Image image, string path) => RL.ExportImage(image, path);
}
