using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Screens;
using Mirrorspear.Game.Spear;
using EngineCamera = Mirrorspear.Engine.Camera;

namespace Mirrorspear.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer like a person: sweeps the wall's arc with the preview's own path,
/// throws where the path meets the most enemies, retries where it cannot, and presses the completion panel's
/// buttons and closes notices. Everything goes through the engine's scripted pointer input.
/// </summary>
public class AutoPlayer : Behaviour
{
    /// <summary>Levels to complete before <see cref="IsDone"/>.</summary>
    public int LevelsToPlay;
    /// <summary>The level number stored when play began.</summary>
    public int LevelStart;
    public int LevelsCompleted;
    public int Throws;

    /// <summary>Throws in one level before the player gives up and retries it.</summary>
    public int ThrowsBeforeRetry = 14;
    /// <summary>Throws on one level (retries included) after which it counts as stuck.</summary>
    public int StuckAfterThrows = 40;
    /// <summary>Levels that took more than <see cref="StuckAfterThrows"/>: each is retried on, and counted once.</summary>
    public int LevelsStuck;
    private int throwsOnLevel;
    /// <summary>Frames the finger stays down before the release: about as long as a person aims, long enough
    /// for the spear to load and the path to show.</summary>
    public int HoldFrames = 36;
    /// <summary>Angle step of the sweep, degrees.</summary>
    public float SweepStep = 0.5f;

    /// <summary>All levels asked for were completed and the next one is loaded.</summary>
    public bool IsDone => started && LevelsCompleted >= LevelsToPlay && state != State.Completion;

    private enum State { Waiting, Holding, Flying, Completion, Retrying }

    private State state = State.Waiting;
    private bool started;
    private int completedBaseline;
    private int throwsThisLevel;
    private int hits;
    private float timer;
    private int holdLeft;
    private float plannedAngle;
    private bool triedDouble;
    private bool panelSeen;
    private SceneObject? levelSeen;
    private readonly Rng rng = new(20261224);

    /// <summary>Creates the automatic player in the current scene; it plays <paramref name="levels"/> levels.</summary>
    public static AutoPlayer Begin(int levels)
    {
        var go = new SceneObject("AutoPlayer");
        DontDestroyOnLoad(go);
        var p = go.AddComponent<AutoPlayer>();
        p.LevelsToPlay = Math.Max(0, levels);
        return p;
    }

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        if (!started)
        {
            started = true;
            LevelStart = PlayerUtilites.CurrentLevel;
            completedBaseline = gm.LevelsCompletedThisRun;
        }
        if (gm.LevelsCompletedThisRun - completedBaseline > LevelsCompleted)
        {
            LevelsCompleted = gm.LevelsCompletedThisRun - completedBaseline;
            throwsOnLevel = 0;
            if (state == State.Holding) Send(static (i, p) => i.QueuePointerUp(p), lastScreen);
            state = State.Completion;
            timer = 0f;
            triedDouble = false;
            panelSeen = false;
        }
        if (IsDone) return;
        timer += Time.unscaledDeltaTime;
        switch (state)
        {
            case State.Waiting: Wait(gm); break;
            case State.Holding: Hold(gm); break;
            case State.Flying: Fly(gm); break;
            case State.Completion: Complete(gm); break;
            case State.Retrying: Retry(gm); break;
        }
    }

    // ---------------- aiming ----------------

    private void Wait(GameManager gm)
    {
        var spear = gm.spearMovementScript;
        if (!gm.CanPlay || spear is null || !spear.sceneObject.activeInHierarchy) return;
        if (!ReferenceEquals(levelSeen, gm.currentLevelInstance))
        {
            levelSeen = gm.currentLevelInstance;
            throwsThisLevel = 0;
            timer = 0f;
        }
        // Let the level settle (the set-up places the spear 0.1 s after the level opens).
        if (timer < 0.35f || spear.IsShot) return;
        if (DismissCover())
        {
            timer = 0f;
            return;
        }
        if (throwsThisLevel >= ThrowsBeforeRetry)
        {
            state = State.Retrying;
            timer = 0f;
            return;
        }
        var preview = gm.spearLineVisualizerScript;
        if (preview is null) return;
        plannedAngle = Plan(spear, preview, out hits);
        if (!PointerFor(spear, plannedAngle, out var screen))
        {
            // Something covers the arena (a permission or consent prompt): answer it as a player would.
            if (AnswerPrompt()) timer = 0f;
            return;
        }
        lastScreen = screen;
        Send(static (i, p) => i.QueuePointerDown(p), screen);
        holdLeft = HoldFrames;
        state = State.Holding;
    }

    private Vector2 lastScreen;

    private void Hold(GameManager gm)
    {
        var spear = gm.spearMovementScript;
        if (spear is null || !gm.CanPlay)
        {
            Send(static (i, p) => i.QueuePointerUp(p), lastScreen);
            state = State.Waiting;
            return;
        }
        // The camera may still glide: keep the finger on the planned direction.
        if (PointerFor(spear, plannedAngle, out var screen)) lastScreen = screen;
        if (--holdLeft > 0)
        {
            Send(static (i, p) => i.QueuePointerMove(p), lastScreen);
            return;
        }
        Send(static (i, p) => i.QueuePointerUp(p), lastScreen);
        Throws++;
        throwsThisLevel++;
        if (++throwsOnLevel == StuckAfterThrows + 1)
        {
            LevelsStuck++;
            Log.Warning($"AutoPlayer: level {PlayerUtilites.CurrentLevel + 1} is not completed after {StuckAfterThrows} throws; it is retried.");
        }
        timer = 0f;
        state = State.Flying;
    }

    private void Fly(GameManager gm)
    {
        var spear = gm.spearMovementScript;
        if (spear is null) return;
        if (timer > 0.1f && !spear.IsShot && spear.isAttchedobj_on_Spear)
        {
            state = State.Waiting;
            timer = 0f;
            return;
        }
        // A spear lost to a stray contact never comes back by itself.
        if (timer > 6f)
        {
            state = State.Retrying;
            timer = 0f;
        }
    }

    /// <summary>Sweeps the spear's arc with the preview's path and picks the middle of the widest run of
    /// angles that pass the most enemies; without any, a random angle in the arc.</summary>
    internal float Plan(SpearMovement spear, SpearLineVisualizer preview, out int bestHits)
    {
        var (start, length) = Arc(spear);
        int steps = Math.Max(1, (int)(length / SweepStep));
        var origin = spear.transform.position;
        bestHits = 0;
        int bestRunStart = -1, bestRunLength = 0, runStart = -1;
        for (int i = 0; i <= steps + 1; i++)
        {
            int h = 0;
            if (i <= steps)
            {
                float a = start + i * SweepStep;
                preview.TraceFrom(origin, Direction(a));
                h = preview.EnemiesInPath;
            }
            if (h > bestHits)
            {
                bestHits = h;
                bestRunStart = i;
                bestRunLength = 1;
                runStart = i;
                continue;
            }
            if (h == bestHits && h > 0)
            {
                if (runStart < 0) runStart = i;
                if (i - runStart + 1 > bestRunLength) { bestRunLength = i - runStart + 1; bestRunStart = runStart; }
            }
            else runStart = -1;
        }
        if (bestHits == 0)
        {
            // Nothing in reach from here: throw somewhere inside the arc and look again from where it sticks.
            return SpearMovement.Normalize360(start + rng.Range(0.15f, 0.85f) * length);
        }
        return SpearMovement.Normalize360(start + (bestRunStart + (bestRunLength - 1) * 0.5f) * SweepStep);
    }

    /// <summary>The spear's aim arc now: its first angle and its length, degrees.</summary>
    public static (float Start, float Length) Arc(SpearMovement spear)
    {
        var range = spear.CurrentRange;
        float start = SpearMovement.Normalize360(range.X);
        float length = range.X == 0f && range.Y == 360f ? 360f : (SpearMovement.Normalize360(range.Y) - start + 360f) % 360f;
        return spear.UseAngleClampValue ? (start, length) : (0f, 360f);
    }

    public static Vector3 Direction(float degrees)
    {
        float r = degrees * Maths.Deg2Rad;
        return new Vector3(-MathF.Sin(r), MathF.Cos(r), 0f);
    }

    /// <summary>A screen point on the planned direction from the spear, on screen and off the buttons.</summary>
    public static bool PointerFor(SpearMovement spear, float angle, out Vector2 screen)
    {
        screen = default;
        var cam = EngineCamera.main;
        if (cam is null) return false;
        var dir = Direction(angle);
        var origin = spear.transform.position;
        var ui = UiPointer.current;
        float w = Screen.width, h = Screen.height;
        for (int k = 0; k < Reaches.Length; k++)
        {
            var s = cam.WorldToScreenPoint(origin + dir * Reaches[k]);
            if (s.Z <= 0f || s.X < 2f || s.Y < 2f || s.X > w - 2f || s.Y > h - 2f) continue;
            var p = new Vector2(s.X, s.Y);
            if (ui?.Raycast(p) is not null) continue;
            screen = p;
            return true;
        }
        return false;
    }

    private static readonly float[] Reaches = { 2.5f, 1.5f, 3.5f, 1f, 4.5f, 0.6f, 6f };

    // ---------------- screens ----------------

    private void Complete(GameManager gm)
    {
        if (gm.CanPlay && !ReferenceEquals(levelSeen, gm.currentLevelInstance))
        {
            // The next level is open.
            state = State.Waiting;
            timer = 0f;
            return;
        }
        var panel = UIController.instance?.PanelGameComplete;
        bool showing = panel is not null && panel.activeInHierarchy;
        if (showing && !panelSeen)
        {
            // The screen's own wait starts when it shows, not at the last kill: a glance before pressing.
            panelSeen = true;
            timer = 0f;
        }
        if (timer < 0.6f) return;
        if (!showing)
        {
            if (DismissCover()) timer = 0f;
            // No completion screen at all (a scene without screens): go on by hand after a while.
            else if (timer > 12f && UIController.instance is null) { gm.LoadNextLevel(); timer = 0f; }
            return;
        }
        // What lies on top goes first: an advert's close button, then a notice, then the panel's own buttons.
        if (DismissCover()) { timer = 0f; return; }
        if (!triedDouble && FindButton("DoubleReward") is { } dbl && Press(dbl)) { triedDouble = true; timer = 0f; return; }
        if (PressFirst("NotNow", "NextLevel")) timer = 0f;
        else if (timer > 3f && AnswerPrompt()) timer = 0f;
    }

    private void Retry(GameManager gm)
    {
        if (timer < 0.3f) return;
        if (DismissCover())
        {
            timer = 0f;
            return;
        }
        var b = FindButton("Retry") ?? FindButton("RetryButton");
        if (b is not null)
        {
            bool final = b.name == "Retry" || b.transform.parent?.name == "Retry";
            if (Press(b)) timer = 0f;
            if (!final) return;
        }
        else gm.ReloadLevel();
        throwsThisLevel = 0;
        levelSeen = null;
        state = State.Waiting;
    }

    /// <summary>Presses what covers the game, when something does: an advert's close or skip button, or the
    /// acknowledge button of a notice (no video, no coins, a bonus). False when nothing could be pressed.</summary>
    private bool DismissCover()
    {
        foreach (var b in FindObjectsOfType<Button>())
            if (b.isActiveAndEnabled && b.IsInteractable() && SaysClose(b) && Press(b)) return true;
        return PressFirst("Ok", "Claim");
    }

    /// <summary>Presses the first button (the primary answer) of whatever the middle of the screen shows,
    /// when that is not the arena. False when nothing there can be pressed.</summary>
    private bool AnswerPrompt()
    {
        var ui = UiPointer.current;
        var hit = ui?.Raycast(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        if (hit is null) return false;
        // The card or panel that holds the hit: the child of its canvas's root.
        var holder = hit.transform;
        while (holder.parent is { } up && up.GetComponent<Canvas>() is null) holder = up;
        foreach (var b in holder.GetComponentsInChildren<Button>())
            if (b.isActiveAndEnabled && b.IsInteractable() && Press(b)) return true;
        return false;
    }

    /// <summary>Presses the first of the named buttons that shows and that a finger can reach.</summary>
    private bool PressFirst(params string[] names)
    {
        foreach (var n in names)
            if (FindButton(n) is { } b && Press(b)) return true;
        return false;
    }

    /// <summary>A close or skip button (of an advert, a panel), by its name or its holder's.</summary>
    private static bool SaysClose(Button b)
    {
        return Says(b.name) || Says(b.transform.parent?.name);

        static bool Says(string? n) => n is not null
            && (n.Contains("close", StringComparison.OrdinalIgnoreCase) || n.Contains("skip", StringComparison.OrdinalIgnoreCase));
    }

    private static Button? FindButton(string name)
    {
        // A button is known by its own object's name or, when it sits on a face inside a named holder, by that.
        foreach (var b in FindObjectsOfType<Button>())
            if ((b.name == name || b.transform.parent?.name == name) && b.isActiveAndEnabled && b.IsInteractable()) return b;
        return null;
    }

    /// <summary>Clicks the button like a finger: down and up at its centre, when the centre really shows it.</summary>
    private bool Press(Button b)
    {
        var r = b.rectTransform.screenRect;
        var p = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        var hit = UiPointer.current?.Raycast(p);
        if (hit is null || !(hit.transform == b.transform || hit.transform.IsChildOf(b.transform) || b.transform.IsChildOf(hit.transform))) return false;
        Send(static (i, q) => { i.QueuePointerDown(q); i.QueuePointerUp(q); }, p);
        return true;
    }

    private static void Send(Action<InputState, Vector2> send, Vector2 p) => send(EngineRuntime.Current.Input, p);
}
