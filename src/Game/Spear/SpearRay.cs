using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Enemies;

namespace Mirrorspear.Game.Spear;

/// <summary>
/// The rays of the spear (aim, throw, preview): the nearest surface that matters, skipping what the spear
/// flies through without a thought — itself and what it carries, other spears, the dead, pickups and hurdles.
/// </summary>
internal static class SpearRay
{
    public enum Kind { None, Enemy, Mirror, Wall, Other }

    [ThreadStatic] private static RaycastHit[]? buffer;

    /// <summary>Nearest hit along the ray that is not transparent to the spear.</summary>
    public static bool Nearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, out Kind kind, out EnemyController? enemy, bool passEnemies = false)
    {
        var buf = buffer ??= new RaycastHit[64];
        hit = default;
        kind = Kind.None;
        enemy = null;
        if (!(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        int n = Physics.RaycastNonAlloc(origin, direction, buf, maxDistance, layerMask, QueryTriggerInteraction.Collide);
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var h = buf[i];
            if (h.distance >= best) continue;
            var k = Classify(h.collider, out var e);
            if (k == Kind.None || (passEnemies && k == Kind.Enemy)) continue;
            best = h.distance;
            hit = h;
            kind = k;
            enemy = e;
        }
        return kind != Kind.None;
    }

    /// <summary>What a collider is to the spear; None when the spear passes it by.</summary>
    public static Kind Classify(Collider? c, out EnemyController? enemy)
    {
        enemy = null;
        if (c is null || c.isDestroyed) return Kind.None;
        var e = c.GetComponentInParent<EnemyController>();
        if (e is not null)
        {
            if (e.isDead) return Kind.None;
            enemy = e;
            return Kind.Enemy;
        }
        if (c.CompareTag("Enemy")) return Kind.Enemy;
        if (c.GetComponentInParent<SpearMovement>() is not null) return Kind.None;
        if (c.CompareTag("Mirror")) return Kind.Mirror;
        if (c.CompareTag("Wall")) return Kind.Wall;
        if (c.isTrigger) return Kind.None;
        return Kind.Other;
    }
}
