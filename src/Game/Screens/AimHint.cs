using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Screens;

/// <summary>The "hold, aim, release" hint of the first levels; it fades out at the player's first press on the arena.</summary>
public sealed class AimHint : Behaviour
{
    /// <summary>The hint shows while the stored level is below this.</summary>
    public int levelsShown = 2;
    public CanvasGroup? group;

    private bool fading;

    protected override void OnEnable()
    {
        fading = false;
        bool show = PlayerUtilites.CurrentLevel < levelsShown;
        if (group is not null) group.alpha = show ? 1f : 0f;
    }

    protected override void Update()
    {
        if (fading || group is null || group.alpha <= 0f) return;
        // Pulse gently so the eye finds it.
        group.alpha = 0.75f + 0.25f * MathF.Sin(Time.unscaledTime * 4f);
        if (Input.GetMouseButtonDown(0) && !UiPointer.IsPointerOverUi())
        {
            fading = true;
            var g = group;
            Tweens.To(() => g.alpha, a => g.alpha = a, 0f, 0.3f).SetUpdate(true).SetTarget(this);
        }
    }

    protected override void OnDisable() => Tweens.Kill(this);
}
