namespace Mirrorspear.Yieldmesh;

/// <summary>Level-progress stages; each name is also the event's name.</summary>
public enum LevelStatus
{
    LevelStart = 0,
    LevelFailed = 1,
    LevelComplete = 2,
    LevelSkip = 3,
}
