using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Builds a complete enemy (humanoid body with its ragdoll, face, props and controller) under a level's
/// object, template or live. The level loader fills <see cref="EnemySettings"/> from a level file.
/// </summary>
public static partial class EnemyBuilder
{
    /// <summary>What a level says about one enemy.</summary>
    public sealed class EnemySettings
    {
        public string name = "Enemy";
        public EnemyController.EnemyType type;
        public EnemyController.EnemyAnimationType animation;
        public Vector3 position;
        /// <summary>Turn about the vertical axis, degrees; 180 faces the camera.</summary>
        public float yaw = 180f;
        public float scale = 1f;
        /// <summary>Colour scheme index; any value is accepted (wrapped).</summary>
        public int palette;
        public Vector3? walkPoint1;
        public Vector3? walkPoint2;
        public float? walkDuration;
        public float? jumpHeight, jumpDuration, jumpDelay;
        public float? floatHeight, floatDuration;
        public float? infinityHeight, infinityDistance, infinityDuration;
        public bool lockX, lockY, lockZ;
    }

    /// <summary>Builds the enemy as a child of <paramref name="parent"/> (template or live); null builds it at the scene root.</summary>
    public static EnemyController Build(EnemySettings settings, Transform? parent)
    {
        var so = parent is not null && parent.sceneObject.isTemplate ? SceneObject.CreateTemplate(settings.name) : new SceneObject(settings.name);
        if (parent is not null) so.transform.SetParent(parent, false);
        so.transform.localPosition = settings.position;
        so.tag = "Enemy";
        var ec = so.AddComponent<EnemyController>();
        ec.enemyType = settings.type;
        ec.enemyAnimationType = settings.animation;
        return ec;
    }
}
