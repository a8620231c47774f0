/*
 * Adds up frame time in one private clock and derives both the turn about Y and the sine bob from
 * it, with the height measured from the local position kept at Start; at the defaults a turn takes
 * four seconds.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Levels;

/// <summary>Turns and bobs a power-up so it reads as something to collect.</summary>
public class PickupSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bobHeight = 0.08f;
    public float bobSpeed = 2.4f;
    private Vector3 rest;
    private float phase;

    protected override void Start() => rest = transform.localPosition;

    protected override void Update()
    {
        phase += Time.deltaTime;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * degreesPerSecond * Maths.Deg2Rad);
        transform.localPosition = rest + new Vector3(0f, MathF.Sin(phase * bobSpeed) * bobHeight, 0f);
    }
}
