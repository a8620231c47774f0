using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Steers its object after a target: speeds up to a top speed, slows down on the way in so it comes to rest at
/// a stop radius, and waits there. It keeps a fixed tilt (downward unless told otherwise) and leans toward where it
/// is going.
/// </summary>
public class SeekFollow : Behaviour
{
    public Transform? target;
    public float maxSpeed = 8f;
    public float accel = 30f;
    public float decel = 30f;
    public float stopRadius = 1.2f;
    public float slowRadius = 4f;
    public float turnSpeedDeg = 720f;
    private Vector3 _vel;

    /// <summary>The tilt an object keeps unless told otherwise, degrees about x, y and z.</summary>
    public static readonly Vector3 Tilt = new(55f, 0f, 0f);

    /// <summary>The tilt this object keeps: an enemy flies upright.</summary>
    public Vector3 tilt = Tilt;

    public Vector3 Velocity => _vel;

    /// <summary>Follows <paramref name="t"/>; none stops the movement.</summary>
    public void SetTarget(Transform? t) => target = t;

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One steering step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f || target is null || target.isDestroyed) return;
        var d = target.position - transform.position;
        float dist = d.Length();
        var dir = dist > 0.0001f ? d / dist : Vector3.Zero;
        if (dist <= stopRadius)
        {
            _vel = Vector3.Zero;
            return;
        }
        float cap = maxSpeed;
        if (dist < slowRadius)
            cap = slowRadius == stopRadius ? 0f : maxSpeed * Maths.Clamp01((dist - stopRadius) / (slowRadius - stopRadius));
        float braking = MathF.Sqrt(2f * decel * MathF.Max(dist - stopRadius, 0f));
        var desired = dir * MathF.Min(cap, braking);
        float rate = Vector3.Dot(_vel, desired) > 0f ? accel : decel;
        var change = desired - _vel;
        float most = rate * dt, len = change.Length();
        if (len > most && len > 0f) change *= most / len;
        _vel += change;
        transform.position += _vel * dt;

        var rest = Quaternion.Euler(tilt);
        transform.rotation = rest;
        if (_vel.LengthSquared() <= 0.000001f) return;
        float speed = _vel.Length();
        var forward = speed <= 0.00001f ? Vector3.Zero : _vel / speed;
        if (forward == Vector3.Zero) return;
        var look = Quaternion.LookRotation(forward, Vector3.UnitY);
        transform.rotation = Quaternion.Dot(rest, look) > 0.999999f
            ? look
            : Quaternion.RotateTowards(rest, look, turnSpeedDeg * dt);
    }
}
