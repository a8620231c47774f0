using Mirrorspear.Game.Audio;

namespace Mirrorspear.Game.Props;

/// <summary>A pane of glass that shatters as the spear flies through it.</summary>
public class BreakableGlass : BreakableProp
{
    protected override void PlaySound() => AudioManager.instance?.PlayGlassBreak();
}
