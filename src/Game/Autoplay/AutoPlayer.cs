using Mirrorspear.Engine;

namespace Mirrorspear.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer like a person: sweeps the wall's arc with the preview's path, throws
/// where it meets an enemy, presses the completion panel's buttons and closes adverts.
/// </summary>
public partial class AutoPlayer : Behaviour
{
    /// <summary>Levels to complete before <see cref="IsDone"/>.</summary>
    public int LevelsToPlay;
    /// <summary>The level number stored when play began.</summary>
    public int LevelStart;
    public int LevelsCompleted;
    public int Throws;
    public bool IsDone => LevelsCompleted >= LevelsToPlay;

    /// <summary>Creates the automatic player in the current scene; it plays <paramref name="levels"/> levels.</summary>
    public static AutoPlayer Begin(int levels)
    {
        var go = new SceneObject("AutoPlayer");
        EngineObject.DontDestroyOnLoad(go);
        var p = go.AddComponent<AutoPlayer>();
        p.LevelsToPlay = Math.Max(0, levels);
        return p;
    }
}
