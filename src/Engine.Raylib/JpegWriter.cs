/*
 * Saves an image through raylib, which picks the format from the path's extension.
 */
using Raylib_cs;
using RlImage = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

namespace Mirrorspear.Engine.Raylib;

internal static class JpegWriter
{
    public static bool Write(RlImage image, string path) => RL.ExportImage(image, path);
}
