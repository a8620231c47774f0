using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Holds one set of twist and swing limits per character joint of a ragdoll and writes them to the joints every frame.</summary>
public sealed class RagdollCharacterJointController : Behaviour
{
    [Serializable]
    public sealed class JointControl
    {
        public CharacterJoint? joint;
        public float lowTwistLimit = -20f;
        public float highTwistLimit = 20f;
        public float swing1Limit = 20f;
        public float swing2Limit = 20f;
    }

    public List<JointControl> joints = new();

    /// <summary>Rebuilds <see cref="joints"/> from the active character joints below the object, each with the default limits.</summary>
    public void CollectAllJoints()
    {
        joints.Clear();
        foreach (var j in GetComponentsInChildren<CharacterJoint>())
            joints.Add(new JointControl { joint = j });
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Collected {0} CharacterJoints from {1}", joints.Count, name));
    }

    protected override void Update()
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var c = joints[i];
            var j = c?.joint;
            if (c is null || j is null || j.isDestroyed) continue;
            j.lowTwistLimit = Limit(c.lowTwistLimit);
            j.highTwistLimit = Limit(c.highTwistLimit);
            j.swing1Limit = Limit(c.swing1Limit);
            j.swing2Limit = Limit(c.swing2Limit);
        }
    }

    private static SoftJointLimit Limit(float angle) => new() { limit = angle, bounciness = 0f, contactDistance = 0f };
}
