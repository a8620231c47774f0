using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

/// <summary>A radial fill beside the counter: empties on each throw and fills again over <see cref="refillSeconds"/>.</summary>
public sealed class ReadyRing : Behaviour
{
    public SpearThrower? spear;
    public Image? ring;
    public float refillSeconds = 1f;

    private int seenThrows;
    private float since = float.MaxValue;

    protected override void Update()
    {
        if (spear is null || ring is null) return;
        if (spear.throws != seenThrows)
        {
            seenThrows = spear.throws;
            since = 0f;
        }
        else if (since < refillSeconds)
        {
            since += Time.deltaTime;
        }
        ring.fillAmount = Maths.Clamp01(since / refillSeconds);
    }
}
