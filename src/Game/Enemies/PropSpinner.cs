using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Turns a prop part (a helicopter rotor, a saucer's lights) steadily on game time.</summary>
public sealed class PropSpinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0f, 720f, 0f);

    protected override void Update()
    {
        var step = degreesPerSecond * Time.deltaTime;
        transform.localRotation *= Quaternion.Euler(step.X, step.Y, step.Z);
    }
}
