namespace Mirrorspear.Yieldmesh;

/// <summary>Kinds of level that level-progress events report.</summary>
public enum LevelType
{
    Classic = 0,
    Boss = 1,
    Multiplayer = 2,
    Challenge = 3,
    MetaGame = 4,
    Puzzle = 5,
    Mode1 = 6,
    Mode2 = 7,
    Mode3 = 8,
}
