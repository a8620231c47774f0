/*
 * Assembles props in code from scene objects, colliders, rigid bodies and shared meshes. Each prop
 * method makes a root that carries the trigger, hangs kinematic pieces under it and hands their
 * bodies to the prop's component as BrokenPieces, which Break later lets go. An egg is one rolling
 * body instead, driven by EggReaction. Positions are local to the parent, and -Z is the side
 * toward the camera. Effects and the cracked shell are built in advance and switched off, so the
 * components only have to activate them.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Effects;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Props;

/// <summary>
/// Builds the breakable props (barrel, crates, glass, bridge) and the eggs, each with its trigger, its pieces
/// held still until the break, and its look. Under a template parent they are built as template objects, so a
/// level template can hold them.
/// </summary>
public static class BreakableBuilder
{
    /// <summary>Radius of an egg's shell trigger; the shell itself is a little taller than wide.</summary>
    public const float EggRadius = 0.28f;

    /// <summary>Half of an egg's face through which the spear cracks it on the spot.</summary>
    public const float LevelEggCentre = 0.5f;

    /// <summary>
    /// A thread-static field starts out null on each thread, and an initializer here would run on
    /// one thread only. The set is therefore made on first use through L, once per thread.
    /// </summary>
    [ThreadStatic] private static Looks? looks;
    /// <summary>
    /// The template can be destroyed while this field still refers to it, so the CoinTemplate
    /// getter tests for both null and isDestroyed and builds a new one in either case.
    /// </summary>
    [ThreadStatic] private static SceneObject? coinTemplate;

    private static Looks L => looks ??= new Looks();

    /// <summary>
    /// One set serves all props built on a thread, and Renderer assigns its members as shared mesh
    /// and shared material. Changing one of them in place would change the look of each prop that
    /// uses it.
    /// </summary>
    private sealed class Looks
    {
        public readonly Material barrel = Glow("Barrel", new Color(0.86f, 0.16f, 0.12f), new Color(0.22f, 0.02f, 0.02f));
        public readonly Material barrelDark = Lit("Barrel shade", new Color(0.66f, 0.1f, 0.08f));
        public readonly Material band = Lit("Barrel band", new Color(0.22f, 0.22f, 0.26f));
        public readonly Material hazard = Glow("Hazard", new Color(1f, 0.82f, 0.1f), new Color(0.45f, 0.32f, 0f));
        public readonly Material wood = Lit("Crate wood", new Color(0.86f, 0.62f, 0.34f));
        public readonly Material woodDark = Lit("Crate frame", new Color(0.55f, 0.34f, 0.16f));
        public readonly Material plankA = Lit("Bridge plank", new Color(0.72f, 0.48f, 0.25f));
        public readonly Material plankB = Lit("Bridge plank 2", new Color(0.62f, 0.4f, 0.2f));
        public readonly Material rope = Lit("Rope", new Color(0.9f, 0.8f, 0.56f));
        public readonly Material glass = Transparent("Glass pane", new Color(0.62f, 0.9f, 1f, 0.5f));
        public readonly Material glassEdge = Transparent("Glass edge", new Color(0.9f, 1f, 1f, 0.75f));
        public readonly Material shell = Glow("Egg shell", new Color(1f, 0.97f, 0.88f), new Color(0.3f, 0.28f, 0.2f));
        public readonly Material spot = Lit("Egg spot", new Color(0.36f, 0.66f, 0.95f));
        public readonly Material halo = Transparent("Egg halo", new Color(1f, 0.9f, 0.45f, 0.22f));
        public readonly Material yolk = Glow("Yolk", new Color(1f, 0.74f, 0.1f), new Color(0.5f, 0.3f, 0f));
        public readonly Material coin = Glow("Coin", new Color(1f, 0.8f, 0.16f), new Color(0.55f, 0.38f, 0.02f));
        public readonly Material coinFace = Glow("Coin face", new Color(1f, 0.93f, 0.5f), new Color(0.6f, 0.5f, 0.1f));
        public readonly Material fire = ParticleBursts.Material("Explosion", EffectTextures.Puff);
        public readonly Material sparkle = ParticleBursts.Material("Egg sparkle", EffectTextures.Star);
        /// <summary>
        /// The three meshes measure one unit across, so an object's localScale is directly its
        /// size: the band's scale of 0.6656 on the disc gives a ring of that diameter.
        /// </summary>
        public readonly Mesh cube = MeshBuilder.Box(Vector3.One);
        public readonly Mesh ball = MeshBuilder.Sphere(0.5f, 20, 14);
        public readonly Mesh disc = MeshBuilder.Cylinder(0.5f, 1f, 24);
    }

    // ---------------- the breakables ----------------

    /// <summary>A red explosive barrel standing with its foot at <paramref name="feet"/>: eight staves, two bands
    /// and a lid, each a piece of its own.</summary>
    public static BreakableBarrel Barrel(Vector3 feet, Transform? parent = null, string name = "Barrel")
    {
        const float radius = 0.32f, height = 0.9f;
        // The root sits at mid-height, 0.45 above the feet, because the box trigger is centred on
        // its object. Piece positions below are measured from that middle, from -0.45 to 0.45.
        var so = Root(name, feet + new Vector3(0f, height / 2, 0f), parent, new Vector3(radius * 2, height, radius * 2));
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            // Staves stand 45 degrees apart, starting at the front: i = 0 gives (0, 0, -0.288) and
            // i = 2 gives (0.288, 0, 0). Turning each by -a about Y keeps its thin side pointing
            // outward along the ring.
            float a = i * MathF.PI / 4f;
            var at = new Vector3(MathF.Sin(a) * radius * 0.9f, 0f, -MathF.Cos(a) * radius * 0.9f);
            var stave = Piece(so.transform, "Stave " + (i + 1), at, new Vector3(0.26f, height, 0.08f), i % 2 == 0 ? L.barrel : L.barrelDark,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
            pieces.Add(stave);
        }
        for (int i = 0; i < 2; i++)
        {
            // The bands lie 0.252 below and above the middle. Their radius of 0.333 just clears
            // the staves' outer faces, which reach 0.288 + 0.04 = 0.328; a smaller factor would
            // sink them into the wood.
            var band = Piece(so.transform, "Band " + (i + 1), new Vector3(0f, (i == 0 ? -1 : 1) * height * 0.28f, 0f),
                new Vector3(radius * 2.08f, 0.07f, radius * 2.08f), L.band, null, L.disc);
            pieces.Add(band);
        }
        // The lid's top comes to 0.43 + 0.025 = 0.455, a hair above the stave ends at 0.45, so the
        // two surfaces do not coincide.
        var lid = Piece(so.transform, "Lid", new Vector3(0f, height / 2 - 0.02f, 0f), new Vector3(radius * 1.9f, 0.05f, radius * 1.9f), L.band, null, L.disc);
        pieces.Add(lid);
        // The hazard stripe faces the camera, so a barrel reads as "explodes" at a glance.
        Visual(pieces[0].transform, "Hazard", new Vector3(0f, 0f, -0.05f), new Vector3(0.22f, 0.2f, 0.02f), L.hazard);
        // Both marks are children of the first stave and fly off with it. Depths are layered from
        // the stave's face at -0.04: the stripe's front is at -0.06 and this mark's at -0.067, so
        // it shows on top.
        Visual(pieces[0].transform, "Hazard Mark", new Vector3(0f, 0f, -0.062f), new Vector3(0.05f, 0.12f, 0.01f), L.band);
        var barrel = so.AddComponent<BreakableBarrel>();
        barrel.BrokenPieces = [.. pieces];
        // The explosion hangs under the root, so it is destroyed along with the barrel two seconds
        // after the break.
        barrel.Particle = Explosion(so.transform, new Color(1f, 0.55f, 0.12f), 2.2f);
        return barrel;
    }

    /// <summary>Two crates, one on the other, with their bottom at <paramref name="feet"/>: each side of each crate a
    /// panel of its own with a darker frame and brace.</summary>
    public static BreakableCreates Crates(Vector3 feet, Transform? parent = null, string name = "Crates")
    {
        const float size = 0.62f;
        // The origin is the plane where the two crates meet, one crate height above the feet, so
        // the trigger of twice that height covers both from the bottom up.
        var so = Root(name, feet + new Vector3(0f, size, 0f), parent, new Vector3(size, size * 2, size));
        var pieces = new List<Rigidbody>();
        for (int c = 0; c < 2; c++)
        {
            // Crate centres lie at -0.31 and 0.31, and the upper one is shifted 0.04 sideways so
            // the stack looks set down by hand.
            var centre = new Vector3(c == 0 ? 0f : 0.04f, (c == 0 ? -0.5f : 0.5f) * size, 0f);
            // Panels are moved in by half their thickness, which keeps their outer faces flush
            // with the cube. Those after the first two are shortened to 0.62 - 0.1 = 0.52 where
            // they would meet a neighbour, so no two panels of a crate overlap.
            float h = size / 2, t = 0.05f;
            (Vector3 at, Vector3 dims)[] sides =
            [
                (new Vector3(0f, 0f, -h + t / 2), new Vector3(size, size, t)),
                (new Vector3(0f, 0f, h - t / 2), new Vector3(size, size, t)),
                (new Vector3(-h + t / 2, 0f, 0f), new Vector3(t, size, size - 2 * t)),
                (new Vector3(h - t / 2, 0f, 0f), new Vector3(t, size, size - 2 * t)),
                (new Vector3(0f, h - t / 2, 0f), new Vector3(size - 2 * t, t, size - 2 * t)),
                (new Vector3(0f, -h + t / 2, 0f), new Vector3(size - 2 * t, t, size - 2 * t)),
            ];
            for (int s = 0; s < sides.Length; s++)
            {
                var panel = Piece(so.transform, $"Crate {c + 1} Side {s + 1}", centre + sides[s].at, sides[s].dims, L.wood);
                // Only side 0, the one at -Z, faces the camera and gets a frame. The strips are
                // centred at -0.037, just in front of the panel's face at -0.025, and leave with
                // that panel.
                if (s == 0) Frame(panel.transform, size, -t / 2 - 0.012f);
                pieces.Add(panel);
            }
        }
        var crates = so.AddComponent<BreakableCreates>();
        crates.BrokenPieces = [.. pieces];
        crates.Particle = Explosion(so.transform, new Color(0.85f, 0.62f, 0.34f), 1.2f);
        return crates;
    }

    // The front of a crate: a frame round the edge and a brace across.
    private static void Frame(Transform panel, float size, float z)
    {
        float w = 0.08f;
        Visual(panel, "Frame Top", new Vector3(0f, size / 2 - w / 2, z), new Vector3(size, w, 0.02f), L.woodDark);
        Visual(panel, "Frame Bottom", new Vector3(0f, -size / 2 + w / 2, z), new Vector3(size, w, 0.02f), L.woodDark);
        Visual(panel, "Frame Left", new Vector3(-size / 2 + w / 2, 0f, z), new Vector3(w, size, 0.02f), L.woodDark);
        Visual(panel, "Frame Right", new Vector3(size / 2 - w / 2, 0f, z), new Vector3(w, size, 0.02f), L.woodDark);
        // At 45 degrees a brace of 0.775 by 0.08 reaches about 0.302 from the centre on each axis,
        // inside the crate's half size of 0.31. A longer factor would let its corners stick out.
        Visual(panel, "Brace", new Vector3(0f, 0f, z), new Vector3(size * 1.25f, w, 0.02f), L.woodDark,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4));
    }

    /// <summary>A pane of glass centred at <paramref name="centre"/>, of <paramref name="size"/> in the play plane,
    /// in shards of about a quarter unit.</summary>
    public static BreakableGlass Glass(Vector3 centre, Vector2 size, Transform? parent = null, string name = "Glass")
    {
        // The trigger is 0.5 deep while the shards are 0.06, so the spear begins to overlap it
        // before it gets to the glass itself.
        var so = Root(name, centre, parent, new Vector3(size.X, size.Y, 0.5f));
        // The lower bound of 1 keeps the divisions below valid for a tiny pane, and the upper
        // bound caps the number of bodies. A side of 1.0 gives 4 shards of 0.25; a side of 4.2
        // would give 15, is held to 12, and the shards grow to 0.35.
        int nx = Math.Clamp((int)MathF.Round(size.X / 0.28f), 1, 12), ny = Math.Clamp((int)MathF.Round(size.Y / 0.28f), 1, 12);
        var pieces = new List<Rigidbody>();
        float w = size.X / nx, h = size.Y / ny;
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                // Shards are added row by row from the bottom left, so shard (x, y) has index y *
                // nx + x. The choice of shard for the shine depends on this order.
                var at = new Vector3(-size.X / 2 + w * (x + 0.5f), -size.Y / 2 + h * (y + 0.5f), 0f);
                var shard = Piece(so.transform, $"Shard {y * nx + x + 1}", at, new Vector3(w * 0.97f, h * 0.97f, 0.06f), L.glass);
                // A bright rim round the whole pane, carried by the shards on its border.
                const float rim = 0.035f;
                // These are four separate tests, not a chain, because a corner shard carries two
                // rims and a pane one shard wide needs both left and right. Rims span the full
                // cell, not the shard's 97 percent, so they join across the gaps.
                if (x == 0) Visual(shard.transform, "Rim", new Vector3(-w / 2 + rim / 2, 0f, -0.035f), new Vector3(rim, h, 0.02f), L.glassEdge);
                if (x == nx - 1) Visual(shard.transform, "Rim", new Vector3(w / 2 - rim / 2, 0f, -0.035f), new Vector3(rim, h, 0.02f), L.glassEdge);
                if (y == 0) Visual(shard.transform, "Rim", new Vector3(0f, -h / 2 + rim / 2, -0.035f), new Vector3(w, rim, 0.02f), L.glassEdge);
                if (y == ny - 1) Visual(shard.transform, "Rim", new Vector3(0f, h / 2 - rim / 2, -0.035f), new Vector3(w, rim, 0.02f), L.glassEdge);
                pieces.Add(shard);
            }
        // Two bright streaks across the face: glass, not air.
        bool tall = size.Y >= size.X;
        var first = pieces[0].transform;
        var streak = tall ? new Vector3(0.05f, size.Y * 0.4f, 0.01f) : new Vector3(size.X * 0.4f, 0.05f, 0.01f);
        var streakAt = tall ? new Vector3(w * 0.2f, size.Y * 0.28f, -0.04f) : new Vector3(size.X * 0.28f, h * 0.2f, -0.04f);
        // One streak is made, on a single shard so that it flies off with it. A tall pane uses the
        // leftmost shard of the middle row: 4 by 9 shards give index 4 * 4 = 16. A wide pane uses
        // the middle shard of the bottom row.
        Visual(pieces[Math.Min(pieces.Count - 1, tall ? nx * (ny / 2) : nx / 2)].transform, "Shine", streakAt * 0.5f, streak, L.glassEdge,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f));
        _ = first;
        var glass = so.AddComponent<BreakableGlass>();
        glass.BrokenPieces = [.. pieces];
        return glass;
    }

    /// <summary>A wooden bridge of planks, centred at <paramref name="centre"/>, <paramref name="width"/> across.</summary>
    public static BreakableWoodBridge Bridge(Vector3 centre, float width, Transform? parent = null, string name = "Bridge")
    {
        const float thick = 0.14f;
        var so = Root(name, centre, parent, new Vector3(width, thick + 0.16f, 1.1f));
        // At least two planks and at most 24: a width of 3 gives 10 planks on a step of 0.3, each
        // 0.27 wide with a gap between. Beyond 24 the planks widen instead of growing in number.
        int n = Math.Clamp((int)MathF.Round(width / 0.3f), 2, 24);
        float step = width / n;
        for (int i = 0; i < n; i++)
        {
            // Every other plank sits 0.012 lower, which together with the two wood colours keeps
            // neighbours apart to the eye.
            var plank = Piece(so.transform, "Plank " + (i + 1), new Vector3(-width / 2 + step * (i + 0.5f), (i % 2 == 0 ? 0f : -0.012f), 0f),
                new Vector3(step * 0.9f, thick, 1.0f), i % 2 == 0 ? L.plankA : L.plankB);
            // A rope through the front of each plank.
            Visual(plank.transform, "Rope", new Vector3(0f, 0.02f, -0.52f), new Vector3(step * 1.05f, 0.035f, 0.035f), L.rope);
        }
        var bridge = so.AddComponent<BreakableWoodBridge>();
        // The search starts at the bridge object itself, so its result includes the root's own
        // body next to the planks. The filter that follows has to run after this call, or Break
        // would let the root go as a piece too.
        bridge.SetRigidbodies();
        // The bridge's own body is the trigger's holder, not a plank.
        bridge.BrokenPieces = Array.FindAll(bridge.BrokenPieces, rb => !ReferenceEquals(rb.sceneObject, so));
        return bridge;
    }

    // ---------------- eggs ----------------

    /// <summary>An egg hanging at <paramref name="centre"/>; a knocked egg rolls toward <paramref name="target"/>
    /// (a point of its own, placed with it) when given.</summary>
    public static EggReaction Egg(Vector3 centre, Vector3? target = null, Transform? parent = null, string name = "Egg")
    {
        var so = NewObject(name, parent);
        so.transform.localPosition = centre;
        var col = so.AddComponent<SphereCollider>();
        col.radius = EggRadius;
        // The egg starts as a kinematic trigger that hangs in place. EggReaction.Touch clears both
        // flags when the spear knocks it loose, and only then can it fall and land on the ground.
        col.isTrigger = true;
        var rb = so.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 0.3f;
        rb.angularDrag = 0.4f;
        // It rolls in the plane of play, never out of it.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

        var shell = NewObject("Shell", so.transform);
        // The shell is 0.56 wide and 0.7 tall around a trigger sphere 0.56 across, so its tip and
        // base reach beyond the collider.
        shell.transform.localScale = new Vector3(EggRadius * 2f, EggRadius * 2.5f, EggRadius * 2f);
        shell.transform.localPosition = new Vector3(0f, EggRadius * 0.1f, 0f);
        Renderer(shell, L.ball, L.shell);
        (Vector3 at, float size)[] spots = [(new(-0.28f, 0.16f, -0.42f), 0.16f), (new(0.22f, -0.12f, -0.45f), 0.2f), (new(0.06f, 0.34f, -0.36f), 0.12f), (new(-0.1f, -0.3f, -0.4f), 0.12f)];
        foreach (var (at, size) in spots)
        {
            var s = NewObject("Spot", shell.transform);
            // Spot positions are in the shell's own space, where the ball has radius 0.5; each
            // lies about that far from the centre, on the -Z side. They inherit the shell's
            // stretch.
            s.transform.localPosition = at;
            s.transform.localScale = new Vector3(size, size, size * 0.4f);
            Renderer(s, L.ball, L.spot);
        }
        var halo = NewObject("Halo", so.transform);
        halo.transform.localScale = new Vector3(EggRadius * 3.2f, EggRadius * 3.6f, 0.05f);
        halo.transform.localPosition = new Vector3(0f, 0f, 0.45f);
        Renderer(halo, L.ball, L.halo, shadows: false);

        var egg = so.AddComponent<EggReaction>();
        egg.eggCol = col;
        egg.eggRb = rb;
        egg.groundLayer = SpearLayers.ArenaMask;
        // This replaces the component's default of 0.15. Touch compares it with the distance from
        // the centre as a share of the half width: on an unscaled egg a touch at (0.1, 0.05) gives
        // u = 0.36, v = 0.18 and a distance of 0.40, so it cracks.
        egg.centerRadius01 = LevelEggCentre;
        egg.coinWorldPrefab = CoinTemplate;
        // Unlike the coin template, the cracked shell and the burst belong to this one egg:
        // EggReaction unparents them and destroys them after use, so sharing them between eggs
        // would leave later ones without.
        egg.crackedEggPrefab = CrackedEgg(so.transform);
        egg.spawnFx = Sparkle(so.transform);
        if (target is { } t)
        {
            // The target is a sibling of the egg, not a child. DesiredDir compares the two X
            // positions, and a child would move along with the rolling egg. Without a target it
            // returns 0 and the egg gets no torque.
            var point = NewObject(name + " Target", parent);
            point.transform.localPosition = t;
            egg.target = point.transform;
        }
        return egg;
    }

    // The broken shell shown where a falling egg lands: two halves and the yolk.
    private static SceneObject CrackedEgg(Transform egg)
    {
        var so = NewObject("Cracked Egg", egg);
        so.transform.localPosition = new Vector3(0f, -EggRadius * 0.7f, 0f);
        var yolk = NewObject("Yolk", so.transform);
        yolk.transform.localScale = new Vector3(0.42f, 0.08f, 0.42f);
        Renderer(yolk, L.ball, L.yolk);
        for (int i = 0; i < 2; i++)
        {
            var half = NewObject("Half " + (i + 1), so.transform);
            half.transform.localPosition = new Vector3((i == 0 ? -1 : 1) * 0.26f, 0.05f, 0f);
            // The halves are turned by equal and opposite angles, about 52 degrees, so they mirror
            // each other around the yolk.
            half.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (i == 0 ? 1 : -1) * 0.9f);
            half.transform.localScale = new Vector3(0.3f, 0.2f, 0.34f);
            Renderer(half, L.ball, L.shell);
        }
        // Off until the egg lands after a long enough fall; OnCollisionEnter then activates it and
        // detaches it with its world position kept.
        so.SetActive(false);
        return so;
    }

    /// <summary>
    /// Returns the particle system rather than its object because the egg calls Play on it, after
    /// activating it and moving it out from under the shell.
    /// </summary>
    private static ParticleSystem Sparkle(Transform egg)
    {
        var so = NewObject("Egg Burst", egg);
        var ps = so.AddComponent<ParticleSystem>();
        ParticleBursts.Configure(ps, 16, (0.35f, 0.6f), (2f, 4.5f), (0.12f, 0.24f), 0.4f);
        ps.main.startColor = new ParticleSystem.ColorRange(new Color(1f, 1f, 0.85f), new Color(1f, 0.8f, 0.2f));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.15f;
        ps.sharedMaterial = L.sparkle;
        so.SetActive(false);
        return ps;
    }

    /// <summary>The shared coin template: a gold piece facing the camera, which flies to the egg counter.</summary>
    public static SceneObject CoinTemplate => coinTemplate is { isDestroyed: false } t ? t : coinTemplate = BuildCoin();

    /// <summary>
    /// The root is a template whatever parent the egg has, since the eggs only show copies of it.
    /// NewObject then makes the body and face templates as well, because their parent is one.
    /// </summary>
    private static SceneObject BuildCoin()
    {
        var so = SceneObject.CreateTemplate("Egg Coin");
        var body = NewObject("Body", so.transform);
        // The disc's axis runs along Y, so a quarter turn about X points its round side at the
        // camera. The thickness stays in the Y scale, as scale applies before rotation.
        body.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        body.transform.localScale = new Vector3(0.28f, 0.045f, 0.28f);
        Renderer(body, L.disc, L.coin, shadows: false);
        var face = NewObject("Face", so.transform);
        face.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The face is smaller but 0.01 thicker than the body, so it stands out by 0.005 on both
        // sides and is visible from front and back.
        face.transform.localScale = new Vector3(0.18f, 0.055f, 0.18f);
        Renderer(face, L.disc, L.coinFace, shadows: false);
        so.AddComponent<CoinFlyToUI>();
        return so;
    }

    // ---------------- pieces ----------------

    private static SceneObject NewObject(string name, Transform? parent)
    {
        // Template or live is decided by the parent alone, and so passes down the whole prop from
        // the transform given to the public method. Parenting with false keeps local values, which
        // makes later positions relative to the parent.
        var so = parent is not null && parent.sceneObject.isTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        if (parent is not null) so.transform.SetParent(parent, false);
        return so;
    }

    // The prop's object: a kinematic body holding the trigger the spear passes through.
    private static SceneObject Root(string name, Vector3 localPosition, Transform? parent, Vector3 triggerSize)
    {
        // The root is left unscaled, so the sizes and offsets of the pieces below it stay in plain
        // units. Break removes its collider and body at once while the object itself lives two
        // seconds longer.
        var so = NewObject(name, parent);
        so.layer = PropLayers.Breakable;
        so.transform.localPosition = localPosition;
        var box = so.AddComponent<BoxCollider>();
        box.size = triggerSize;
        box.isTrigger = true;
        so.AddComponent<Rigidbody>().isKinematic = true;
        return so;
    }

    // A piece: a kinematic body on the debris layer, let go at the break.
    private static Rigidbody Piece(Transform parent, string name, Vector3 at, Vector3 size, Material material, Quaternion? rotation = null, Mesh? mesh = null)
    {
        var so = NewObject(name, parent);
        so.layer = PropLayers.Debris;
        so.transform.localPosition = at;
        if (rotation is { } r) so.transform.localRotation = r;
        var box = so.AddComponent<BoxCollider>();
        // The size goes to the collider and to the Look child, not to the piece's own scale.
        // Scaling the piece would also stretch the frames, rims and marks hung on it. Bands and
        // lids get a box too, though they are drawn as discs.
        box.size = size;
        var rb = so.AddComponent<Rigidbody>();
        // Held still here; BreakableProp.Break clears this flag before pushing the piece, and a
        // piece missing from BrokenPieces would stay hanging until the prop is destroyed.
        rb.isKinematic = true;
        rb.mass = 0.4f;
        // Debris keeps its depth: it tumbles across the arena, never off the front of the floor at the camera.
        rb.constraints = RigidbodyConstraints.FreezePositionZ;
        var look = NewObject("Look", so.transform);
        look.transform.localScale = size;
        Renderer(look, mesh ?? L.cube, material);
        return rb;
    }

    /// <summary>
    /// Decoration only, with no collider or body, so it moves with its parent piece and does not
    /// affect physics. Its size can be its own scale because nothing is hung below it.
    /// </summary>
    private static void Visual(Transform parent, string name, Vector3 at, Vector3 size, Material material, Quaternion? rotation = null)
    {
        var so = NewObject(name, parent);
        so.transform.localPosition = at;
        if (rotation is { } r) so.transform.localRotation = r;
        so.transform.localScale = size;
        Renderer(so, L.cube, material);
    }

    private static void Renderer(SceneObject so, Mesh mesh, Material material, bool shadows = true)
    {
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = material;
        mr.castShadows = shadows;
    }

    // A fireball and a flash, waiting switched off until the prop breaks.
    private static SceneObject Explosion(Transform parent, Color colour, float scale)
    {
        var so = NewObject("Explosion", parent);
        so.transform.localPosition = new Vector3(0f, 0f, -0.3f);
        var ps = so.AddComponent<ParticleSystem>();
        // Scale widens the last three ranges but one setting, the shape's radius, stays at 0.25.
        // For the barrel's 2.2 the second pair becomes 3.3 to 7.7 and the third 0.99 to 1.76.
        ParticleBursts.Configure(ps, 18, (0.4f, 0.8f), (1.5f * scale, 3.5f * scale), (0.45f * scale, 0.8f * scale), -0.2f);
        ps.main.startColor = new ParticleSystem.ColorRange(colour, new Color(1f, 0.9f, 0.5f));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.25f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.startSize = 1f;
        ps.sizeOverLifetime.endSize = 0.3f;
        ps.sharedMaterial = L.fire;
        // A white flash that swells and fades at the heart of the blast.
        var flash = NewObject("Flash", so.transform);
        // The flash is a child of the explosion, so the one SetActive call in AfterPieces brings
        // up both.
        ParticleBursts.Flash(flash.AddComponent<ParticleSystem>(), life: 0.25f, size: 1.4f * scale, new Color(1f, 0.97f, 0.85f, 0.9f), grow: (0.5f, 1.5f),
            fadeTo: new Color(1f, 0.8f, 0.4f, 0f), L.fire);
        // AfterPieces only activates this object and makes no call to Play, so the effect depends
        // on being inactive until then.
        so.SetActive(false);
        return so;
    }


    /// <summary>
    /// Makes a new material on each call, as do the two helpers below. They are called from the
    /// field initializers of Looks alone, which keeps it to one material per look and thread.
    /// </summary>
    private static Material Lit(string name, Color c) { var m = Material.Lit(c); m.name = name; return m; }

    private static Material Transparent(string name, Color c) { var m = Material.Transparent(c); m.name = name; return m; }

    /// <summary>
    /// Glow is lit colour plus emission: the keyword is enabled along with the colour, so a part
    /// keeps some brightness of its own in shade.
    /// </summary>
    private static Material Glow(string name, Color c, Color glow)
    {
        var m = Material.Lit(c);
        m.name = name;
        m.EnableKeyword(Material.EmissionKeyword);
        m.emissionColor = glow;
        return m;
    }

}
