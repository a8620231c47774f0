using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// Builds the panels that wait hidden (the shop, the completion panel, the retry offer, settings and the
/// notices) in the frame after the game's first, so the first frame, the one the player waits for, pays only
/// for what it shows. Asking the screens for a panel sooner builds them at once, so a panel is there when used.
/// </summary>
public sealed class PanelShelf : Behaviour
{
    private readonly Queue<Action> steps = new();
    private bool building;
    private bool firstFrameSeen;

    /// <summary>True once every panel is built.</summary>
    public bool isComplete => steps.Count == 0;

    /// <summary>Queues one build step; steps run in the order they were added.</summary>
    public void Add(Action step) => steps.Enqueue(step);

    /// <summary>Builds every panel still waiting now. A step that reads the screens while it builds gets what is
    /// built so far.</summary>
    public void BuildAll()
    {
        if (building) return;
        while (steps.Count > 0) BuildNext();
    }

    private void BuildNext()
    {
        building = true;
        try { steps.Dequeue()(); }
        finally { building = false; }
    }

    protected override void Update()
    {
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            return;
        }
        BuildAll();
        enabled = false;
    }
}
