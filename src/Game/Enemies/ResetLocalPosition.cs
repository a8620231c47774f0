using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Remembers the local position its object had on its first frame; it changes nothing.</summary>
public sealed class ResetLocalPosition : Behaviour
{
    public Vector3 initialLocalPosition;

    protected override void Start() => initialLocalPosition = transform.localPosition;
}
