using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.App.Showcase;

public enum SpearHitKind { Mirror, Wall, Ragdoll }

/// <summary>What the flying spear met, where, and flying which way.</summary>
public readonly record struct SpearHit(SpearHitKind Kind, Vector3 Point, Vector3 Normal, Vector3 Direction, Collider Collider);
