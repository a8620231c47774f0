namespace Mirrorspear.Engine;

/// <summary>Two-dimensional gradient noise over a fixed permutation, so every run and machine sees the same field.</summary>
internal static class PerlinNoise2D
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle of 0..255 (from a fixed start, so it never changes), doubled to skip a wrap on lookup.
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        var rng = new Rng(0x5EED);
        for (int i = 255; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Sample(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        // Work on the fraction of a 256-unit tile in double, so large coordinates keep their detail.
        double dx = x - Math.Floor(x / 256.0) * 256.0, dy = y - Math.Floor(y / 256.0) * 256.0;
        int xi = (int)Math.Floor(dx), yi = (int)Math.Floor(dy);
        float fx = (float)(dx - xi), fy = (float)(dy - yi);
        xi &= 255; yi &= 255;
        float u = Fade(fx), v = Fade(fy);
        int aa = Perm[Perm[xi] + yi], ab = Perm[Perm[xi] + yi + 1];
        int ba = Perm[Perm[xi + 1] + yi], bb = Perm[Perm[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, fx, fy), Grad(ba, fx - 1f, fy), u);
        float x2 = Lerp(Grad(ab, fx, fy - 1f), Grad(bb, fx - 1f, fy - 1f), u);
        // The raw value lies in about [-1, 1] with these gradients: map to [0, 1].
        return Maths.Clamp01((Lerp(x1, x2, v) + 1f) * 0.5f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };
}
