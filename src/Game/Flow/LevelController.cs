/*
 * Runs a level's start-up in two stages: Start sets the environment and camera at once, then
 * schedules two separate calls 0.1 s later, one to place the spear and one to open play. Both work
 * on the shared GameManager and UIController instances, skipping what is missing. The remaining
 * public methods form a separate tool that Start does not call: they sort the children of
 * searchParent into paired lists by name, copy poses from one list to its partner by index, and
 * destroy or forget the entries.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Screens;

namespace Mirrorspear.Game.Flow;

/// <summary>Prepares the arena of a freshly instantiated level: environment, camera, spear placement and aim
/// range, preview length, screens, then opens the level for input.</summary>
public class LevelController : Behaviour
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
    /// <summary>
    /// While this is null the spear keeps the pose it already has, but is still activated.
    /// </summary>
    private Transform? SpearspawnPoint;
    private float RayLength = 10f;
    /// <summary>
    /// Read once in Start and only for HiRoof, so a new value must be set before Start runs;
    /// RayLength is read later, in the delayed placement.
    /// </summary>
    private float MaxCameraY = 6f;
    public Transform? searchParent;
    /// <summary>
    /// Entry i here is paired with entry i of enemies, so the order of both lists matters;
    /// platforms and platformCopies pair the same way.
    /// </summary>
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

    protected override void Start()
    {
        Invoke(nameof(SpearsPositioningAndWallColliding), 0.1f);
        var gm = GameManager.instance;
        var cam = CameraController.instance;
        if (environmentType == EnvironmentType.HiRoof)
        {
            if (cam != null)
            {
                cam.MoveCamera = true;
                cam.maxY = MaxCameraY;
            }
            gm?.BasicEnvironment?.SetActive(false);
        }
        else
        {
            // The basic environment belongs to the shared GameManager and may still be hidden by
            // an earlier HiRoof level, so it is switched on explicitly.
            gm?.BasicEnvironment?.SetActive(true);
            cam?.ResetCamera();
        }
        // Ignoring the time scale lets the level open even while game time is slowed or stopped.
        Tweens.DelayedCall(0.1f, OpenLevel, ignoreTimeScale: true).SetLink(sceneObject);
    }

    private void OpenLevel()
    {
        var gm = GameManager.instance;
        var ui = UIController.instance;
        gm?.spearMovementScript?._goTrailRenderer?.SetActive(true);
        ui?.UpdateCoinTexts();
        if (ui != null)
        {
            SetAll(ui.AfrerRewardedButtons, false);
            SetAll(ui.BeforeRewardedButtons, true);
            ui.TurnOffAllPanelExpect(ui.PanelGamePlay);
        }
        // Zeroed before the second text refresh, so that refresh runs with the new level's count.
        if (gm != null) gm.CoinsCollectedThisLevel = 0;
        ui?.UpdateCoinTexts();
        // Set last, so play is allowed only after the panels and the coin count have been
        // prepared.
        if (gm != null) gm.CanPlay = true;
    }

    public void SpearsPositioningAndWallColliding()
    {
        Log.Info("SpearsPositioningAndWallColliding");
        var gm = GameManager.instance;
        if (gm == null) return;
        var spear = gm.spearMovementScript;
        Collider? wall = spearWall switch
        {
            SpearWall.Bottom => gm.BottomWallCollider,
            SpearWall.Left => gm.LeftWallCollider,
            SpearWall.Right => gm.RightWallCollider,
            SpearWall.Top => gm.TopWallCollider,
            _ => null,
        };
        // Separates two reasons for a null wall: a listed side whose collider is missing gets a
        // warning, while an undefined value such as (SpearWall)7 is passed over silently. In both
        // cases the spear's colliders stay as they were.
        bool known = spearWall is SpearWall.Bottom or SpearWall.Left or SpearWall.Right or SpearWall.Top;
        if (known && spear != null)
        {
            if (wall == null) Log.Warning("LevelController: the arena has no " + spearWall + " wall for the spear to stand on.");
            else spear.TurnOnALlCollidersExpect(wall);
        }
        var spearObject = gm.Spear;
        if (spearObject != null && SpearspawnPoint != null)
            spearObject.transform.SetPositionAndRotation(SpearspawnPoint.position, SpearspawnPoint.rotation);
        gm.spearLineVisualizerScript?.SetMaxPathLength(RayLength);
        // Activated after the pose is set, so the spear does not show at its previous place first.
        spearObject?.SetActive(true);
    }

    public void GetAllTheGameobjectsInChildWithTheName()
    {
        if (searchParent == null)
        {
            Log.Error("Search Parent is not assigned!");
            return;
        }
        Log.Info("Getting all the gameobjects in " + searchParent.name);
        monsters.Clear();
        enemies.Clear();
        foreach (var child in searchParent.Children)
        {
            var name = child.name;
            // Matching is case-sensitive and the first hit wins: "MonsterEnemy" counts as a
            // monster, "monster" as neither.
            if (name.Contains("Monster", StringComparison.Ordinal)) monsters.Add(child.sceneObject);
            else if (name.Contains("Enemy", StringComparison.Ordinal)) enemies.Add(child.sceneObject);
        }
        Log.Info("Found " + monsters.Count + " Monsters and " + enemies.Count + " Enemies");
        CopyPositionsOfMostersAndPastePositionInEnemuies();
    }

    public void CopyPositionsOfMostersAndPastePositionInEnemuies()
    {
        // CopyPoses indexes both lists by the first one's count, so unequal lists are refused
        // whole: with 3 monsters and 2 enemies nothing moves.
        if (monsters.Count != enemies.Count)
        {
            Log.Error("Monsters and Enemies count do not match!");
            return;
        }
        CopyPoses(monsters, enemies);
    }

    public void GetAllThePlatformsAndCopies()
    {
        if (searchParent == null)
        {
            Log.Error("Search Parent is not assigned!");
            return;
        }
        Log.Info("Getting all the platforms in " + searchParent.name);
        platforms.Clear();
        platformCopies.Clear();
        foreach (var child in searchParent.Children)
        {
            var name = child.name;
            // The longer pattern must be tested first, because "Platform_1" also contains
            // "Platform" and would otherwise land among the originals; "Platform (1)" goes to
            // platforms.
            if (name.Contains("Platform_", StringComparison.Ordinal)) platformCopies.Add(child.sceneObject);
            else if (name.Contains("Platform", StringComparison.Ordinal)) platforms.Add(child.sceneObject);
        }
        Log.Info("Found " + platforms.Count + " Platforms and " + platformCopies.Count + " Platform Copies");
        CopyPositionsOfPlatformsAndPasteToCopies();
    }

    public void CopyPositionsOfPlatformsAndPasteToCopies()
    {
        if (platforms.Count != platformCopies.Count)
        {
            Log.Error("Platforms and Platform Copies count do not match!");
            return;
        }
        CopyPoses(platforms, platformCopies);
    }

    /// <summary>
    /// Empties monsters but leaves enemies filled, so a later pose copy reports a count mismatch
    /// until the lists are gathered again.
    /// </summary>
    public void DestroyOldMonsters()
    {
        foreach (var m in monsters)
            if (m != null) DestroyImmediate(m);
        monsters.Clear();
    }

    public void DestroyOldPlatforms()
    {
        foreach (var p in platforms)
            if (p != null) DestroyImmediate(p);
        platforms.Clear();
    }

    /// <summary>
    /// Only forgets the references; the objects stay in the scene.
    /// </summary>
    public void ClearEnemiesAndMonsters()
    {
        enemies.Clear();
        monsters.Clear();
    }

    public void ClearPlatformsAndCopies()
    {
        platforms.Clear();
        platformCopies.Clear();
    }

    private static void CopyPoses(List<SceneObject> from, List<SceneObject> to)
    {
        for (int i = 0; i < from.Count; i++)
        {
            // A pair with a missing side is skipped without shifting the others, so later indexes
            // still match.
            if (from[i] == null || to[i] == null) continue;
            to[i].transform.SetPositionAndRotation(from[i].transform.position, from[i].transform.rotation);
        }
    }

    private static void SetAll(SceneObject[]? items, bool active)
    {
        if (items is null) return;
        foreach (var item in items)
            if (item != null) item.SetActive(active);
    }
}
