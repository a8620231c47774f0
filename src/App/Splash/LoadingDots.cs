/*
 * Animates a loading screen by two independent paths: OnEnable tweens the bar from empty to full,
 * and Start launches an endless routine that redraws the dots after each delay.
 */
using System.Collections;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Splash;

/// <summary>The splash's loading screen: a bar that fills over <see cref="LoadingTime"/> seconds and three dots that step one, two, three.</summary>
public sealed class LoadingDots : Behaviour
{
    public Image? fillBar;
    public float LoadingTime = 2f;
    public SceneObject[] dots = [];
    public float delay = 0.5f;
    private int step;

    protected override void OnEnable()
    {
        if (fillBar is null) return;
        var bar = fillBar;
        bar.fillAmount = 0f;
        Tweens.To(() => bar.fillAmount, v => bar.fillAmount = v, 1f, LoadingTime).SetLink(sceneObject);
    }

    protected override void Start()
    {
        // The routine indexes dots 0 to 2, so another count stops it from starting; a null entry
        // is just skipped.
        if (dots is not { Length: 3 })
        {
            Log.Error("Please assign exactly 3 dots.");
            return;
        }
        StartRoutine(Dots());
    }

    private IEnumerator Dots()
    {
        while (true)
        {
            foreach (var d in dots) d?.SetActive(false);
            // Lights step + 1 dots: step 1 shows dots 0 and 1, and after step 2 it wraps to 0.
            for (int i = 0; i <= step; i++) dots[i]?.SetActive(true);
            step = (step + 1) % 3;
            yield return Wait.Seconds(delay);
        }
    }
}
