namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>The advert slots of the game; the names are also the advert document's placeholder names and what analytics reports.</summary>
    public enum Placeholders
    {
        Default = 0,
        Menu = 1,
        Selection = 2,
        Selection1 = 3,
        LevelComplete = 4,
        LevelFailed = 5,
        GamePlay = 6,
        GamePlay1 = 7,
        AdBreak = 8,
        Revive = 9,
        Reward = 10,
        SkipLevel = 11,
        Shop = 12,
    }
}
