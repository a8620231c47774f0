/*
 * Turns one level's data into a tree of template objects, with the level controller on the root
 * and the pieces hanging below it. Build is the entry point and walks the data list by list,
 * handing each entry to a helper that makes a named node, gives it colliders and behaviours, and
 * adds its visible meshes. The solid pieces take their materials from one Looks instance created
 * per build. Enemies come last and in two passes, because one may refer to another by its place in
 * the list. Positions in the data are 2D and land at z = 0, the plane the spear flies in.
 */
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;
using Mirrorspear.Game.Timing;

namespace Mirrorspear.Game.Levels;

/// <summary>Turns a level's data into an object template: the level controller on the root, its spawn point,
/// its own walls (high-roofed arenas), mirrors, platforms, hurdles, enemies and power-ups.</summary>
public static class LevelTemplateBuilder
{
    /// <summary>Depth of walls and plates along z; the spear flies at z = 0 through the middle.</summary>
    public const float PieceDepth = 1.6f;

    /// <summary>
    /// The index is zero-based, and names carry index + 1. The controller's own fields are filled
    /// first; its spawn point, search parent and enemy list follow as the nodes they refer to come
    /// into being.
    /// </summary>
    public static SceneObject Build(LevelData level, int index)
    {
        var root = SceneObject.CreateTemplate(GameManager.Numbered("Level ", index + 1) + " " + level.Name);
        var lc = root.AddComponent<LevelController>();
        lc.spearWall = level.SpearWall;
        lc.environmentType = level.Arena;
        lc.rayLength = level.RayLength;
        lc.maxCameraY = level.MaxCameraY;

        // The spawn node carries both place and direction. The angle is in degrees about z, so 0
        // leaves the node's x axis alone and 90 turns it onto +Y.
        var spawn = Child(root.transform, "SpearSpawnPoint", level.SpawnPosition);
        spawn.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, level.SpawnAngle * Maths.Deg2Rad);
        lc.spawnPoint = spawn.transform;

        var looks = new Looks();
        foreach (var wall in level.Walls) BuildWall(root.transform, wall, looks);
        // Skipped without walls, since the bounds are gathered from them: an empty list would
        // leave the extremes at their starting values and give an infinite negative size.
        if (level.Walls.Count > 0) BuildBackdrop(root.transform, level.Walls);
        for (int i = 0; i < level.Mirrors.Count; i++) BuildMirror(root.transform, level.Mirrors[i], i, looks);
        for (int i = 0; i < level.Platforms.Count; i++) BuildPlatform(root.transform, level.Platforms[i], i, looks);
        for (int i = 0; i < level.Hurdles.Count; i++) BuildHurdle(root.transform, level.Hurdles[i], i, looks);
        for (int i = 0; i < level.Pickups.Count; i++) BuildPickup(root.transform, level.Pickups[i], i);
        // Made when the first prop marked Slowmo turns up and then shared by the later ones, so a
        // level with no such prop gets neither the cue nor its controller on the root.
        SlowmoCue? cue = null;
        for (int i = 0; i < level.Props.Count; i++)
        {
            var prop = BuildProp(root.transform, level.Props[i], i);
            if (!level.Props[i].Slowmo) continue;
            cue ??= AddSlowmo(root);
            cue.props.Add(prop);
        }
        for (int i = 0; i < level.Eggs.Count; i++) BuildEgg(root.transform, level.Eggs[i], i);

        var enemies = Child(root.transform, "Enemies", Vector2.Zero);
        lc.searchParent = enemies.transform;
        // Keeps the order of level.Enemies, so a Follow number from the data can be used directly
        // as an index here.
        var built = new EnemyController[level.Enemies.Count];
        for (int i = 0; i < level.Enemies.Count; i++)
        {
            built[i] = EnemyBuilder.Build(Settings(level.Enemies[i], i), enemies.transform);
            lc.enemies.Add(built[i].sceneObject);
        }
        // A second pass, because a leader may stand later in the list than its follower: enemy 0
        // with Follow = 2 can only be linked once enemy 2 exists. A Follow outside the list is
        // passed over and the enemy simply gets no leader.
        for (int i = 0; i < built.Length; i++)
            if (level.Enemies[i].Follow is { } leader && leader >= 0 && leader < built.Length) built[i].seekLeader = built[leader];
        return root;
    }

    /// <summary>
    /// Copies the data field by field and widens 2D points to z = 0. An enemy without a palette
    /// takes its list index as one, so neighbours in the list get different numbers. Walk points
    /// left out stay null instead of becoming the origin.
    /// </summary>
    internal static EnemyBuilder.EnemySettings Settings(EnemyData e, int index)
    {
        static Vector3? At(Vector2? p) => p is { } v ? new Vector3(v.X, v.Y, 0f) : null;
        var settings = new EnemyBuilder.EnemySettings
        {
            name = GameManager.Numbered("Enemy_", index + 1),
            type = e.Type,
            animation = e.Animation,
            position = new Vector3(e.Position.X, e.Position.Y, 0f),
            yaw = e.Yaw,
            scale = e.Scale,
            palette = e.Palette ?? index,
            walkPoint1 = At(e.WalkPoint1),
            walkPoint2 = At(e.WalkPoint2),
            walkDuration = e.WalkDuration,
            jumpHeight = e.JumpHeight,
            jumpDuration = e.JumpDuration,
            jumpDelay = e.JumpDelay,
            floatHeight = e.FloatHeight,
            floatDuration = e.FloatDuration,
            infinityHeight = e.InfinityHeight,
            infinityDistance = e.InfinityDistance,
            infinityDuration = e.InfinityDuration,
            seekSpeed = e.SeekSpeed,
        };
        // Without Locks the three flags keep the defaults of EnemySettings. With it all three are
        // written, so "xz" sets X and Z to true and Y to false. The letters are looked up in lower
        // case.
        if (e.Locks is { } locks)
        {
            settings.lockX = locks.Contains('x');
            settings.lockY = locks.Contains('y');
            settings.lockZ = locks.Contains('z');
        }
        return settings;
    }

    private static void BuildWall(Transform parent, WallData wall, Looks looks)
    {
        var so = Child(parent, "Wall_" + LevelParser.Side(wall.Side), wall.Position);
        so.tag = "Wall";
        so.layer = SpearLayers.Arena;
        // One size serves both the collider and the visible box, so what the player sees is what
        // the spear hits. The lip added below is a mesh only and doesn't change the collision
        // shape.
        var size = new Vector3(wall.Size.X, wall.Size.Y, PieceDepth);
        so.AddComponent<BoxCollider>().size = size;
        Box(so.transform, "Look", Vector3.Zero, size, looks.wall);
        var (offset, lip) = Lip(wall.Side, size);
        Box(so.transform, "Lip", offset, lip, looks.wallEdge);
        so.AddComponent<WallCollider>().wallType = wall.Side;
    }

    /// <summary>Where the lighter lip on a wall's arena-side face goes, and its size: it makes the edge read at a glance.</summary>
    public static (Vector3 Offset, Vector3 Size) Lip(WallCollider.WallType side, Vector3 wallSize)
    {
        // Points from the wall into the arena. The last arm takes the top wall along with any
        // value not named above it.
        var inward = side switch
        {
            WallCollider.WallType.Left => Vector3.UnitX,
            WallCollider.WallType.Right => -Vector3.UnitX,
            WallCollider.WallType.Bottom => Vector3.UnitY,
            _ => -Vector3.UnitY,
        };
        bool sideways = inward.X != 0;
        var size = sideways ? new Vector3(0.08f, wallSize.Y, wallSize.Z + 0.02f) : new Vector3(wallSize.X, 0.08f, wallSize.Z + 0.02f);
        // The lip is 0.08 thick and its centre sits 0.03 inside the wall's face. For a left wall 1
        // wide the offset is 0.5 - 0.03 = 0.47, so the lip spans 0.43 to 0.51 and stands 0.01
        // proud. The extra 0.02 of depth does the same at front and back, which keeps the faces
        // from coinciding and flickering.
        return (inward * ((sideways ? wallSize.X : wallSize.Y) * 0.5f - 0.03f), size);
    }

    // A level with its own arena brings its own back wall, behind everything its walls enclose.
    private static void BuildBackdrop(Transform parent, List<WallData> walls)
    {
        // Starts with the extremes swapped so that the first wall replaces all four. Positions are
        // centres, hence the half sizes: walls 1 wide at x = -5 and x = 5 give -5.5 to 5.5, a back
        // wall 11 wide centred on 0.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var w in walls)
        {
            minX = MathF.Min(minX, w.Position.X - w.Size.X / 2);
            maxX = MathF.Max(maxX, w.Position.X + w.Size.X / 2);
            minY = MathF.Min(minY, w.Position.Y - w.Size.Y / 2);
            maxY = MathF.Max(maxY, w.Position.Y + w.Size.Y / 2);
        }
        var so = Child(parent, "Back Wall", new Vector2((minX + maxX) / 2, (minY + maxY) / 2));
        // Walls reach back to z = 0.8. The panel is 0.1 thick and centred at 0.85, so its front
        // face meets their backs without cutting into the play space.
        so.transform.localPosition += new Vector3(0f, 0f, PieceDepth / 2 + 0.05f);
        var size = new Vector2(maxX - minX, maxY - minY);
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = MeshBuilder.Box(new Vector3(size.X, size.Y, 0.1f));
        mr.sharedMaterial = LevelLooks.Backdrop(size);
        mr.castShadows = false;
    }

    private static void BuildMirror(Transform parent, MirrorData mirror, int index, Looks looks)
    {
        // A vertical mirror turns the spear's vertical motion back, so its plate lies flat; a horizontal one
        // turns the sideways motion back and stands upright.
        bool flat = mirror.Type == Mirror.MirrorType.Vertical;
        var so = Child(parent, GameManager.Numbered("Mirror_", index + 1), mirror.Position);
        so.tag = "Mirror";
        so.layer = SpearLayers.Arena;
        const float thickness = 0.2f;
        var size = flat ? new Vector3(mirror.Length, thickness, PieceDepth * 0.8f) : new Vector3(thickness, mirror.Length, PieceDepth * 0.8f);
        var box = so.AddComponent<BoxCollider>();
        box.size = size;
        Box(so.transform, "Glass", Vector3.Zero, size, looks.mirror);
        // A bright streak on the face toward the camera and dark caps at the ends: glass at a glance.
        var along = flat ? Vector3.UnitX : Vector3.UnitY;
        // With these two unit vectors the same sums below serve both orientations: along runs the
        // length of the plate, across its thickness.
        var across = flat ? Vector3.UnitY : Vector3.UnitX;
        Box(so.transform, "Shine", new Vector3(0f, 0f, -size.Z / 2 - 0.01f),
            along * (mirror.Length * 0.86f) + across * 0.05f + new Vector3(0f, 0f, 0.02f), looks.mirrorShine);
        // The caps are centred on the plate's ends, so half of their 0.1 length sticks out past
        // the collider, which covers the glass alone. They also overhang it by 0.04 across and
        // 0.03 at front and back.
        var cap = along * 0.1f + across * (thickness + 0.08f) + new Vector3(0f, 0f, size.Z + 0.06f);
        Box(so.transform, "Cap A", along * (mirror.Length / 2), cap, looks.mirrorFrame);
        Box(so.transform, "Cap B", -along * (mirror.Length / 2), cap, looks.mirrorFrame);
        var m = so.AddComponent<Mirror>();
        m.mirrorCollider = box;
        m.mirrorType = mirror.Type;
    }

    private static void BuildPlatform(Transform parent, PlatformData platform, int index, Looks looks)
    {
        // No "Platform_" in the name: that marks authoring copies.
        var so = Child(parent, GameManager.Numbered("Platform", index + 1), platform.Position);
        var size = new Vector3(platform.Size.X, platform.Size.Y, PieceDepth * 0.7f);
        // Body and top together fill the given height. At a height of 0.5 the body spans -0.25 to
        // 0.17 and the top 0.15 to 0.25; the small overlap leaves no gap between them.
        Box(so.transform, "Body", new Vector3(0f, -0.04f, 0f), size - new Vector3(0f, 0.08f, 0f), looks.platform);
        Box(so.transform, "Top", new Vector3(0f, size.Y * 0.5f - 0.05f, 0f), new Vector3(size.X + 0.04f, 0.1f, size.Z + 0.04f), looks.platformTop);
        // The spear takes its arc from the half it sticks in: upward from the top, downward from below.
        PropBuilder.PlatformHalves(so.transform, size);
    }

    private static void BuildHurdle(Transform parent, HurdleData hurdle, int index, Looks looks)
    {
        var so = Child(parent, GameManager.Numbered("Hurdle_", index + 1), hurdle.Position);
        var trigger = so.AddComponent<BoxCollider>();
        trigger.size = new Vector3(hurdle.Size.X, hurdle.Size.Y, PieceDepth);
        trigger.isTrigger = true;
        var items = new Transform[hurdle.Items];
        // The blocks are laid along the longer side, and a square hurdle counts as wide.
        bool wide = hurdle.Size.X >= hurdle.Size.Y;
        float span = wide ? hurdle.Size.X : hurdle.Size.Y;
        float step = span / hurdle.Items;
        for (int i = 0; i < hurdle.Items; i++)
        {
            // Centres each block in its own share of the span. With a span of 3 and 3 items the
            // step is 1 and the centres fall at -1, 0 and 1; each block fills 0.86 of its step,
            // leaving gaps of 0.14.
            float along = -span * 0.5f + step * (i + 0.5f);
            var at = wide ? new Vector2(along, 0f) : new Vector2(0f, along);
            var item = Child(so.transform, GameManager.Numbered("Item", i + 1), at);
            var itemSize = wide ? new Vector3(step * 0.86f, hurdle.Size.Y, 0.6f) : new Vector3(hurdle.Size.X, step * 0.86f, 0.6f);
            Box(item.transform, "Block", Vector3.Zero, itemSize, i % 2 == 0 ? looks.hurdle : looks.hurdleStripe);
            // The blocker is given the item nodes, not the blocks, so whatever it does to a node
            // carries the block below it along.
            items[i] = item.transform;
        }
        var h = so.AddComponent<HurdleBlocker>();
        h.HurdleBlockerItem = items;
        h.selectedMethod = HurdleBlocker.SelectedMethod.ScaleToZero;
        h.scaleX = hurdle.ScaleX;
        h.scaleY = hurdle.ScaleY;
        h.scaleZ = hurdle.ScaleZ;
        h.duration = hurdle.Duration;
    }

    private static void BuildPickup(Transform parent, PickupData pickup, int index)
    {
        var so = Child(parent, pickup.Kind + GameManager.Numbered(" ", index + 1), pickup.Position);
        // The tag is the enum member's name, so renaming a member of LevelPickupKind changes the
        // tag that other code may compare against.
        so.tag = pickup.Kind.ToString();
        var sphere = so.AddComponent<SphereCollider>();
        // The same radius as the halo mesh below; change both together or the visible edge no
        // longer matches the trigger.
        sphere.radius = 0.38f;
        sphere.isTrigger = true;
        var color = LevelLooks.Pickup(pickup.Kind);
        var glow = LevelLooks.Glowing("Pickup " + pickup.Kind, color, color * 0.6f);
        var halo = Material.Transparent(new Color(color.r, color.g, color.b, 0.3f));
        halo.name = "Pickup halo";
        // The icon's parts hang from a node of their own, which gets the PickupSpin. The halo and
        // the trigger stay on the parent, outside it.
        var spin = Child(so.transform, "Icon", Vector2.Zero);
        switch (pickup.Kind)
        {
            case LevelPickupKind.FrozenSpear:
                // A crystal: a diamond with a smaller one across it.
                Mesh(spin.transform, "Crystal", Vector3.Zero, MeshBuilder.Sphere(0.26f, 4, 2), glow);
                Mesh(spin.transform, "Crystal 2", Vector3.Zero, MeshBuilder.Sphere(0.18f, 4, 2), glow, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                break;
            case LevelPickupKind.LavaSpear:
                // A flame: a cone on a glowing ember, with a paler tongue inside.
                Mesh(spin.transform, "Flame", new Vector3(0f, 0.06f, 0f), MeshBuilder.Cone(0.17f, 0.42f, 14), glow);
                Mesh(spin.transform, "Ember", new Vector3(0f, -0.1f, 0f), MeshBuilder.Sphere(0.16f, 14, 10), glow);
                Mesh(spin.transform, "Tongue", new Vector3(0f, 0.02f, -0.08f), MeshBuilder.Cone(0.08f, 0.26f, 10),
                    LevelLooks.Glowing("Pickup tongue", new Color(1f, 0.9f, 0.4f), new Color(0.9f, 0.7f, 0.2f)));
                break;
            case LevelPickupKind.Electric:
                // A zigzag bolt of three strokes.
                Mesh(spin.transform, "Bolt 1", new Vector3(0.05f, 0.17f, 0f), MeshBuilder.Box(new Vector3(0.07f, 0.24f, 0.07f)), glow, Tilt(-25f));
                Mesh(spin.transform, "Bolt 2", Vector3.Zero, MeshBuilder.Box(new Vector3(0.22f, 0.07f, 0.07f)), glow, Tilt(20f));
                Mesh(spin.transform, "Bolt 3", new Vector3(-0.05f, -0.17f, 0f), MeshBuilder.Box(new Vector3(0.07f, 0.24f, 0.07f)), glow, Tilt(-25f));
                break;
            default:
                // Three small spears fanned out.
                for (int i = -1; i <= 1; i++)
                {
                    var rot = Tilt(28f * i);
                    // Mesh places parts in the icon's frame, untouched by their own rotation.
                    // Moving along the tilted axis therefore keeps each tip in line with its shaft
                    // at -28, 0 and 28 degrees.
                    var up = Vector3.Transform(Vector3.UnitY, rot);
                    Mesh(spin.transform, GameManager.Numbered("Shaft ", i + 2), up * 0.02f, MeshBuilder.Cylinder(0.025f, 0.42f, 8), glow, rot);
                    Mesh(spin.transform, GameManager.Numbered("Tip ", i + 2), up * 0.27f, MeshBuilder.Cone(0.06f, 0.14f, 10), glow, rot);
                }
                break;
        }
        Mesh(so.transform, "Halo", Vector3.Zero, MeshBuilder.Sphere(0.38f, 18, 12), halo);
        spin.AddComponent<PickupSpin>();
    }

    /// <summary>
    /// Each kind uses only part of the data: a barrel's Radius isn't passed on, because
    /// BreakableBarrel sets its own fixed reach on Start, and a bridge takes just its width. The
    /// last arm builds a bridge for every kind not named above it.
    /// </summary>
    private static BreakableProp BuildProp(Transform parent, PropData prop, int index)
    {
        var at = new Vector3(prop.Position.X, prop.Position.Y, 0f);
        string name = prop.Kind + GameManager.Numbered(" ", index + 1);
        switch (prop.Kind)
        {
            case LevelPropKind.Barrel: return BreakableBuilder.Barrel(at, parent, name);
            case LevelPropKind.Crate:
                var crates = BreakableBuilder.Crates(at, parent, name);
                // BreakableCreates reads this field both for its blast and for BlastReach, so the
                // check for a possible kill and the blast itself agree on the level's radius.
                crates.enemyExplosionRadius = prop.Radius;
                return crates;
            case LevelPropKind.Glass: return BreakableBuilder.Glass(at, prop.Size, parent, name);
            default: return BreakableBuilder.Bridge(at, prop.Size.X, parent, name);
        }
    }

    // The level's own pulse: short enough to keep the throw lively, pitched sounds left as they are, since the
    // mixer's sources are shared with the screens.
    private static SlowmoCue AddSlowmo(SceneObject root)
    {
        var slowmo = root.AddComponent<SlowmoController>();
        slowmo.affectAudio = false;
        var cue = root.AddComponent<SlowmoCue>();
        cue.controller = slowmo;
        return cue;
    }

    private static void BuildEgg(Transform parent, EggData egg, int index)
    {
        static Vector3 At(Vector2 p) => new(p.X, p.Y, 0f);
        // A missing target goes on as null, not as the origin. EggReaction applies no rolling
        // torque while its target is null.
        var e = BreakableBuilder.Egg(At(egg.Position), egg.Target is { } t ? At(t) : null, parent, GameManager.Numbered("Egg ", index + 1));
        e.coinsToSpawn = egg.Coins;
    }

    private static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Maths.Deg2Rad);

    /// <summary>
    /// Makes an empty node in the parent's frame at z = 0. A piece that belongs at another depth
    /// has to shift itself afterwards, as the back wall does.
    /// </summary>
    private static SceneObject Child(Transform parent, string name, Vector2 localPosition)
    {
        var so = SceneObject.CreateTemplate(name);
        so.transform.SetParent(parent, false);
        so.transform.localPosition = new Vector3(localPosition.X, localPosition.Y, 0f);
        return so;
    }

    private static void Box(Transform parent, string name, Vector3 localPosition, Vector3 size, Material material)
        => Mesh(parent, name, localPosition, MeshBuilder.Box(size), material);

    /// <summary>
    /// Adds something to look at and nothing to collide with: shape and size lie in the mesh, and
    /// the colliders are put on the piece's own node by the callers. Without a rotation the node
    /// keeps the one it was created with.
    /// </summary>
    private static void Mesh(Transform parent, string name, Vector3 localPosition, Mesh mesh, Material material, Quaternion? rotation = null)
    {
        var so = SceneObject.CreateTemplate(name);
        so.transform.SetParent(parent, false);
        so.transform.localPosition = localPosition;
        if (rotation is { } r) so.transform.localRotation = r;
        var mr = so.AddComponent<MeshRenderer>();
        mr.sharedMesh = mesh;
        mr.sharedMaterial = material;
    }

    // One set of materials per level, shared by its pieces (and by every copy of the template).
    private sealed class Looks
    {
        /// <summary>
        /// These are assigned as shared materials, so changing one at run time shows on all pieces
        /// that use it.
        /// </summary>
        public readonly Material wall = LevelLooks.Lit("Wall", LevelLooks.Wall);
        public readonly Material wallEdge = LevelLooks.Lit("Wall edge", LevelLooks.WallEdge);
        public readonly Material mirror = LevelLooks.Glowing("Mirror", LevelLooks.Mirror, LevelLooks.MirrorGlow);
        public readonly Material mirrorShine = Material.Unlit(new Color(0.95f, 1f, 1f));
        public readonly Material mirrorFrame = LevelLooks.Lit("Mirror frame", LevelLooks.MirrorFrame);
        public readonly Material platform = LevelLooks.Lit("Platform", LevelLooks.Platform);
        public readonly Material platformTop = LevelLooks.Lit("Platform top", LevelLooks.PlatformTop);
        public readonly Material hurdle = LevelLooks.Lit("Hurdle", LevelLooks.Hurdle);
        public readonly Material hurdleStripe = LevelLooks.Lit("Hurdle stripe", LevelLooks.HurdleStripe);
    }
}
