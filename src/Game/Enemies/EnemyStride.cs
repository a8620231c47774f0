using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Swings a walking enemy's legs in step with how fast it goes, over whatever its animation does with the
/// rest of the body; a standing, riding or dead enemy is left alone.
/// </summary>
public sealed class EnemyStride : Behaviour
{
    public EnemyController? controller;
    public Transform? leftUpLeg, rightUpLeg, leftLeg, rightLeg;
    /// <summary>Swing of the thighs at full stride, degrees.</summary>
    public float swing = 32f;
    /// <summary>Strides per unit walked.</summary>
    public float cadence = 1.6f;

    [NonSerialized] private Vector3 last;
    [NonSerialized] private bool hasLast;
    [NonSerialized] private float phase, blend;

    protected override void LateUpdate()
    {
        var c = controller;
        var p = transform.position;
        if (c is null || c.isDead || c.enemyType != EnemyController.EnemyType.Walking || transform.parent is not null)
        {
            hasLast = false;
            return;
        }
        float dt = Time.deltaTime;
        float speed = 0f;
        if (hasLast && dt > 0f)
        {
            var d = p - last;
            d.Y = 0f;
            speed = d.Length() / dt;
        }
        last = p;
        hasLast = true;
        blend = Maths.MoveTowards(blend, speed > 0.05f ? 1f : 0f, dt * 4f);
        if (blend <= 0f) return;
        phase += speed * cadence * dt * MathF.PI * 2f;
        float s = MathF.Sin(phase) * swing * blend;
        float knee = MathF.Max(0f, -MathF.Cos(phase)) * swing * 1.2f * blend;
        float kneeOther = MathF.Max(0f, MathF.Cos(phase)) * swing * 1.2f * blend;
        Set(leftUpLeg, s, 0f);
        Set(rightUpLeg, -s, 0f);
        Set(leftLeg, -knee, 0f);
        Set(rightLeg, -kneeOther, 0f);
    }

    private static void Set(Transform? t, float x, float z)
    {
        if (t is null || t.isDestroyed) return;
        t.localRotation = Quaternion.Euler(x, 0f, z);
    }
}
