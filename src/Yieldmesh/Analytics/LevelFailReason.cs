namespace Mirrorspear.Yieldmesh;

/// <summary>Why a level was lost, as level-progress events report it.</summary>
public enum LevelFailReason
{
    NotApplicable = 0,
    OutOfTime = 1,
    OutOfMoves = 2,
    Collided = 3,
    OutOfHealth = 4,
}
