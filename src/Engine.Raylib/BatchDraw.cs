using Raylib_cs;

namespace Mirrorspear.Engine.Raylib;

/// <summary>Starting textured triangles in the window library's streaming batch.</summary>
internal static class BatchDraw
{
    /// <summary>
    /// The batch keeps one texture and one primitive mode per draw: setting a new texture may open a draw
    /// that still carries an old mode, and changing the mode resets the draw's texture. Texture, mode,
    /// texture again leaves a triangle draw with this texture in every case.
    /// </summary>
    public static void BeginTriangles(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }
}
