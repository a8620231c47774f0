using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Makes a rocket's flame flicker by stretching it along its length.</summary>
public sealed class PropFlicker : Behaviour
{
    public float speed = 22f;
    public float amount = 0.25f;

    private float phase;

    protected override void Update()
    {
        phase += Time.deltaTime * speed;
        float k = 1f + amount * (MathF.Sin(phase) * 0.6f + MathF.Sin(phase * 2.7f) * 0.4f);
        transform.localScale = new Vector3(1f, 1f, k);
    }
}
