using Mirrorspear.Engine;

namespace Mirrorspear.Game.Flow;

/// <summary>Prepares the arena of a freshly instantiated level: environment, camera, spear placement and aim
/// range, preview length, screens, then opens the level for input.</summary>
public partial class LevelController : Behaviour
{
    public enum SpearWall
    {
        Bottom = 0,
        Left = 1,
        Right = 2,
        Top = 3,
    }

    public enum EnvironmentType
    {
        Basic = 0,
        HiRoof = 1,
    }

    public SpearWall spearWall;
    public EnvironmentType environmentType;
    private Transform? SpearspawnPoint;
    private float RayLength = 10f;
    private float MaxCameraY = 6f;
    public Transform? searchParent;
    public List<SceneObject> monsters = new();
    public List<SceneObject> enemies = new();
    public List<SceneObject> platforms = new();
    public List<SceneObject> platformCopies = new();

    /// <summary>The level's spawn point (set by the level loader).</summary>
    public Transform? spawnPoint { get => SpearspawnPoint; set => SpearspawnPoint = value; }

    /// <summary>The level's preview length.</summary>
    public float rayLength { get => RayLength; set => RayLength = value; }

    /// <summary>The highest camera height in a high-roofed level.</summary>
    public float maxCameraY { get => MaxCameraY; set => MaxCameraY = value; }

    public void SpearsPositioningAndWallColliding() { }

    public void GetAllTheGameobjectsInChildWithTheName() { }

    public void CopyPositionsOfMostersAndPastePositionInEnemuies() { }

    public void GetAllThePlatformsAndCopies() { }

    public void CopyPositionsOfPlatformsAndPasteToCopies() { }

    public void DestroyOldMonsters() { }

    public void DestroyOldPlatforms() { }

    public void ClearEnemiesAndMonsters() { }

    public void ClearPlatformsAndCopies() { }
}
