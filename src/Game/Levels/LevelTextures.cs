using Mirrorspear.Engine;

namespace Mirrorspear.Game.Levels;

/// <summary>Textures of the arena, drawn in code.</summary>
public static class LevelTextures
{
    /// <summary>One tile of the back wall: two bricks across and four courses, every other course offset by half
    /// a brick, with mortar lines, a lit top edge and a shaded bottom edge, each brick a shade of its own.</summary>
    public static Texture2D Bricks(Color brick, Color mortar, int size = 128)
    {
        int courses = 4, across = 2;
        int courseH = size / courses, brickW = size / across;
        int joint = Math.Max(1, size / 64);
        // Painted on a worker: every level's wall has one, and the first frame draws one level.
        return Texture2D.CreatePainted(size, size, "Bricks", t =>
        {
            for (int y = 0; y < size; y++)
            {
                int course = y / courseH, inCourse = y % courseH;
                int shift = course % 2 == 0 ? 0 : brickW / 2;
                for (int x = 0; x < size; x++)
                {
                    int xs = (x + shift) % size;
                    int col = xs / brickW, inBrick = xs % brickW;
                    if (inCourse < joint || inBrick < joint)
                    {
                        t.SetPixel(x, y, mortar);
                        continue;
                    }
                    // A steady per-brick shade, so the wall does not look printed.
                    uint h = (uint)(course * 73856093) ^ (uint)(col * 19349663) ^ 0x9E3779B9u;
                    h ^= h >> 13;
                    h *= 0x5bd1e995u;
                    float shade = 0.92f + (h % 1000) / 1000f * 0.16f;
                    float edge = inCourse >= courseH - joint * 2 ? 1.12f : inCourse < joint * 3 ? 0.86f : 1f;
                    var c = brick * (shade * edge);
                    c.a = 1f;
                    t.SetPixel(x, y, c);
                }
            }
        });
    }
}
