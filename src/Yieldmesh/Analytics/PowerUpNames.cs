namespace Mirrorspear.Yieldmesh;

/// <summary>The standard power-up names that power-up events report next to the game's own name.</summary>
public enum PowerUpNames
{
    PowerUp1 = 0,
    PowerUp2 = 1,
    PowerUp3 = 2,
    PowerUp4 = 3,
    PowerUp5 = 4,
    PowerUp6 = 5,
    PowerUp7 = 6,
    PowerUp8 = 7,
    PowerUp9 = 8,
    PowerUp10 = 9,
}
