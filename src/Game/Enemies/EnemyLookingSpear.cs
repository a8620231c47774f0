using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;

namespace Mirrorspear.Game.Enemies;

/// <summary>Turns the enemy's head toward the spear, within limits, while the enemy lives.</summary>
public sealed class EnemyLookingSpear : Behaviour
{
    public EnemyController? enemyController;
    public bool LookingAtPlayer = true;
    public float minX = -50f;
    public float maxX = 35f;
    public float minY = -50f;
    public float maxY = 50f;

    protected override void LateUpdate()
    {
        if (!LookingAtPlayer || enemyController is null || enemyController.isDead)
        {
            transform.localRotation = Quaternion.Identity;
            return;
        }
        var spear = GameManager.instance?.Spear;
        if (spear is null || spear.isDestroyed) return;
        LookToward(spear.transform.position);
    }

    /// <summary>Looks at <paramref name="target"/>, keeping the pitch in [minX, maxX] and the yaw in [minY, maxY].</summary>
    public void LookToward(Vector3 target)
    {
        transform.LookAt(target);
        var e = transform.localEulerAngles;
        float x = e.X > 180f ? e.X - 360f : e.X;
        float y = e.Y > 180f ? e.Y - 360f : e.Y;
        transform.localEulerAngles = new Vector3(Maths.Clamp(x, minX, maxX), Maths.Clamp(y, minY, maxY), 0f);
    }
}
