/*
 * Turns the JSON text of one level into a LevelData, or into entries in the caller's error list
 * and a null result. Parse works in two stages: the nested Reader pulls out single fields and
 * checks their type and range, then Check compares fields with each other, such as the spawn point
 * with its wall, enemies with the arena and seekers with their leaders. The second stage runs only
 * when the first added no error, because it relies on complete lists in file order. Both stages
 * record a problem and mostly carry on, so one pass can report several. Whether the error list
 * grew during the call decides if the level is handed out.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;

namespace Mirrorspear.Game.Levels;

/// <summary>Reads one level file. Every problem is reported with the field it is in; a file with any problem
/// gives no level.</summary>
public static class LevelParser
{
    /// <summary>
    /// CheckFields refuses a root name that is not in this list, so a new root field has to be
    /// added here as well as read in Parse. The list is also printed in the message for an unknown
    /// field.
    /// </summary>
    private static readonly string[] TopFields =
    [
        "name", "arena", "spearWall", "spawn", "rayLength", "maxCameraY", "walls", "mirrors", "platforms", "hurdles",
        "enemies", "pickups", "props", "eggs",
    ];

    /// <summary>
    /// Comments and trailing commas are accepted. Nesting deeper than 16 makes the JSON parser
    /// throw, so Parse reports it through the same branch as broken syntax.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 };

    /// <summary>Largest level file read; anything bigger is not a hand-made level.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>
    /// Appends to errors and never clears it. A null result comes with at least one new entry, so
    /// the caller need not add its own. The file name is used for messages, for the level's File
    /// and as the source of a default name; nothing is read from disk here.
    /// </summary>
    public static LevelData? Parse(string fileName, string text, List<LevelFileError> errors)
    {
        // The list may already hold problems of other files, so success is judged by growth and
        // not by emptiness. With 3 earlier entries, the level is returned only if the count is
        // still 3 at the end.
        int before = errors.Count;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, column = (e.BytePositionInLine ?? 0) + 1;
            errors.Add(new LevelFileError(fileName, "", $"not valid JSON (line {line}, column {column})"));
            return null;
        }
        // Each JsonElement is only a view into this document and is unusable once it is disposed.
        // What the level keeps must therefore be copied out as strings, numbers and vectors inside
        // this block.
        using (doc)
        {
            var r = new Reader(fileName, errors);
            var root = doc.RootElement;
            // Must come before any field is read: looking up a property on an array or a plain
            // value throws.
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add(new LevelFileError(fileName, "", "the file must hold one JSON object"));
                return null;
            }
            var level = new LevelData { File = fileName };
            r.CheckFields(root, "", TopFields);
            // An absent or null name falls back to the file name, so "03-tower.json" gives
            // "03-tower". A name of the wrong type gets the same fallback, but its recorded error
            // already rules the level out.
            level.Name = r.String(root, "", "name", required: false) ?? Path.GetFileNameWithoutExtension(fileName);
            // For a required field the fallback only fills the slot so that reading can go on. The
            // missing or wrong value has been recorded, so a level holding it is not returned.
            level.Arena = r.Enum(root, "", "arena", LevelController.EnvironmentType.Basic, required: true);
            level.SpearWall = r.Enum(root, "", "spearWall", LevelController.SpearWall.Bottom, required: true);
            if (r.Object(root, "", "spawn", required: true) is { } spawn)
            {
                r.CheckFields(spawn, "spawn", ["position", "angle"]);
                level.SpawnPosition = r.Point(spawn, "spawn", "position", required: true) ?? default;
                // Degrees. ClearOfTheSpear converts the angle to radians when it works out where
                // the resting spear points.
                level.SpawnAngle = r.Number(spawn, "spawn", "angle", 0f, -360f, 720f);
            }
            level.RayLength = r.Number(root, "", "rayLength", 10f, 0.5f, 100f);
            level.MaxCameraY = r.Number(root, "", "maxCameraY", 6f, -50f, 100f);

            // Each passes the element and its path, such as "walls[2]". All three fields are read
            // before the test, so a wall with several bad fields gets a message for each of them.
            // A wall is dropped only after an error was recorded, so a level that passes has its
            // walls at the same indices as in the file.
            r.Each(root, "walls", (e, p) =>
            {
                r.CheckFields(e, p, ["side", "position", "size"]);
                var side = r.Side(e, p, "side");
                var pos = r.Point(e, p, "position", required: true);
                var size = r.Size(e, p, "size", required: true);
                if (side is { } s && pos is { } v && size is { } z) level.Walls.Add(new WallData(s, v, z));
            });
            r.Each(root, "mirrors", (e, p) =>
            {
                r.CheckFields(e, p, ["type", "position", "length"]);
                var type = r.Enum(e, p, "type", Mirror.MirrorType.Vertical, required: true);
                var pos = r.Point(e, p, "position", required: true);
                float length = r.Number(e, p, "length", 1.6f, 0.2f, 20f);
                if (pos is { } v) level.Mirrors.Add(new MirrorData(type, v, length));
            });
            r.Each(root, "platforms", (e, p) =>
            {
                r.CheckFields(e, p, ["position", "size"]);
                var pos = r.Point(e, p, "position", required: true);
                // The default also steps in when a size is present but malformed. That does no
                // harm, since the recorded error already refuses the level.
                var size = r.Size(e, p, "size", required: false) ?? new Vector2(1.6f, 0.3f);
                if (pos is { } v) level.Platforms.Add(new PlatformData(v, size));
            });
            r.Each(root, "hurdles", (e, p) =>
            {
                r.CheckFields(e, p, ["position", "size", "items", "scaleX", "scaleY", "scaleZ", "duration"]);
                var pos = r.Point(e, p, "position", required: true);
                var size = r.Size(e, p, "size", required: false) ?? new Vector2(1.2f, 0.4f);
                // The cast loses nothing: with integer set, the reader turns fractions into an
                // error and gives the fallback instead.
                int items = (int)r.Number(e, p, "items", 3f, 1f, 12f, integer: true);
                bool sx = r.Bool(e, p, "scaleX", true), sy = r.Bool(e, p, "scaleY", true), sz = r.Bool(e, p, "scaleZ", true);
                float duration = r.Number(e, p, "duration", 0.5f, 0.05f, 10f);
                if (pos is { } v) level.Hurdles.Add(new HurdleData(v, size, items, sx, sy, sz, duration));
            });
            r.Each(root, "enemies", (e, p) =>
            {
                // ReadEnemy returns null only after recording a problem. A skipped enemy therefore
                // cannot shift the indices that "follow" refers to in a level that is accepted.
                if (ReadEnemy(r, e, p) is { } enemy) level.Enemies.Add(enemy);
            });
            r.Each(root, "pickups", (e, p) =>
            {
                r.CheckFields(e, p, ["kind", "position"]);
                var kind = r.Enum(e, p, "kind", LevelPickupKind.FrozenSpear, required: true);
                var pos = r.Point(e, p, "position", required: true);
                if (pos is { } v) level.Pickups.Add(new PickupData(kind, v));
            });
            r.Each(root, "props", (e, p) =>
            {
                r.CheckFields(e, p, ["kind", "position", "size", "width", "radius", "slowmo"]);
                var kind = r.Enum(e, p, "kind", LevelPropKind.Barrel, required: true);
                var pos = r.Point(e, p, "position", required: true);
                // Size, width and radius are read for all kinds, so that one given to the wrong
                // kind is reported below instead of being silently ignored.
                var size = r.Size(e, p, "size", required: false);
                var width = r.OptionalNumber(e, p, "width", 0.4f, 12f);
                var radius = r.OptionalNumber(e, p, "radius", 0.2f, 6f);
                if (size is not null && kind != LevelPropKind.Glass) r.Fail(Reader.Join(p, "size"), "only a Glass pane has a size");
                if (width is not null && kind != LevelPropKind.Bridge) r.Fail(Reader.Join(p, "width"), "only a Bridge has a width");
                if (radius is not null && kind != LevelPropKind.Crate)
                    r.Fail(Reader.Join(p, "radius"), "only a Crate's blast has a radius (a Barrel always blasts 1.5 around)");
                // Barrel and Crate keep a zero size here because PropBox gives them fixed boxes. A
                // Bridge takes only its width from the file, so width 2 becomes (2, 0.3), while a
                // Glass pane takes both measures.
                var dims = kind switch
                {
                    LevelPropKind.Bridge => new Vector2(width ?? 1.6f, 0.3f),
                    LevelPropKind.Glass => size ?? new Vector2(0.3f, 1.6f),
                    _ => Vector2.Zero,
                };
                bool slowmo = r.Bool(e, p, "slowmo", false);
                // A radius survives only for a Crate, so the other kinds store 1.5, as does a
                // Crate that names none.
                if (pos is { } v) level.Props.Add(new PropData(kind, v, dims, radius ?? 1.5f, slowmo));
            });
            r.Each(root, "eggs", (e, p) =>
            {
                r.CheckFields(e, p, ["position", "target", "coins"]);
                var pos = r.Point(e, p, "position", required: true);
                var target = r.Point(e, p, "target", required: false);
                int coins = (int)r.Number(e, p, "coins", 10f, 1f, 30f, integer: true);
                if (pos is { } v) level.Eggs.Add(new EggData(v, target, coins));
            });

            // Check indexes the lists to build field paths and to resolve "follow". After a read
            // error an item may be missing and the indices would name the wrong entry, so the
            // cross-field checks wait for a clean first stage.
            if (errors.Count == before) Check(level, r);
            return errors.Count == before ? level : null;
        }
    }

    /// <summary>
    /// Gives null when the position is unusable or "lock" holds a wrong letter, each already
    /// reported. Other bad fields are recorded while the enemy is still returned, and the error
    /// count then refuses the level.
    /// </summary>
    private static EnemyData? ReadEnemy(Reader r, JsonElement e, string p)
    {
        r.CheckFields(e, p,
        [
            "type", "animation", "position", "yaw", "scale", "palette", "walkPoints", "walkDuration", "jumpHeight", "jumpDuration",
            "jumpDelay", "floatHeight", "floatDuration", "infinityHeight", "infinityDistance", "infinityDuration", "lock",
            "follow", "seekSpeed",
        ]);
        // Optional values stay null when the file leaves them out, so later code can tell "not
        // given" from a number. CheckFollow needs this to refuse a follow or seekSpeed on an enemy
        // that is not a Seeker, and FeetRange to fill in its own defaults.
        var enemy = new EnemyData
        {
            Type = r.Enum(e, p, "type", EnemyController.EnemyType.Basic, required: true),
            Animation = r.Enum(e, p, "animation", EnemyController.EnemyAnimationType.Idle, required: false),
            Yaw = r.Number(e, p, "yaw", 0f, -360f, 360f),
            Scale = r.Number(e, p, "scale", 1f, 0.3f, 3f),
            Palette = r.OptionalNumber(e, p, "palette", 0f, 1000f, integer: true) is { } palette ? (int)palette : null,
            WalkDuration = r.OptionalNumber(e, p, "walkDuration", 0.1f, 60f),
            JumpHeight = r.OptionalNumber(e, p, "jumpHeight", 0f, 20f),
            JumpDuration = r.OptionalNumber(e, p, "jumpDuration", 0.05f, 20f),
            JumpDelay = r.OptionalNumber(e, p, "jumpDelay", 0f, 20f),
            FloatHeight = r.OptionalNumber(e, p, "floatHeight", 0f, 20f),
            FloatDuration = r.OptionalNumber(e, p, "floatDuration", 0.05f, 20f),
            InfinityHeight = r.OptionalNumber(e, p, "infinityHeight", 0f, 20f),
            InfinityDistance = r.OptionalNumber(e, p, "infinityDistance", 0f, 20f),
            InfinityDuration = r.OptionalNumber(e, p, "infinityDuration", 0.1f, 60f),
            Follow = r.OptionalNumber(e, p, "follow", 0f, 1000f, integer: true) is { } follow ? (int)follow : null,
            SeekSpeed = r.OptionalNumber(e, p, "seekSpeed", 0.2f, 20f),
        };
        var pos = r.Point(e, p, "position", required: true);
        if (pos is null) return null;
        enemy.Position = pos.Value;
        if (r.Array(e, p, "walkPoints") is { } walk)
        {
            string wp = Reader.Join(p, "walkPoints");
            // The length is tested before walk[0] and walk[1] are touched, as indexing past the
            // end throws. Each point is then checked by itself, and an error names it, for example
            // "enemies[1].walkPoints[0]".
            if (walk.GetArrayLength() != 2) r.Fail(wp, "needs exactly two points, [[x, y], [x, y]]");
            else
            {
                enemy.WalkPoint1 = r.PointValue(walk[0], wp + "[0]");
                enemy.WalkPoint2 = r.PointValue(walk[1], wp + "[1]");
            }
        }
        if (r.String(e, p, "lock", required: false) is { } locks)
        {
            // Letters may come in any order and may repeat, but only in lower case. The first
            // wrong one ends the reading, so a text with several gives one message.
            foreach (char c in locks)
            {
                if (c is 'x' or 'y' or 'z') continue;
                r.Fail(Reader.Join(p, "lock"), $"'{locks}' may only hold the letters x, y and z");
                return null;
            }
            enemy.Locks = locks;
        }
        return enemy;
    }

    // Checks across fields: what makes a level impossible to play.
    private static void Check(LevelData level, Reader r)
    {
        if (level.Enemies.Count == 0) r.Fail("enemies", "a level needs at least one enemy, or it can never be completed");
        // The spear wall and the level's walls use different enums; this translates the one so
        // that it can be compared with the other.
        var side = SideOf(level.SpearWall);
        if (level.Arena == LevelController.EnvironmentType.HiRoof)
        {
            // The first wall listed on the spear's side is the one whose face the spawn point must
            // lie on.
            var wall = level.Walls.Find(w => w.Side == side);
            if (wall is null)
                r.Fail("walls", $"a HiRoof level brings its own arena and needs a {Side(side)} wall for its spear wall {level.SpearWall}");
            else
                OnFace(r, level, InnerFace(wall), wall.Position, wall.Size);
            // The spear's own side is left out because its absence was reported just above. Once
            // all four sides are present, ArenaBox has no infinite edge left.
            foreach (var s in (WallCollider.WallType[])[WallCollider.WallType.Left, WallCollider.WallType.Right, WallCollider.WallType.Bottom, WallCollider.WallType.Top])
                if (s != side && !level.Walls.Exists(w => w.Side == s))
                    r.Fail("walls", $"a HiRoof arena is closed by its own walls and needs a {Side(s)} wall, or a throw leaves it");
            // Position is a wall's centre, so both opposite corners are tested: a wall centred
            // within reach can still stretch beyond it.
            if (!level.Walls.TrueForAll(w => ArenaBounds.WithinReach(w.Position - w.Size / 2) && ArenaBounds.WithinReach(w.Position + w.Size / 2)))
                r.Fail("walls", string.Create(CultureInfo.InvariantCulture, $"a wall reaches past {ArenaBounds.Reach} from the middle, farther than an arena may be"));
        }
        else
        {
            if (level.Walls.Count > 0) r.Fail("walls", "a Basic level uses the shared arena; only a HiRoof level lists walls");
            // A Basic level has no wall data to measure along, so this test keeps the spawn point
            // within the arena, and OnFace then only has to compare the distance to the face.
            Inside(r, ArenaBounds.Shared, "spawn.position", level.SpawnPosition);
            // The shared arena is centred on x = 0, so its left and right faces are the same half
            // width with opposite signs.
            float face = side switch
            {
                WallCollider.WallType.Left => -ArenaBounds.HalfWidth,
                WallCollider.WallType.Right => ArenaBounds.HalfWidth,
                WallCollider.WallType.Top => ArenaBounds.Roof,
                _ => ArenaBounds.Floor,
            };
            OnFace(r, level, face, null, default);
        }
        // With a side missing, that edge of the box is infinite. The checks below still run and
        // find nothing wrong in that direction, and the missing wall has its own error.
        var box = ArenaBox(level);
        for (int i = 0; i < level.Enemies.Count; i++)
        {
            var e = level.Enemies[i];
            // Measured from the feet to the top of the head, with what the enemy rides on
            // included. Scale applies to the sum, so doubling it doubles both parts.
            float tall = (EnemyBuilder.Height + EnemyBuilder.RideHeight(e.Type)) * e.Scale;
            Standing(r, box, $"enemies[{i}].position", e.Position, tall);
            // An enemy whose start fits may still walk under a lower roof or out of the arena, so
            // both ends of the walk are held to the same test as the start.
            if (e.WalkPoint1 is { } a) Standing(r, box, $"enemies[{i}].walkPoints[0]", a, tall);
            if (e.WalkPoint2 is { } b) Standing(r, box, $"enemies[{i}].walkPoints[1]", b, tall);
            if (e.Type == EnemyController.EnemyType.Infinity) FigureEight(r, box, i, e, tall);
            CheckFollow(r, level, i, e);
        }
        ClearOfTheSpear(r, level);
        // For these objects the position alone counts; how far they extend from it plays no part
        // in this test.
        for (int i = 0; i < level.Mirrors.Count; i++) Inside(r, box, $"mirrors[{i}].position", level.Mirrors[i].Position);
        for (int i = 0; i < level.Platforms.Count; i++) Inside(r, box, $"platforms[{i}].position", level.Platforms[i].Position);
        for (int i = 0; i < level.Hurdles.Count; i++) Inside(r, box, $"hurdles[{i}].position", level.Hurdles[i].Position);
        for (int i = 0; i < level.Pickups.Count; i++) Inside(r, box, $"pickups[{i}].position", level.Pickups[i].Position);
        for (int i = 0; i < level.Props.Count; i++) Inside(r, box, $"props[{i}].position", level.Props[i].Position);
        for (int i = 0; i < level.Eggs.Count; i++)
        {
            Inside(r, box, $"eggs[{i}].position", level.Eggs[i].Position);
            if (level.Eggs[i].Target is { } t) Inside(r, box, $"eggs[{i}].target", t);
        }
    }

    /// <summary>The inside of the level's arena: the shared one, or what its own walls' inner faces enclose.</summary>
    public static ArenaBox ArenaBox(LevelData level)
    {
        if (level.Arena != LevelController.EnvironmentType.HiRoof) return ArenaBounds.Shared;
        // The box starts unbounded and each wall can only narrow it, so the order of walls does
        // not matter and the innermost face on a side wins. Left walls with inner faces at -5 and
        // -4 give a left edge of -4. A side without a wall stays infinite.
        float left = float.NegativeInfinity, right = float.PositiveInfinity, floor = float.NegativeInfinity, roof = float.PositiveInfinity;
        foreach (var w in level.Walls)
        {
            float f = InnerFace(w);
            switch (w.Side)
            {
                case WallCollider.WallType.Left: left = MathF.Max(left, f); break;
                case WallCollider.WallType.Right: right = MathF.Min(right, f); break;
                case WallCollider.WallType.Bottom: floor = MathF.Max(floor, f); break;
                default: roof = MathF.Min(roof, f); break;
            }
        }
        return new ArenaBox(left, right, floor, roof);
    }

    // The loop spans infinityDistance to each side and half infinityHeight up and down from where it starts.
    private static void FigureEight(Reader r, ArenaBox box, int i, EnemyData e, float tall)
    {
        // The defaults 3 and 2 are repeated in FeetRange and must change together with it.
        // Distance is a reach to each side, while height is the full span. An enemy at (0, 2) with
        // neither field set moves its feet over x from -3 to 3 and y from 1 to 3, before body
        // width and height are added.
        float across = e.InfinityDistance ?? 3f, up = (e.InfinityHeight ?? 2f) * 0.5f, half = EnemyBuilder.HalfWidth * e.Scale;
        var p = e.Position;
        float minX = p.X - across - half, maxX = p.X + across + half, low = p.Y - up, high = p.Y + up + tall;
        if (minX < box.Left - ArenaBounds.Slack || maxX > box.Right + ArenaBounds.Slack || low < box.Floor - ArenaBounds.Slack || high > box.Roof + ArenaBounds.Slack)
            r.Fail($"enemies[{i}].infinityDistance", string.Create(CultureInfo.InvariantCulture,
                $"the figure-eight sweeps x from {minX:0.##} to {maxX:0.##} and y from {low:0.##} to {high:0.##}, out of the arena ({box})"));
    }

    private static void CheckFollow(Reader r, LevelData level, int i, EnemyData e)
    {
        bool seeker = e.Type == EnemyController.EnemyType.Seeker;
        if (!seeker)
        {
            // Given fields that would have no effect are refused, so a level author learns of a
            // wrong type or a misplaced field.
            if (e.Follow is not null) r.Fail($"enemies[{i}].follow", "only a Seeker follows another enemy");
            if (e.SeekSpeed is not null) r.Fail($"enemies[{i}].seekSpeed", "only a Seeker has a seek speed");
            return;
        }
        // The order matters: each test makes the next one possible. The index must exist and be
        // below the count before the list is indexed; with 3 enemies, 2 is the last valid one.
        // Negative values were refused on reading. Refusing a Seeker as leader rules out chains
        // and loops, so the leader's range follows from its own fields alone.
        if (e.Follow is not { } f) r.Fail($"enemies[{i}].follow", "missing: a Seeker needs the index of the enemy it follows");
        else if (f >= level.Enemies.Count) r.Fail($"enemies[{i}].follow", $"there is no enemy {f} (the level has {level.Enemies.Count})");
        else if (f == i) r.Fail($"enemies[{i}].follow", "a Seeker cannot follow itself");
        else if (level.Enemies[f].Type == EnemyController.EnemyType.Seeker) r.Fail($"enemies[{i}].follow", "follows another Seeker; follow an enemy that moves by itself");
        else
        {
            // The seeker keeps the place beside its leader it starts in: wherever the leader goes, so does that place.
            var (min, max) = FeetRange(level.Enemies[f]);
            // Shifting the leader's range by this offset gives the seeker's. A leader walking from
            // (0, 1) to (4, 1) with a seeker starting at (-1, 1) gives offset (-1, 0), so the
            // seeker's feet cover x from -1 to 3, widened below by half a body on each side.
            var offset = e.Position - level.Enemies[f].Position;
            float half = EnemyBuilder.HalfWidth * e.Scale, tall = EnemyBuilder.Height * e.Scale;
            var box = ArenaBox(level);
            float lo = min.X + offset.X - half, hi = max.X + offset.X + half, low = min.Y + offset.Y, high = max.Y + offset.Y + tall;
            if (lo < box.Left - ArenaBounds.Slack || hi > box.Right + ArenaBounds.Slack || low < box.Floor - ArenaBounds.Slack || high > box.Roof + ArenaBounds.Slack)
                r.Fail($"enemies[{i}].position", string.Create(CultureInfo.InvariantCulture,
                    $"following enemy {f} from here takes the seeker over x from {lo:0.##} to {hi:0.##} and y from {low:0.##} to {high:0.##}, out of the arena ({box})"));
        }
    }

    // Where an enemy's feet go over its movement.
    private static (Vector2 Min, Vector2 Max) FeetRange(EnemyData e)
    {
        // The range starts as the single point where the enemy begins, so an enemy without
        // movement yields equal corners. Walk points widen it for any type that has them.
        var min = e.Position;
        var max = e.Position;
        foreach (var p in (Vector2?[])[e.WalkPoint1, e.WalkPoint2])
            if (p is { } v) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        // The type's own movement comes on top of the walk. The figure-eight widens the range in
        // all directions, while jumping and floating only raise the top, since the feet do not go
        // below their starting height.
        if (e.Type == EnemyController.EnemyType.Infinity)
        {
            var reach = new Vector2(e.InfinityDistance ?? 3f, (e.InfinityHeight ?? 2f) * 0.5f);
            min -= reach;
            max += reach;
        }
        else if (e.Type == EnemyController.EnemyType.Jumping) max.Y += e.JumpHeight ?? 2f;
        else if (e.Type == EnemyController.EnemyType.Helicopter) max.Y += e.FloatHeight ?? 0.1f;
        return (min, max);
    }

    /// <summary>How far the resting spear reaches into the arena from its spawn point.</summary>
    public const float SpearReach = 1.2f;

    // Nothing may stand where the spear rests at the start: it would hang in the spear before the first throw.
    private static void ClearOfTheSpear(Reader r, LevelData level)
    {
        float a = level.SpawnAngle * MathF.PI / 180f;
        var from = level.SpawnPosition;
        // Angle 0 points straight up and positive angles turn counter-clockwise. From a spawn at
        // (0, 0), 90 degrees puts the tip at about (-1.2, 0).
        var to = from + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * SpearReach;
        for (int i = 0; i < level.Enemies.Count; i++)
        {
            var e = level.Enemies[i];
            // The body's box starts above the position by the scaled ride height, so a spear
            // passing below a raised body does not count as touching it.
            float half = 0.36f * e.Scale, lift = EnemyBuilder.RideHeight(e.Type) * e.Scale;
            var min = new Vector2(e.Position.X - half, e.Position.Y + lift);
            var max = new Vector2(e.Position.X + half, e.Position.Y + lift + EnemyBuilder.Height * e.Scale);
            if (SegmentMeetsBox(from, to, min, max)) r.Fail($"enemies[{i}].position", "stands where the spear rests at the start");
        }
        for (int i = 0; i < level.Pickups.Count; i++)
        {
            var p = level.Pickups[i].Position;
            // Half sizes around the centre, so the pickup blocks a square of 0.76 by 0.76.
            var box = new Vector2(0.38f, 0.38f);
            if (SegmentMeetsBox(from, to, p - box, p + box)) r.Fail($"pickups[{i}].position", "lies where the spear rests at the start");
        }
        for (int i = 0; i < level.Eggs.Count; i++)
        {
            var p = level.Eggs[i].Position;
            var box = new Vector2(0.3f, 0.36f);
            // An egg gets at most one of the two messages. The second test covers all directions
            // the spear can turn to: its length 1.2 plus the egg's larger half size 0.36 gives a
            // required distance of 1.56.
            if (SegmentMeetsBox(from, to, p - box, p + box)) r.Fail($"eggs[{i}].position", "lies where the spear rests at the start");
            // The spear turns about its spawn point while the player aims, and an egg it sweeps would crack.
            else if (Vector2.Distance(p, from) < SpearReach + 0.36f)
                r.Fail($"eggs[{i}].position", string.Create(CultureInfo.InvariantCulture,
                    $"lies within reach of the spear turning at its spawn point (keep it {SpearReach + 0.36f:0.##} away)"));
        }
        for (int i = 0; i < level.Props.Count; i++)
        {
            var (min, max) = PropBox(level.Props[i]);
            if (SegmentMeetsBox(from, to, min, max)) r.Fail($"props[{i}].position", "stands where the spear rests at the start");
        }
    }

    /// <summary>The box a prop takes up in the plane of play.</summary>
    public static (Vector2 Min, Vector2 Max) PropBox(PropData prop)
    {
        // Barrel and Crate are placed by their foot, the other kinds by their centre. A Barrel at
        // (2, 1) fills x from 1.68 to 2.32 and y from 1 to 1.9. The Crate's box reaches a little
        // farther right than left.
        var p = prop.Position;
        return prop.Kind switch
        {
            LevelPropKind.Barrel => (p - new Vector2(0.32f, 0f), p + new Vector2(0.32f, 0.9f)),
            LevelPropKind.Crate => (p - new Vector2(0.31f, 0f), p + new Vector2(0.35f, 1.24f)),
            _ => (p - prop.Size / 2, p + prop.Size / 2),
        };
    }

    private static bool SegmentMeetsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // Sampled: the segment is short and the boxes are large next to the step.
        for (int k = 0; k <= 24; k++)
        {
            // Both ends are among the 25 points, and a point on the box's border counts as a hit.
            // For the 1.2 long spear the step is 0.05. The divisor must stay a float, since
            // whole-number division would give 0 for all but the last point.
            var p = Vector2.Lerp(a, b, k / 24f);
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y) return true;
        }
        return false;
    }

    // The face of a level's own wall that looks into its arena (toward the middle of the walls).
    private static float InnerFace(WallData wall) => wall.Side switch
    {
        WallCollider.WallType.Left => wall.Position.X + wall.Size.X / 2,
        WallCollider.WallType.Right => wall.Position.X - wall.Size.X / 2,
        WallCollider.WallType.Top => wall.Position.Y - wall.Size.Y / 2,
        _ => wall.Position.Y + wall.Size.Y / 2,
    };

    // The spear starts standing in its wall: the spawn point lies on that wall's face, within its length.
    private static void OnFace(Reader r, LevelData level, float face, Vector2? wallCentre, Vector2 wallSize)
    {
        var p = level.SpawnPosition;
        bool sideways = level.SpearWall is LevelController.SpearWall.Left or LevelController.SpearWall.Right;
        // Two coordinates are tested separately: this one across the wall against its face, the
        // other along the wall against its length. A left wall centred at (-5, 3) with size (1, 6)
        // has its face at x = -4.5, so the spawn point needs x close to -4.5 and y from 0 to 6. A
        // null centre skips the second test.
        float across = sideways ? p.X : p.Y;
        bool alongOk = wallCentre is not { } c || (sideways
            ? MathF.Abs(p.Y - c.Y) <= wallSize.Y / 2
            : MathF.Abs(p.X - c.X) <= wallSize.X / 2);
        if (MathF.Abs(across - face) > ArenaBounds.Slack || !alongOk)
            r.Fail("spawn.position", string.Create(CultureInfo.InvariantCulture,
                $"({p.X}, {p.Y}) is not on the face of the {level.SpearWall} wall the spear starts in ({(sideways ? "x" : "y")} = {face})"));
    }

    // An enemy's feet inside the arena and its head under the roof.
    private static void Standing(Reader r, ArenaBox box, string field, Vector2 feet, float tall)
    {
        // Feet outside the arena are already reported, so a second message about the head is left
        // out.
        if (!Inside(r, box, field, feet)) return;
        float head = feet.Y + tall;
        if (head > box.Roof + ArenaBounds.Slack)
            r.Fail(field, string.Create(CultureInfo.InvariantCulture,
                $"an enemy standing at y = {feet.Y} reaches y = {head:0.##}, above the roof at {box.Roof}"));
    }

    /// <summary>
    /// Records the failure itself. The result only tells the caller whether further tests on the
    /// same point make sense.
    /// </summary>
    private static bool Inside(Reader r, ArenaBox box, string field, Vector2 p)
    {
        if (box.Contains(p)) return true;
        r.Fail(field, string.Create(CultureInfo.InvariantCulture, $"({p.X}, {p.Y}) lies outside the arena ({box})"));
        return false;
    }

    /// <summary>
    /// Any value not listed, Bottom included, maps to the bottom wall.
    /// </summary>
    internal static WallCollider.WallType SideOf(LevelController.SpearWall wall) => wall switch
    {
        LevelController.SpearWall.Left => WallCollider.WallType.Left,
        LevelController.SpearWall.Right => WallCollider.WallType.Right,
        LevelController.SpearWall.Top => WallCollider.WallType.Top,
        _ => WallCollider.WallType.Bottom,
    };

    /// <summary>
    /// These words must match the ones Reader's Side accepts, so that a message about a missing
    /// wall names the side exactly as it has to be written: the top wall is "up", not "top".
    /// </summary>
    internal static string Side(WallCollider.WallType side) => side switch
    {
        WallCollider.WallType.Left => "left",
        WallCollider.WallType.Right => "right",
        WallCollider.WallType.Top => "up",
        _ => "down",
    };

    /// <summary>Field access that records what is wrong instead of throwing.</summary>
    private sealed class Reader(string file, List<LevelFileError> errors)
    {
        /// <summary>
        /// An empty parent stands for the root: "" and "name" give "name", while "enemies[2]" and
        /// "type" give "enemies[2].type".
        /// </summary>
        public static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

        /// <summary>
        /// Only records; the caller still has to return null or a fallback. The list is the one
        /// Parse counts, so a single call anywhere is enough to refuse the level.
        /// </summary>
        public void Fail(string field, string reason) => errors.Add(new LevelFileError(file, field, reason));

        /// <summary>
        /// The element must already be known to be an object, because enumerating anything else
        /// throws. The root test, Object and Each see to that before calling code gets here.
        /// </summary>
        public void CheckFields(JsonElement obj, string path, string[] known)
        {
            // The reader would keep one of two same-named members and drop the other without a word.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var prop in obj.EnumerateObject())
            {
                // A repeated name is reported only as a repeat, even if it is also unknown; its
                // first occurrence has had the unknown-field message. Names are compared with
                // their case, so "Name" is not "name".
                if (!seen.Add(prop.Name)) Fail(Join(path, prop.Name), "given twice; keep one");
                else if (System.Array.IndexOf(known, prop.Name) < 0)
                    Fail(Join(path, prop.Name), "unknown field (known: " + string.Join(", ", known) + ")");
            }
        }

        /// <summary>
        /// A JSON null counts as absent: an optional field then takes its default and a required
        /// one is reported as missing. Use the value only when the result is true.
        /// </summary>
        private bool TryGet(JsonElement obj, string path, string name, bool required, out JsonElement value)
        {
            if (obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
            if (required) Fail(Join(path, name), "missing");
            return false;
        }

        /// <summary>
        /// Null means either absent or not a text. Callers need not tell the two apart, because the
        /// second case, like a missing required field, is recorded here.
        /// </summary>
        public string? String(JsonElement obj, string path, string name, bool required)
        {
            if (!TryGet(obj, path, name, required, out var v)) return null;
            if (v.ValueKind != JsonValueKind.String) { Fail(Join(path, name), "must be a text"); return null; }
            return v.GetString();
        }

        public T Enum<T>(JsonElement obj, string path, string name, T fallback, bool required) where T : struct, System.Enum
        {
            var text = String(obj, path, name, required);
            if (text is null) return fallback;
            // Compares with the names one by one because the library's enum parsing would also
            // accept numbers written as text, such as "2". Case must match exactly.
            foreach (var value in System.Enum.GetValues<T>())
                if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
            Fail(Join(path, name), $"unknown value '{text}' (expected one of {string.Join(", ", System.Enum.GetNames<T>())})");
            return fallback;
        }

        public WallCollider.WallType? Side(JsonElement obj, string path, string name)
        {
            var text = String(obj, path, name, required: true);
            switch (text)
            {
                // String has already reported the missing or mistyped side, so this case adds no
                // second message.
                case null: return null;
                case "left": return WallCollider.WallType.Left;
                case "right": return WallCollider.WallType.Right;
                case "up": return WallCollider.WallType.Top;
                case "down": return WallCollider.WallType.Bottom;
                default: Fail(Join(path, name), $"unknown side '{text}' (expected left, right, up or down)"); return null;
            }
        }

        /// <summary>
        /// The fallback is used for an absent value and for a refused one, and is not range-checked
        /// itself. An absent number is not an error here.
        /// </summary>
        public float Number(JsonElement obj, string path, string name, float fallback, float min, float max, bool integer = false)
            => OptionalNumber(obj, path, name, min, max, integer) ?? fallback;

        public float? OptionalNumber(JsonElement obj, string path, string name, float min, float max, bool integer = false)
        {
            if (!TryGet(obj, path, name, false, out var v)) return null;
            return NumberValue(v, Join(path, name), min, max, integer);
        }

        private float? NumberValue(JsonElement v, string field, float min, float max, bool integer = false)
        {
            // The kind is tested first because TryGetDouble throws on anything but a number. A
            // literal too large for a double, such as 1e999, can come back as infinity and is
            // refused as well.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            {
                Fail(field, "must be a number");
                return null;
            }
            if (d < min || d > max)
            {
                Fail(field, string.Create(CultureInfo.InvariantCulture, $"{d} is out of range ({min} to {max})"));
                return null;
            }
            // Judged by value and not by spelling, so 3.0 passes and 2.5 does not. The casts to
            // int in the callers depend on this.
            if (integer && d != Math.Floor(d))
            {
                Fail(field, string.Create(CultureInfo.InvariantCulture, $"{d} must be a whole number"));
                return null;
            }
            return (float)d;
        }

        public bool Bool(JsonElement obj, string path, string name, bool fallback)
        {
            if (!TryGet(obj, path, name, false, out var v)) return fallback;
            // Only the JSON literals count: the text "true" and the number 1 are errors.
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fail(Join(path, name), "must be true or false");
            return fallback;
        }

        public JsonElement? Object(JsonElement obj, string path, string name, bool required)
        {
            if (!TryGet(obj, path, name, required, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Object) return v;
            Fail(Join(path, name), "must be an object");
            return null;
        }

        public JsonElement? Array(JsonElement obj, string path, string name)
        {
            // A list is never required: an absent one gives null without a message, which Each
            // treats as nothing to read.
            if (!TryGet(obj, path, name, false, out var v)) return null;
            if (v.ValueKind == JsonValueKind.Array) return v;
            Fail(Join(path, name), "must be a list");
            return null;
        }

        public void Each(JsonElement obj, string name, Action<JsonElement, string> read)
        {
            if (Array(obj, "", name) is not { } list) return;
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The counter advances even for an item that is refused, so the path names the
                // item's true position in the file. If walls[0] is a number, the next wall is
                // still "walls[1]".
                string p = $"{name}[{i++}]";
                if (item.ValueKind != JsonValueKind.Object) Fail(p, "must be an object");
                else read(item, p);
            }
        }

        public Vector2? Point(JsonElement obj, string path, string name, bool required)
            => TryGet(obj, path, name, required, out var v) ? PointValue(v, Join(path, name)) : null;

        /// <summary>
        /// Separate from Point because walk points are bare pairs inside a list, with no field name
        /// to look up.
        /// </summary>
        public Vector2? PointValue(JsonElement v, string field) => Pair(v, field, -1000f, 1000f, "[x, y]");

        /// <summary>
        /// The lower limit keeps zero and negative sizes out. InnerFace and PropBox add and
        /// subtract half the size and would swap a box's edges if it were negative.
        /// </summary>
        public Vector2? Size(JsonElement obj, string path, string name, bool required)
            => TryGet(obj, path, name, required, out var v) ? Pair(v, Join(path, name), 0.05f, 1000f, "[width, height]") : null;

        private Vector2? Pair(JsonElement v, string field, float min, float max, string shape)
        {
            // The length may only be asked of an array, so the kind is tested first.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            {
                Fail(field, "must be a pair of numbers " + shape);
                return null;
            }
            // Both numbers are read before they are combined, so two bad ones give two messages,
            // such as "walls[0].size[0]" and "walls[0].size[1]". One bad number makes the whole
            // pair null.
            var x = NumberValue(v[0], field + "[0]", min, max);
            var y = NumberValue(v[1], field + "[1]", min, max);
            return x is { } a && y is { } b ? new Vector2(a, b) : null;
        }
    }
}
