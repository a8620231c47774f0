using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// The screens' small pictures, painted in code from distance functions with smooth edges: the coin, the egg,
/// the padlock. Each is made once per run and shared.
/// </summary>
internal static class Icons
{
    private static Sprite? coin, egg, padlock, speaker, mutedSpeaker, note, mutedNote;

    public static Sprite Coin => coin is { texture.isDestroyed: false } ? coin : coin = Paint("Coin", 96, (p, put) =>
    {
        float r = 44f;
        float d = p.Length() - r;
        put(d, UiKit.Hex(0xC9811A));                                      // rim
        put(p.Length() - (r - 6f), UiKit.Hex(0xFFC93C));                  // face
        put(MathF.Abs(p.Length() - (r - 15f)) - 2.2f, UiKit.Hex(0xE59F22)); // inner ring
        put(Star(p * 1.05f, 17f, 8f), UiKit.Hex(0xFFF1A6));               // emblem
        put(Vector2.Distance(p, new Vector2(-16f, 18f)) - 7f, new Color(1f, 1f, 1f, 0.55f)); // glint
    });

    public static Sprite Egg => egg is { texture.isDestroyed: false } ? egg : egg = Paint("Egg", 96, (p, put) =>
    {
        // Wider at the bottom, like an egg.
        var q = new Vector2(p.X * (p.Y < 0 ? 1.12f : 1.32f), p.Y);
        float d = q.Length() - 42f;
        put(d, UiKit.Hex(0xD9C49A));
        put(d + 4f, UiKit.Hex(0xFFF4DC));
        put(Vector2.Distance(p, new Vector2(-10f, 16f)) - 9f, new Color(1f, 1f, 1f, 0.8f));
        foreach (var s in Speckles) put(Vector2.Distance(p, s) - 3.2f, UiKit.Hex(0xC8A46E));
    });

    public static Sprite Padlock => padlock is { texture.isDestroyed: false } ? padlock : padlock = Paint("Padlock", 96, (p, put) =>
    {
        float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0, 10f)) - 20f) - 6f;
        shackle = MathF.Max(shackle, -(p.Y - 6f)); // only the upper half of the ring
        var legs = MathF.Min(Box(p - new Vector2(-20f, 2f), new Vector2(6f, 10f)), Box(p - new Vector2(20f, 2f), new Vector2(6f, 10f)));
        put(MathF.Min(shackle, legs), UiKit.Hex(0xB8BCCB));
        put(Box(p - new Vector2(0, -18f), new Vector2(32f, 24f)) - 6f, UiKit.Hex(0xF2B630));
        put(Box(p - new Vector2(0, -10f), new Vector2(30f, 6f)) - 4f, new Color(1f, 1f, 1f, 0.25f));
        put(MathF.Min(Vector2.Distance(p, new Vector2(0, -14f)) - 6f, Box(p - new Vector2(0, -24f), new Vector2(2.5f, 9f))), UiKit.Hex(0x7A5212));
    });

    /// <summary>The sound switch's icon: a loudspeaker with two waves.</summary>
    public static Sprite Speaker => speaker is { texture.isDestroyed: false } ? speaker : speaker = Paint("Speaker", 96, (p, put) => SpeakerLayers(p, put, false));

    /// <summary>The sound switch's icon while sound is off: the loudspeaker, greyed, with a cross for its waves.</summary>
    public static Sprite MutedSpeaker => mutedSpeaker is { texture.isDestroyed: false } ? mutedSpeaker : mutedSpeaker = Paint("MutedSpeaker", 96, (p, put) => SpeakerLayers(p, put, true));

    /// <summary>The music switch's icon: two beamed notes.</summary>
    public static Sprite Note => note is { texture.isDestroyed: false } ? note : note = Paint("Note", 96, (p, put) => NoteLayers(p, put, false));

    /// <summary>The music switch's icon while music is off: the notes, greyed and struck through.</summary>
    public static Sprite MutedNote => mutedNote is { texture.isDestroyed: false } ? mutedNote : mutedNote = Paint("MutedNote", 96, (p, put) => NoteLayers(p, put, true));

    private static void SpeakerLayers(Vector2 p, Action<float, Color> put, bool muted)
    {
        var ink = muted ? UiKit.SoftInk : UiKit.Violet;
        put(Box(p - new Vector2(-26f, 0f), new Vector2(7f, 11f)) - 3f, ink);
        // The cone widens from the magnet to its mouth.
        float h = 11f + (p.X + 19f) * 0.85f;
        put(MathF.Max(MathF.Abs(p.Y) - h, MathF.Max(-19f - p.X, p.X - 2f)), ink);
        if (muted)
        {
            put(MathF.Min(Segment(p, new(13f, -11f), new(33f, 11f)), Segment(p, new(13f, 11f), new(33f, -11f))) - 3.6f, UiKit.Coral);
            return;
        }
        foreach (float r in (ReadOnlySpan<float>)[14f, 26f])
        {
            var q = p - new Vector2(2f, 0f);
            float arc = MathF.Abs(q.Length() - r) - 3.2f;
            float angle = MathF.Abs(MathF.Atan2(q.Y, q.X));
            put(MathF.Max(arc, (angle - 0.85f) * r), ink);
        }
    }

    private static void NoteLayers(Vector2 p, Action<float, Color> put, bool muted)
    {
        var ink = muted ? UiKit.SoftInk : UiKit.Violet;
        foreach (var head in (ReadOnlySpan<Vector2>)[new(-18f, -22f), new(16f, -16f)])
        {
            // Slanted oval heads.
            var q = p - head;
            const float c = 0.94f, sn = 0.34f;
            var r = new Vector2(q.X * c + q.Y * sn, -q.X * sn + q.Y * c);
            put((new Vector2(r.X / 12f, r.Y / 9f).Length() - 1f) * 9f, ink);
            put(Box(p - new Vector2(head.X + 9.5f, head.Y + 22f), new Vector2(2.6f, 22f)), ink);
        }
        // The beam, rising to the right like the heads.
        var b = p - new Vector2(8.5f, 30f);
        put(MathF.Max(MathF.Abs(b.Y - b.X * (6f / 34f)) - 5f, MathF.Abs(b.X) - 18.5f), ink);
        if (!muted) return;
        // The stroke, with a gap of the icon's backing around it so it reads over the notes.
        float slash = Segment(p, new(-34f, 34f), new(34f, -34f));
        put(slash - 7.5f, UiKit.Hex(0xEFEAFF));
        put(slash - 3.6f, UiKit.Coral);
    }

    /// <summary>Distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float t = Math.Clamp(Vector2.Dot(pa, ba) / ba.LengthSquared(), 0f, 1f);
        return (pa - ba * t).Length();
    }

    private static readonly Vector2[] Speckles = [new(12f, -8f), new(-14f, -18f), new(4f, 24f), new(18f, 12f), new(-4f, -30f), new(-20f, 2f)];

    /// <summary>Paints layers back to front: each call of put fills where the distance is below zero, with a one-pixel soft edge.</summary>
    internal static Sprite Paint(string name, int size, Action<Vector2, Action<float, Color>> layers)
    {
        // Painted on a worker: the shop alone paints an icon for every spear look, and the first frame shows none.
        var tex = Texture2D.CreatePainted(size, size, name, pixels =>
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Centred coordinates on a 96-unit square, y up.
                    var p = new Vector2((x + 0.5f) / size * 96f - 48f, (y + 0.5f) / size * 96f - 48f);
                    float px = 96f / size;
                    Color acc = new(0f, 0f, 0f, 0f);
                    layers(p, (d, c) =>
                    {
                        float cover = Math.Clamp(0.5f - d / px, 0f, 1f) * c.a;
                        if (cover <= 0f) return;
                        // "over" blending onto what is already painted, straight alpha
                        float a = cover + acc.a * (1f - cover);
                        if (a <= 0f) return;
                        acc = new Color(
                            (c.r * cover + acc.r * acc.a * (1f - cover)) / a,
                            (c.g * cover + acc.g * acc.a * (1f - cover)) / a,
                            (c.b * cover + acc.b * acc.a * (1f - cover)) / a, a);
                    });
                    pixels.SetPixel(x, y, acc);
                }
        });
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }

    internal static float Box(Vector2 p, Vector2 half)
    {
        var q = new Vector2(MathF.Abs(p.X) - half.X, MathF.Abs(p.Y) - half.Y);
        return new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>A five-pointed star's distance, outer radius <paramref name="r"/>, inner <paramref name="inner"/> (approximate).</summary>
    internal static float Star(Vector2 p, float r, float inner)
    {
        float a = MathF.Atan2(p.X, p.Y);
        float seg = MathF.PI * 2f / 5f;
        float m = ((a % seg) + seg) % seg - seg / 2f;
        float k = MathF.Abs(m) / (seg / 2f);
        return p.Length() - (inner + (r - inner) * (1f - k));
    }
}
