using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Props;

/// <summary>
/// Builds the arena's props (walls, mirrors, platforms, hurdles) as scene objects with collider, look and
/// behaviour. Under a template parent they are built as template objects, so a level template can hold them.
/// Surfaces go on the arena layer, which the spear's hit-point ray looks at.
/// </summary>
public static class PropBuilder
{
    /// <summary>Depth (z) of walls, platforms and mirrors: the play plane z = 0 runs through their middle.</summary>
    public const float Depth = 2f;

    [ThreadStatic] private static Looks? looks;

    private sealed class Looks
    {
        public readonly Material Stone = new(MaterialMode.Lit, Color.white) { name = "WallStone", mainTexture = StoneTexture() };
        public readonly Material Glass = MirrorGlass();
        public readonly Material Frame = Material.Lit(new Color(0.95f, 0.75f, 0.25f, 1f));
        public readonly Material Wood = new(MaterialMode.Lit, Color.white) { name = "Plank", mainTexture = WoodTexture() };
        public readonly Material Hurdle = HurdleMaterial();
        public readonly Mesh Cube = MeshBuilder.Box(Vector3.One);
    }

    private static Looks L => looks ??= new Looks();

    private static SceneObject NewObject(string name, Transform? parent)
    {
        var so = parent is not null && parent.sceneObject.isTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        if (parent is not null) so.transform.SetParent(parent, false);
        return so;
    }

    private static void Visual(SceneObject holder, string name, Vector3 localPos, Vector3 size, Material mat)
    {
        var v = NewObject(name, holder.transform);
        v.transform.localPosition = localPos;
        v.transform.localScale = size;
        var mr = v.AddComponent<MeshRenderer>();
        mr.sharedMesh = L.Cube;
        mr.sharedMaterial = mat;
    }

    /// <summary>An arena wall box; its name carries the side ("left", "right", "up", "down") the spear reads.</summary>
    public static WallCollider Wall(WallCollider.WallType type, Vector3 center, Vector3 size, Transform? parent = null, bool withLook = false)
    {
        var go = NewObject(WallName(type), parent);
        // Built switched off: the wall registers when enabled, and must know its side by then.
        bool wasActive = go.activeSelf;
        go.SetActive(false);
        go.tag = "Wall";
        go.layer = SpearLayers.Arena;
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // The look is a child so the collider keeps the size it was given.
        if (withLook) Visual(go, "WallLook", Vector3.Zero, size, L.Stone);
        var w = go.AddComponent<WallCollider>();
        w.wallType = type;
        go.SetActive(wasActive);
        return w;
    }

    public static string WallName(WallCollider.WallType type) => type switch
    {
        WallCollider.WallType.Left => "Wall_left",
        WallCollider.WallType.Right => "Wall_right",
        WallCollider.WallType.Top => "Wall_up",
        _ => "Wall_down",
    };

    /// <summary>The four walls of an arena of inner width and height around <paramref name="center"/>.</summary>
    public static WallCollider[] Arena(Vector3 center, float innerWidth, float innerHeight, float thickness = 1f, Transform? parent = null)
    {
        float hw = innerWidth / 2f, hh = innerHeight / 2f, t = thickness;
        return new[]
        {
            Wall(WallCollider.WallType.Left, center + new Vector3(-hw - t / 2f, 0f, 0f), new Vector3(t, innerHeight + 2f * t, Depth), parent, true),
            Wall(WallCollider.WallType.Right, center + new Vector3(hw + t / 2f, 0f, 0f), new Vector3(t, innerHeight + 2f * t, Depth), parent, true),
            Wall(WallCollider.WallType.Top, center + new Vector3(0f, hh + t / 2f, 0f), new Vector3(innerWidth, t, Depth), parent, true),
            Wall(WallCollider.WallType.Bottom, center + new Vector3(0f, -hh - t / 2f, 0f), new Vector3(innerWidth, t, Depth), parent, true),
        };
    }

    /// <summary>A mirror plate of the given length centred at <paramref name="center"/>. A vertical mirror
    /// turns the spear's vertical motion back, so its plate lies flat; a horizontal one stands upright.</summary>
    public static Mirror Mirror(Mirror.MirrorType type, Vector3 center, float length, Transform? parent = null)
    {
        var go = NewObject(type == Props.Mirror.MirrorType.Vertical ? "Mirror_vertical" : "Mirror_horizontal", parent);
        go.tag = "Mirror";
        go.layer = SpearLayers.Arena;
        go.transform.localPosition = center;
        const float thick = 0.22f;
        bool flat = type == Props.Mirror.MirrorType.Vertical;
        var size = flat ? new Vector3(length, thick, Depth * 0.5f) : new Vector3(thick, length, Depth * 0.5f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        var frame = flat ? new Vector3(length + 0.16f, thick + 0.12f, Depth * 0.5f - 0.04f) : new Vector3(thick + 0.12f, length + 0.16f, Depth * 0.5f - 0.04f);
        Visual(go, "MirrorFrame", Vector3.Zero, frame, L.Frame);
        Visual(go, "MirrorGlass", new Vector3(0f, 0f, -0.02f), size, L.Glass);
        var m = go.AddComponent<Mirror>();
        m.mirrorCollider = box;
        m.mirrorType = type;
        return m;
    }

    /// <summary>A platform (plank) the spear can stick into: a spear stuck in its top throws upward, one
    /// stuck in its underside throws downward.</summary>
    public static Platform[] Platform(Vector3 center, Vector3 size, Transform? parent = null)
    {
        var root = NewObject("Platform", parent);
        root.transform.localPosition = center;
        var body = new Vector3(size.X, size.Y, Depth * 0.8f);
        Visual(root, "PlankLook", Vector3.Zero, body, L.Wood);
        return PlatformHalves(root.transform, body);
    }

    /// <summary>The colliders of a platform of <paramref name="size"/> centred on <paramref name="root"/>: an
    /// upper and a lower half, each with its <see cref="Props.Platform"/>. The spear reads its aim arc and wall
    /// mark from the name of what it sticks in, so the top half is named like the floor ("down": throw upward)
    /// and the underside like the roof ("up": throw downward). Under a template the halves are templates too.</summary>
    public static Platform[] PlatformHalves(Transform root, Vector3 size)
    {
        var half = new Vector3(size.X, size.Y / 2f, size.Z);
        return new[]
        {
            PlatformHalf(root, PlatformTopName, new Vector3(0f, size.Y / 4f, 0f), half),
            PlatformHalf(root, PlatformBottomName, new Vector3(0f, -size.Y / 4f, 0f), half),
        };
    }

    public const string PlatformTopName = "PlankTop_down";
    public const string PlatformBottomName = "PlankBottom_up";

    private static Platform PlatformHalf(Transform root, string name, Vector3 localPos, Vector3 size)
    {
        var go = NewObject(name, root);
        go.tag = "Wall";
        go.layer = SpearLayers.Arena;
        go.transform.localPosition = localPos;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        var p = go.AddComponent<Platform>();
        p.platformCollider = box;
        return p;
    }

    /// <summary>A hurdle of <paramref name="items"/> blocks across <paramref name="size"/>, with a trigger
    /// over them; the spear flies through and the blocks shrink away.</summary>
    public static HurdleBlocker Hurdle(Vector3 center, Vector3 size, int items = 3, Transform? parent = null)
    {
        var go = NewObject("Hurdle", parent);
        go.transform.localPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size.X, size.Y, Depth);
        box.isTrigger = true;
        items = Math.Max(1, items);
        bool alongX = size.X >= size.Y;
        var list = new Transform[items];
        for (int i = 0; i < items; i++)
        {
            float f = (i + 0.5f) / items - 0.5f;
            var pos = alongX ? new Vector3(f * size.X, 0f, 0f) : new Vector3(0f, f * size.Y, 0f);
            var itemSize = alongX ? new Vector3(size.X / items * 0.85f, size.Y, 0.9f) : new Vector3(size.X, size.Y / items * 0.85f, 0.9f);
            var item = NewObject("HurdleItem_" + i, go.transform);
            item.transform.localPosition = pos;
            item.transform.localScale = itemSize;
            var mr = item.AddComponent<MeshRenderer>();
            mr.sharedMesh = L.Cube;
            mr.sharedMaterial = L.Hurdle;
            list[i] = item.transform;
        }
        var h = go.AddComponent<HurdleBlocker>();
        h.HurdleBlockerItem = list;
        return h;
    }

    // ---------------- looks ----------------

    private static Material MirrorGlass()
    {
        var tex = new Texture2D(32, 64) { name = "MirrorGlass" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 32; x++)
            {
                float d = (x + y * 0.5f) % 24f;
                bool shine = d < 3f || (d > 6f && d < 7.5f);
                var c = shine ? new Color(1f, 1f, 1f, 1f) : Color.Lerp(new Color(0.55f, 0.85f, 1f, 1f), new Color(0.75f, 0.95f, 1f, 1f), y / 64f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        var m = new Material(MaterialMode.Lit, Color.white) { name = "MirrorGlass", mainTexture = tex };
        m.emissionColor = new Color(0.25f, 0.45f, 0.55f, 1f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    private static Texture2D StoneTexture()
    {
        const int w = 64, h = 64;
        var tex = new Texture2D(w, h) { name = "WallStone" };
        var baseC = new Color(0.52f, 0.47f, 0.58f, 1f);
        var mortar = new Color(0.36f, 0.32f, 0.42f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int row = y / 16;
                int xo = (x + (row % 2) * 16) % 32;
                bool joint = y % 16 < 2 || xo < 2;
                float n = Noise(x / 3, y / 3) * 0.12f;
                var c = joint ? mortar : new Color(baseC.r + n, baseC.g + n, baseC.b + n, 1f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Texture2D WoodTexture()
    {
        const int w = 64, h = 16;
        var tex = new Texture2D(w, h) { name = "Plank" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float grain = 0.5f + 0.5f * MathF.Sin(x * 0.45f + MathF.Sin(y * 0.9f) * 2f);
                var c = Color.Lerp(new Color(0.62f, 0.4f, 0.22f, 1f), new Color(0.78f, 0.55f, 0.3f, 1f), grain);
                if (y == 0 || y == h - 1 || x % 32 == 0) c = new Color(0.4f, 0.25f, 0.13f, 1f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static Material HurdleMaterial()
    {
        var tex = new Texture2D(16, 16) { name = "Hurdle" };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, ((x + y) / 4) % 2 == 0 ? new Color(1f, 0.55f, 0.1f, 1f) : new Color(0.15f, 0.12f, 0.1f, 1f));
        tex.Apply();
        return new Material(MaterialMode.Lit, Color.white) { name = "Hurdle", mainTexture = tex };
    }

    private static float Noise(int x, int y)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xffff) / 65535f - 0.5f;
    }
}
