using Mirrorspear.Engine;
using Mirrorspear.Game.Camera;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Props;

namespace Mirrorspear.Game.Timing;

/// <summary>
/// Plays its level's slow-motion pulse when one of the props it watches breaks while the level is in play, so a
/// blast or a shattering pane can be seen. The kill camera's own slow motion comes first: a blast that ends the
/// level plays no pulse, and a pulse under way when the level ends hands time over to it.
/// </summary>
public class SlowmoCue : Behaviour
{
    public SlowmoController? controller;
    public List<BreakableProp> props = new();

    private readonly List<BreakableProp> broken = new();

    protected override void Update()
    {
        var pulse = controller;
        if (pulse is null || pulse.isDestroyed) return;
        var gm = GameManager.instance;
        bool inPlay = gm is not null && gm.CanPlay && CameraSOLOWMO.GameTimeScale() == 1f;
        if (pulse.IsRunning && !inPlay)
        {
            pulse.HandOver();
            return;
        }
        for (int i = 0; i < props.Count; i++)
        {
            var p = props[i];
            if (p is null || !p.IsBroken || broken.Contains(p)) continue;
            broken.Add(p);
            // Checked a frame after the break: by now a blast that killed the last enemy has closed the level.
            if (inPlay) pulse.PlaySlowmo();
        }
    }
}
