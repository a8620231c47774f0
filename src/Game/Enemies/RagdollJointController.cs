using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// Scales the springs, dampers and angular limits of every joint below it by three percentages, always
/// relative to the values the joints had when it started, and keeps re-applying them (so the same
/// percentages always give the same joints).
/// </summary>
public sealed class RagdollJointController : Behaviour
{
    /// <summary>The captured settings of one joint; fields that do not apply to its kind stay zero.</summary>
    public struct JointSettings
    {
        public JointDrive angularXDrive;
        public JointDrive angularYZDrive;
        public JointDrive slerpDrive;
        public SoftJointLimit highAngularXLimit;
        public SoftJointLimit lowAngularXLimit;
        public SoftJointLimit angularYLimit;
        public SoftJointLimit angularZLimit;
        public SoftJointLimitSpring twistLimitSpring;
        public SoftJointLimitSpring swingLimitSpring;
        public SoftJointLimit lowTwistLimit;
        public SoftJointLimit highTwistLimit;
        public SoftJointLimit swing1Limit;
        public SoftJointLimit swing2Limit;

        public static JointSettings From(Joint? joint)
        {
            var s = new JointSettings();
            switch (joint)
            {
                case ConfigurableJoint c:
                    s.angularXDrive = c.angularXDrive;
                    s.angularYZDrive = c.angularYZDrive;
                    s.slerpDrive = c.slerpDrive;
                    s.highAngularXLimit = c.highAngularXLimit;
                    s.lowAngularXLimit = c.lowAngularXLimit;
                    s.angularYLimit = c.angularYLimit;
                    s.angularZLimit = c.angularZLimit;
                    break;
                case CharacterJoint ch:
                    s.twistLimitSpring = ch.twistLimitSpring;
                    s.swingLimitSpring = ch.swingLimitSpring;
                    s.lowTwistLimit = ch.lowTwistLimit;
                    s.highTwistLimit = ch.highTwistLimit;
                    s.swing1Limit = ch.swing1Limit;
                    s.swing2Limit = ch.swing2Limit;
                    break;
            }
            return s;
        }
    }

    public float dampingPercentage = 1f;
    public float springPercentage = 1f;
    public float limitPercentage = 1f;
    public bool autoApply = true;
    public List<Joint?> allJoints = new();
    public Dictionary<Joint, JointSettings> originalSettings = new();

    [NonSerialized] private readonly List<Joint> found = new();

    protected override void Start()
    {
        found.Clear();
        sceneObject.GetComponentsInChildren(found);
        foreach (var j in found) allJoints.Add(j);
        foreach (var j in allJoints)
            if (j is not null && !j.isDestroyed) originalSettings[j] = JointSettings.From(j);
        ApplyJointSettings();
    }

    protected override void Update()
    {
        if (autoApply) ApplyJointSettings();
    }

    public void SetDampingPercentage(float value)
    {
        dampingPercentage = Percentage(value);
        ApplyJointSettings();
    }

    public void SetSpringPercentage(float value)
    {
        springPercentage = Percentage(value);
        ApplyJointSettings();
    }

    public void SetLimitPercentage(float value)
    {
        limitPercentage = Percentage(value);
        ApplyJointSettings();
    }

    // NaN would slip through a clamp; it counts as the unscaled value.
    private static float Percentage(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 2f);

    /// <summary>Writes the captured values, scaled by the three percentages, to every controlled joint.</summary>
    public void ApplyJointSettings() => WriteJoints(asCaptured: false);

    /// <summary>Writes every captured drive, limit and limit spring back as it was, and sets the percentages to 1.</summary>
    public void ResetToOriginal()
    {
        WriteJoints(asCaptured: true);
        dampingPercentage = springPercentage = limitPercentage = 1f;
    }

    // One walk for both: the captured values as they were, or scaled into the joint's current ones. A scaled
    // slerp drive is written only where it drives the joint.
    private void WriteJoints(bool asCaptured)
    {
        for (int i = 0; i < allJoints.Count; i++)
        {
            var joint = allJoints[i];
            if (joint is null || joint.isDestroyed || !originalSettings.TryGetValue(joint, out var o)) continue;
            switch (joint)
            {
                case ConfigurableJoint c:
                    c.angularXDrive = Scaled(c.angularXDrive, o.angularXDrive, asCaptured);
                    c.angularYZDrive = Scaled(c.angularYZDrive, o.angularYZDrive, asCaptured);
                    if (asCaptured || c.rotationDriveMode == RotationDriveMode.Slerp) c.slerpDrive = Scaled(c.slerpDrive, o.slerpDrive, asCaptured);
                    c.highAngularXLimit = Scaled(c.highAngularXLimit, o.highAngularXLimit, asCaptured);
                    c.lowAngularXLimit = Scaled(c.lowAngularXLimit, o.lowAngularXLimit, asCaptured);
                    c.angularYLimit = Scaled(c.angularYLimit, o.angularYLimit, asCaptured);
                    c.angularZLimit = Scaled(c.angularZLimit, o.angularZLimit, asCaptured);
                    break;
                case CharacterJoint ch:
                    ch.twistLimitSpring = Scaled(ch.twistLimitSpring, o.twistLimitSpring, asCaptured);
                    ch.swingLimitSpring = Scaled(ch.swingLimitSpring, o.swingLimitSpring, asCaptured);
                    ch.lowTwistLimit = Scaled(ch.lowTwistLimit, o.lowTwistLimit, asCaptured);
                    ch.highTwistLimit = Scaled(ch.highTwistLimit, o.highTwistLimit, asCaptured);
                    ch.swing1Limit = Scaled(ch.swing1Limit, o.swing1Limit, asCaptured);
                    ch.swing2Limit = Scaled(ch.swing2Limit, o.swing2Limit, asCaptured);
                    break;
            }
        }
    }

    private JointDrive Scaled(JointDrive now, JointDrive captured, bool asCaptured)
    {
        if (asCaptured) return captured;
        now.positionDamper = captured.positionDamper * dampingPercentage;
        now.positionSpring = captured.positionSpring * springPercentage;
        return now;
    }

    private SoftJointLimitSpring Scaled(SoftJointLimitSpring now, SoftJointLimitSpring captured, bool asCaptured)
    {
        if (asCaptured) return captured;
        now.damper = captured.damper * dampingPercentage;
        now.spring = captured.spring * springPercentage;
        return now;
    }

    private SoftJointLimit Scaled(SoftJointLimit now, SoftJointLimit captured, bool asCaptured)
    {
        if (asCaptured) return captured;
        now.limit = captured.limit * limitPercentage;
        return now;
    }
}
