using System.Numerics;

namespace Mirrorspear.Engine;

/// <summary>The arithmetic behind the Vector3 extension helpers that turn or damp vectors.</summary>
internal static class VectorSlerp
{
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        // Without a direction on one side there is no arc to follow: go straight.
        if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * t;
        Vector3 dir = TurnDirection(a / la, b / lb, t);
        return dir * (la + (lb - la) * t);
    }

    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float lc = current.Length(), lt = target.Length();
        if (lc < 1e-6f || lt < 1e-6f) return Vector3.MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 uc = current / lc, ut = target / lt;
        float angle = MathF.Acos(Maths.Clamp(Vector3.Dot(uc, ut), -1f, 1f));
        float length = Maths.MoveTowards(lc, lt, maxMagnitudeDelta);
        Vector3 dir = angle <= maxRadiansDelta ? ut : TurnDirection(uc, ut, Maths.Clamp01(maxRadiansDelta / angle));
        return dir * length;
    }

    /// <summary>The unit direction a fraction t of the arc from unit <paramref name="ua"/> to unit <paramref name="ub"/>.</summary>
    private static Vector3 TurnDirection(Vector3 ua, Vector3 ub, float t)
    {
        float dot = Maths.Clamp(Vector3.Dot(ua, ub), -1f, 1f);
        Vector3 axis = Vector3.Cross(ua, ub);
        float axisLength = axis.Length();
        if (axisLength < 1e-6f)
        {
            if (dot > 0f)
            {
                Vector3 mid = ua + (ub - ua) * t;
                return mid.LengthSquared() > 1e-12f ? Vector3.Normalize(mid) : ua;
            }
            // Opposite directions: every half-turn is as short as another; take one about a fixed perpendicular.
            axis = Vector3.Cross(MathF.Abs(ua.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, ua);
            axisLength = axis.Length();
        }
        float angle = MathF.Acos(dot) * t;
        return Vector3.Normalize(Vector3.Transform(ua, Quaternion.CreateFromAxisAngle(axis / axisLength, angle)));
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 originalTo = target;
        Vector3 change = Vector3.ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Past the target: stop on it rather than swing back.
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
