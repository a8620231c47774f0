/*
 * Welds two bodies with a ball socket, which pins the anchor point, and a fixed angle, which stops
 * relative rotation.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Mirrorspear.Engine;

/// <summary>Holds two bodies together rigidly.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b, Vector3 worldAnchor, List<Constraint> into)
    {
        var ball = Make<BallSocket>(world, a, b);
        ball.Initialize(worldAnchor.J());
        socket = ball;
        into.Add(ball);
        var f = Make<FixedAngle>(world, a, b);
        // Takes the bodies' current relative rotation as the one to hold, so they must already be
        // posed.
        f.Initialize();
        into.Add(f);
    }
}
