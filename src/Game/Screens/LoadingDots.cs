using Mirrorspear.Engine;

namespace Mirrorspear.Game.Screens;

/// <summary>A loading screen's bar that fills over its loading time and three dots that count up, one, two, three, again.</summary>
public sealed class LoadingDots : Behaviour
{
    public Image? fillBar;

    /// <summary>Seconds for the bar to fill.</summary>
    public float LoadingTime = 3f;

    /// <summary>Exactly three.</summary>
    public SceneObject[] dots = [];

    /// <summary>Seconds between dot steps, in game time.</summary>
    public float delay = 0.5f;

    private int step;

    protected override void OnEnable()
    {
        var bar = fillBar;
        if (bar is null) return;
        bar.fillAmount = 0f;
        Tweens.To(() => bar.fillAmount, v => bar.fillAmount = v, 1f, LoadingTime).SetTarget(this);
    }

    protected override void OnDisable() => Tweens.Kill(this);

    protected override void Start()
    {
        if (dots is not { Length: 3 })
        {
            Log.Error("Please assign exactly 3 dots.");
            return;
        }
        StartRoutine(Dots());
    }

    private System.Collections.IEnumerator Dots()
    {
        while (true)
        {
            for (int i = 0; i < dots.Length; i++) dots[i]?.SetActive(i <= step);
            step = (step + 1) % 3;
            yield return Wait.Seconds(delay);
        }
    }
}
