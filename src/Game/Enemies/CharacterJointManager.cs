using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>Finds the ten humanoid joints of a ragdoll by their bones' names and switches joint projection on or off for all of them.</summary>
public sealed class CharacterJointManager : Behaviour
{
    public CharacterJoint? LeftUpLeg;
    public CharacterJoint? LeftLeg;
    public CharacterJoint? RightUpLeg;
    public CharacterJoint? RightLeg;
    public CharacterJoint? Spine1;
    public CharacterJoint? LeftArm;
    public CharacterJoint? LeftForeArm;
    public CharacterJoint? Head;
    public CharacterJoint? RightArm;
    public CharacterJoint? RightForeArm;

    /// <summary>Fills the ten fields from the character joints below, inactive ones included; the first matching rule wins, a later joint replaces an earlier one.</summary>
    public void AutoAssignJoints()
    {
        foreach (var j in GetComponentsInChildren<CharacterJoint>(true))
        {
            string n = j.name.ToLowerInvariant();
            if (n.Contains("leftupleg", StringComparison.Ordinal)) LeftUpLeg = j;
            else if (n.Contains("leftleg", StringComparison.Ordinal)) LeftLeg = j;
            else if (n.Contains("rightupleg", StringComparison.Ordinal)) RightUpLeg = j;
            else if (n.Contains("rightleg", StringComparison.Ordinal)) RightLeg = j;
            else if (n.Contains("spine1", StringComparison.Ordinal)) Spine1 = j;
            else if (n.Contains("leftarm", StringComparison.Ordinal)) LeftArm = j;
            else if (n.Contains("leftforearm", StringComparison.Ordinal)) LeftForeArm = j;
            else if (n.Contains("head", StringComparison.Ordinal)) Head = j;
            else if (n.Contains("rightarm", StringComparison.Ordinal)) RightArm = j;
            else if (n.Contains("rightforearm", StringComparison.Ordinal)) RightForeArm = j;
        }
        Log.Info("Joints auto-assigned successfully.");
    }

    public void EnableProjectionOnAll() => SetProjectionForAll(true);

    public void DisableProjectionOnAll() => SetProjectionForAll(false);

    public void SetProjectionForAll(bool state)
    {
        foreach (var j in (CharacterJoint?[])[LeftUpLeg, LeftLeg, RightUpLeg, RightLeg, Spine1, LeftArm, LeftForeArm, Head, RightArm, RightForeArm])
            if (j is not null && !j.isDestroyed) j.enableProjection = state;
        Log.Info("Projection set to " + (state ? "True" : "False") + " for all joints.");
    }
}
