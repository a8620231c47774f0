using System.Numerics;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;

namespace Mirrorspear.Game.Levels;

/// <summary>One level as its file describes it, checked and with the defaults filled in. Positions are in the
/// arena's plane (z = 0).</summary>
public sealed class LevelData
{
    /// <summary>The file the level came from (its name only).</summary>
    public string File = "";
    public string Name = "";
    public LevelController.EnvironmentType Arena;
    public LevelController.SpearWall SpearWall;
    public Vector2 SpawnPosition;
    /// <summary>The spear's angle about z at the spawn point, degrees (0 points up).</summary>
    public float SpawnAngle;
    public float RayLength = 10f;
    public float MaxCameraY = 6f;
    public List<WallData> Walls = new();
    public List<MirrorData> Mirrors = new();
    public List<PlatformData> Platforms = new();
    public List<HurdleData> Hurdles = new();
    public List<EnemyData> Enemies = new();
    public List<PickupData> Pickups = new();
    public List<PropData> Props = new();
    public List<EggData> Eggs = new();
}

/// <summary>A wall of a level's own arena; its side gives the name part the spear reads.</summary>
public sealed record WallData(WallCollider.WallType Side, Vector2 Position, Vector2 Size);

public sealed record MirrorData(Mirror.MirrorType Type, Vector2 Position, float Length);

public sealed record PlatformData(Vector2 Position, Vector2 Size);

public sealed record HurdleData(Vector2 Position, Vector2 Size, int Items, bool ScaleX, bool ScaleY, bool ScaleZ, float Duration);

public sealed record PickupData(LevelPickupKind Kind, Vector2 Position);

/// <summary>A breakable prop. Barrels and crates stand with their foot at <see cref="Position"/>; glass and bridges
/// are centred on it. <see cref="Size"/> is the pane's (glass) or the span's width in X (bridge);
/// <see cref="Radius"/> the crates' blast;
/// <see cref="Slowmo"/> plays the slow-motion pulse when the prop breaks while the level is in play.</summary>
public sealed record PropData(LevelPropKind Kind, Vector2 Position, Vector2 Size, float Radius, bool Slowmo = false);

/// <summary>An egg hanging at its centre; knocked loose, it rolls toward <see cref="Target"/> when given.</summary>
public sealed record EggData(Vector2 Position, Vector2? Target, int Coins);

/// <summary>The breakables a level can hold.</summary>
public enum LevelPropKind { Barrel, Crate, Glass, Bridge }

/// <summary>The power-ups a level can hold; the names are the tags the spear reacts to.</summary>
public enum LevelPickupKind { FrozenSpear, LavaSpear, Electric, MultiSpear }

public sealed class EnemyData
{
    public EnemyController.EnemyType Type;
    public EnemyController.EnemyAnimationType Animation;
    /// <summary>Where the enemy's feet are.</summary>
    public Vector2 Position;
    /// <summary>Turn about the vertical axis, degrees; 0 faces the camera.</summary>
    public float Yaw;
    public float Scale = 1f;
    /// <summary>Colour scheme; null takes the enemy's index in the level.</summary>
    public int? Palette;
    public Vector2? WalkPoint1;
    public Vector2? WalkPoint2;
    public float? WalkDuration;
    public float? JumpHeight, JumpDuration, JumpDelay;
    public float? FloatHeight, FloatDuration;
    public float? InfinityHeight, InfinityDistance, InfinityDuration;
    /// <summary>The index of the enemy a Seeker follows.</summary>
    public int? Follow;
    public float? SeekSpeed;
    /// <summary>Axes held while carried; null keeps the enemy's own (all three).</summary>
    public string? Locks;
}
