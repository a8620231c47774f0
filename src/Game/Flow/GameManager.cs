using System.Globalization;
using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Enemies;
using Mirrorspear.Game.Hub;
using Mirrorspear.Game.Props;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Flow;

/// <summary>The game's state: which level is played, its living and dead enemies, its mirrors, and the
/// transitions complete, retry and next.</summary>
public class GameManager : SingletonBehaviour<GameManager>
{

    public SceneObject? featherPart;
    public bool CanPlay;
    public bool IsmultiSpearActive;
    public SceneObject? Spear;
    public SceneObject[]? multiSpear;
    public SpearMovement? spearMovementScript;
    public SpearLineVisualizer? spearLineVisualizerScript;
    /// <summary>The level templates in play order; null keeps the place of a level file that cannot be played.</summary>
    public SceneObject?[] Levels = [];
    public SceneObject? BasicEnvironment;
    public Collider? LeftWallCollider;
    public Collider? RightWallCollider;
    public Collider? BottomWallCollider;
    public Collider? TopWallCollider;
    public List<EnemyController> CurrentLevelAliveEnemies = new();
    public List<EnemyController> CurrentLevelDeadEnemies = new();
    public List<Mirror> CurrentLevelMirrors = new();
    public bool DontSpwanLevelWhileDeveloping;
    public bool AutoLoadNextLevel;
    public int CoinsCollectedThisLevel;
    public int EggsCollectedThisLevel;

    /// <summary>Eggs the level in play has brought in so far (stored, landed or still flying); for the completion panel.</summary>
    public int EggsThisLevel;
    public CameraSOLOWMO? cameraManagerSlowMo;
    public Vector3 LastEnemyKilledPosition;
    public bool isRestartLevel;
    public SceneObject? currentLevelInstance;
    public SceneObject? levelToLoad;

    /// <summary>Set by the scene's builder when the first level's template was built for the first load alone.</summary>
    [NonSerialized] public bool FirstLoadTakesTemplate;
    private int leveltoLoadIndex;
    public int SetCurrentLevelTo;

    /// <summary>Index into <see cref="Levels"/> of the template in play; -1 before the first load.</summary>
    public int CurrentTemplateIndex { get; private set; } = -1;

    /// <summary>Levels completed since this game manager started (for the run's figures).</summary>
    public int LevelsCompletedThisRun { get; private set; }

    // The level in play has been completed; a second report (a late blast) must not count it twice.
    private bool levelCompleted;

    /// <summary>The level in play is won and the next one not yet loaded: there is nothing to retry.</summary>
    public bool IsLevelComplete => levelCompleted;
    private Tween? completionScreen;
    private Tween? autoNextLevel;

    // The level's turns, for the screens, sound and camera that the scene's set-up connects.

    /// <summary>A level was loaded; its 1-based number.</summary>
    public event Action<int>? LevelStarted;

    /// <summary>The last enemy died: play closes and the kill camera starts.</summary>
    public event Action? Completed;

    /// <summary>The kill camera's seconds are over: the completion screen is due.</summary>
    public event Action? CompletionScreenDue;

    /// <summary>A retry is clearing the level in play.</summary>
    public event Action? Retrying;

    /// <summary>The next level is replacing the finished one.</summary>
    public event Action? LeavingLevel;


    protected override void Start()
    {
        if (DontSpwanLevelWhileDeveloping) return;
        LoadCurrentLevel();
        Tweens.DelayedCall(1f, RequestGamePlayBanner).SetLink(sceneObject);
    }

    private static void RequestGamePlayBanner()
        => HubBridge.ShowBanner(HubBridge.Placeholders.GamePlay, "", HubBridge.AdSize.Banner, HubBridge.AdPosition.Bottom,
            HubBridge.BannerPosition.BottomCenter, false);

    protected override void Update()
    {
        if (!IsmultiSpearActive || multiSpear is null) return;
        foreach (var extra in multiSpear)
        {
            if (extra == null) continue;
            var movement = extra.GetComponent<SpearMovement>();
            if (movement != null) movement.Shoot(true);
        }
    }

    /// <summary>A power-up the spear took: the hub counts each use, by its slot and the game's name for it.</summary>
    public void OnPowerUpTaken(string kind)
    {
        int slot = Array.IndexOf(PowerUpKinds, kind) + 1;
        if (slot > 0) HubBridge.logPowerUpUsage(slot, kind);
    }

    /// <summary>The game's power-ups in their fixed slots for the analytics services.</summary>
    public static readonly string[] PowerUpKinds = ["FrozenSpear", "LavaSpear", "Electric", "MultiSpear"];

    public void LoadCurrentLevel()
    {
        int current = PlayerUtilites.CurrentLevel;
        // Templates are built over the first frames: before an empty slot is read as a damaged file, or a random
        // pick counts the playable ones, every template must be there.
        if (current < 0 || current >= Levels.Length || Levels[current] == null) GetComponent<Scene.LevelTemplateShelf>()?.BuildAll();
        int playable = 0;
        foreach (var l in Levels)
            if (l != null) playable++;
        if (playable == 0)
        {
            // Nothing to play: the app checks this before the scene starts, so this only guards odd set-ups.
            Log.Error("GameManager: no level templates to load.");
            return;
        }
        int index;
        if (current < Levels.Length)
        {
            index = current;
            if (Levels[index] == null)
            {
                // A damaged file keeps its place so the levels after it keep theirs; the player goes on past it.
                int next = index + 1;
                while (next < Levels.Length && Levels[next] == null) next++;
                Log.Warning(Numbered("Level ", current + 1) + " cannot be played (its file is damaged): it is skipped.");
                current = next;
                PlayerUtilites.CurrentLevel = current;
                if (next < Levels.Length) index = next;
                else index = leveltoLoadIndex = RandomPlayable(playable);
            }
        }
        else if (isRestartLevel && leveltoLoadIndex >= 0 && leveltoLoadIndex < Levels.Length && Levels[leveltoLoadIndex] != null) index = leveltoLoadIndex;
        else index = leveltoLoadIndex = RandomPlayable(playable);
        CurrentTemplateIndex = index;
        levelToLoad = Levels[index]!;
        levelCompleted = false;
        EggsThisLevel = 0;
        if (FirstLoadTakesTemplate && index == current)
        {
            // The scene's first level is played from its template itself; the shelf builds the template again.
            FirstLoadTakesTemplate = false;
            Levels[index] = null;
            levelToLoad.name += "(Clone)";
            levelToLoad.MakeLive();
            currentLevelInstance = levelToLoad;
        }
        else currentLevelInstance = Instantiate(levelToLoad, levelToLoad.transform.position, levelToLoad.transform.rotation);
        FirstLoadTakesTemplate = false;
        LevelStarted?.Invoke(current + 1);
        HubBridge.logEvent(Numbered("LevelStart", current + 1));
        HubBridge.logLevelProgression(false, current + 1);
        isRestartLevel = false;
    }

    // Past the last level every load is a random pick among the levels that can be played.
    private int RandomPlayable(int playable)
    {
        if (playable == Levels.Length) return Engine.Random.Range(0, Levels.Length);
        int n = Engine.Random.Range(0, playable);
        for (int i = 0; i < Levels.Length; i++)
            if (Levels[i] != null && n-- == 0) return i;
        return 0;
    }

    public void ReloadLevel()
    {
        // A retry during the kill camera must not bring up the completion screen over the new level.
        CancelPendingScreens();
        EndKillCamera();
        if (currentLevelInstance != null) Destroy(currentLevelInstance);
        // Extra spears left flying would keep skewering and sticking in the fresh level.
        DestroyExtraSpears();
        DestroyAll(CurrentLevelAliveEnemies);
        DestroyAll(CurrentLevelDeadEnemies);
        Retrying?.Invoke();
        foreach (var mirror in CurrentLevelMirrors)
            if (mirror != null) Destroy(mirror.sceneObject);
        CurrentLevelMirrors.Clear();
        Input.ResetInputAxes();
        StopSpearFlight();
        ClearArena();
        CoinsCollectedThisLevel = 0;
        isRestartLevel = true;
        LoadCurrentLevel();
        CanPlay = true;
        spearMovementScript?._goTrailRenderer?.SetActive(true);
        HubBridge.logEvent(Numbered("LevelRetry", PlayerUtilites.CurrentLevel + 1));
    }

    public void OnAllEnemiesKilled()
    {
        if (levelCompleted)
        {
            Log.Warning("GameManager: the level was already completed; the second report is ignored.");
            return;
        }
        levelCompleted = true;
        Log.Info("Level Complete!");
        Completed?.Invoke();
        CanPlay = false;
        spearMovementScript?._goTrailRenderer?.SetActive(false);
        // Unregistering removes the mirror from this list, so walk a copy.
        foreach (var mirror in CurrentLevelMirrors.ToArray())
            if (mirror != null) mirror.UnregisterMirror();
        CurrentLevelAliveEnemies.Clear();
        CurrentLevelMirrors.Clear();
        int level = PlayerUtilites.CurrentLevel + 1;
        PlayerUtilites.CurrentLevel = level;
        if (PlayerUtilites.UnlockedLevels < level) PlayerUtilites.UnlockedLevels = level;
        // A finished level must survive a crash: the store is flushed here, once per level, with the
        // level's coins already in it, and the eggs of coins still on their way.
        CoinFlyToUI.StoreCoinsInFlight();
        Preferences.Save();
        LevelsCompletedThisRun++;
        HubBridge.logEvent(Numbered("LevelComplete", level));
        HubBridge.logLevelProgression(true, level);
        completionScreen = Tweens.DelayedCall(3f, ShowCompletionScreen).SetLink(sceneObject);
    }

    private void ShowCompletionScreen()
    {
        completionScreen = null;
        CompletionScreenDue?.Invoke();
        if (AutoLoadNextLevel) autoNextLevel = Tweens.DelayedCall(1.5f, LoadNextLevel).SetLink(sceneObject);
        // The rating comes at the hub's review level; an interstitial over it would hide it.
        bool rating = HubBridge.ShowRateUsDialog(PlayerUtilites.CurrentLevel);
        if (!rating && IsInterstitialLevel(PlayerUtilites.CurrentLevel))
            HubBridge.ShowInterestitial(HubBridge.Placeholders.LevelComplete, null, null);
    }

    public void LoadNextLevel()
    {
        // Pressed by hand before the automatic load came: the level is not loaded twice.
        CancelPendingScreens();
        EndKillCamera();
        if (currentLevelInstance != null) Destroy(currentLevelInstance);
        DestroyExtraSpears();
        Input.ResetInputAxes();
        // Next can be pressed while the kill camera still holds the last throw in the air.
        StopSpearFlight();
        ClearArena();
        if (spearMovementScript != null)
        {
            spearMovementScript.forzenSpear(false);
            spearMovementScript.lava_Spear(false);
            spearMovementScript.Electric_Spear(false);
        }
        DestroyDeadEnemies();
        LeavingLevel?.Invoke();
        LoadCurrentLevel();
        HubBridge.logEvent(Numbered("LevelNext", PlayerUtilites.CurrentLevel));
    }

    private void DestroyExtraSpears()
    {
        if (!IsmultiSpearActive) return;
        if (multiSpear is not null)
            foreach (var extra in multiSpear)
                if (extra != null) Destroy(extra);
        multiSpear = null;
        IsmultiSpearActive = false;
    }

    // A level chosen before the kill camera's seconds are over: the new level starts at normal time and from
    // the usual view.
    private void EndKillCamera()
    {
        if (cameraManagerSlowMo != null) cameraManagerSlowMo.EndSpearEffect();
    }

    private void CancelPendingScreens()
    {
        completionScreen?.Kill();
        completionScreen = null;
        autoNextLevel?.Kill();
        autoNextLevel = null;
    }

    public void DestroyDeadEnemies()
    {
        foreach (var enemy in CurrentLevelDeadEnemies)
        {
            if (enemy == null) continue;
            enemy.propsOff();
            Destroy(enemy.sceneObject);
        }
        CurrentLevelDeadEnemies.Clear();
    }

    public void ScareEnemies()
    {
        foreach (var enemy in CurrentLevelAliveEnemies)
            if (IsLiving(enemy)) enemy.PlayScareEnemy();
    }

    public void EnemyAvoidedDeath()
    {
        foreach (var enemy in CurrentLevelAliveEnemies)
            if (IsLiving(enemy)) enemy.PlayEnemyHappy();
    }

    public void Enemysmiling()
    {
        foreach (var enemy in CurrentLevelAliveEnemies)
        {
            if (!IsLiving(enemy)) continue;
            Log.Error("enemies_" + enemy.sceneObject.name);
            enemy.Playsmiling();
        }
    }

    public void EnableMirrorCollidersOfThisLevel(bool b)
    {
        foreach (var mirror in CurrentLevelMirrors)
        {
            if (mirror == null) continue;
            var collider = mirror.GetComponent<Collider>();
            if (collider != null) collider.enabled = b;
        }
    }

    public void ReloadScene()
    {
        var active = SceneManager.GetActiveScene();
        SceneManager.LoadScene(active.buildIndex);
    }

    public void SEtCurrentLevel() => PlayerUtilites.CurrentLevel = SetCurrentLevelTo;

    /// <summary>The interstitial follows the completions that bring the stored level to 5, 8, 11, 14 ...</summary>
    public static bool IsInterstitialLevel(int storedLevel) => storedLevel == 5 || (storedLevel > 5 && (storedLevel - 5) % 3 == 0);

    private static bool IsLiving(EnemyController? enemy) => enemy != null && !enemy.IsDead();

    // The shared arena goes off and every wall slot and registration is forgotten; the next level's set-up
    // switches the arena on again and its walls register afresh.
    private void ClearArena()
    {
        BasicEnvironment?.SetActive(false);
        LeftWallCollider = null;
        RightWallCollider = null;
        BottomWallCollider = null;
        TopWallCollider = null;
        if (spearMovementScript != null)
        {
            spearMovementScript.AllWallsColliders.Clear();
            if (spearMovementScript.wallImpact != null) spearMovementScript.wallImpact.transform.position = new Vector3(0f, -100f, 0f);
        }
    }

    // A retry pressed while the spear flies, or the next level chosen while the kill camera holds the last throw in
    // the air: the spear comes to rest at once, so the level's set-up finds it still and it does not stick into
    // some wall of the new level.
    private void StopSpearFlight()
    {
        if (spearMovementScript != null) spearMovementScript.BringToRest();
    }

    private static void DestroyAll(List<EnemyController> enemies)
    {
        foreach (var enemy in enemies)
            if (enemy != null) Destroy(enemy.sceneObject);
        enemies.Clear();
    }

    internal static string Numbered(string name, int n) => name + n.ToString(CultureInfo.InvariantCulture);
}
