using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Levels;

namespace Mirrorspear.Game.Scene;

/// <summary>
/// Builds the level templates the first frame does not need, one a frame from the second frame on: the level
/// being played is built with the scene, and the rest are ready long before a level can be completed.
/// </summary>
public sealed class LevelTemplateShelf : Behaviour
{
    private SceneObject?[] templates = [];
    private IReadOnlyList<LevelData?> levels = [];
    private int next;
    private bool firstFrameSeen;

    /// <summary>Fills the empty slots of <paramref name="slots"/> from <paramref name="from"/> over the coming frames.</summary>
    public void Fill(SceneObject?[] slots, IReadOnlyList<LevelData?> from)
    {
        templates = slots;
        levels = from;
        next = 0;
    }

    /// <summary>True once every slot holds its template.</summary>
    public bool isComplete => next >= templates.Length;

    /// <summary>Builds every template still missing now.</summary>
    public void BuildAll()
    {
        while (!isComplete) BuildNext();
    }

    private void BuildNext()
    {
        for (; next < templates.Length; next++)
        {
            // A slot whose file cannot be played stays empty: it keeps its place in the order.
            if (templates[next] is not null || levels[next] is not { } level) continue;
            templates[next] = LevelTemplateBuilder.Build(level, next);
            next++;
            return;
        }
    }

    protected override void Update()
    {
        // The first frame is the one the player waits for at start-up.
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            return;
        }
        BuildNext();
        if (isComplete) enabled = false;
    }
}
