/*
 * Builds the one animator controller the enemies share, writing its six clips as keyframes in
 * code. The first read of Controller runs Make, which calls one builder per clip and registers the
 * result as a state. The builders pass poses to Euler and Move, which spread the keys evenly over
 * the clip's length and add them as curves on a bone path. Looping clips end on the key they
 * started with, so the restart doesn't jump.
 */
using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// The enemies' body animations, shared by every enemy: "Idle", "dance_1", "dance_2", "waving",
/// "scared" (hands up, trembling) and "death". Clips turn the bones about their joints; the enemy's
/// left side is +x, and a limb's rotation about z swings it sideways, about x toward the front.
/// </summary>
public static class EnemyAnimations
{
    /// <summary>
    /// Curves find their bones by these slash-separated paths, so each part must equal the object
    /// name that EnemyBuilder gives it ("Body", "Hips", "Spine1", side + "Arm" and so on). Rename a
    /// bone in both places or its curves lose their target.
    /// </summary>
    private const string Hips = "Body/Hips";
    private const string Spine = Hips + "/Spine1";
    private const string Head = Spine + "/Head";
    private const string LArm = Spine + "/LeftArm", LFore = LArm + "/LeftForeArm";
    private const string RArm = Spine + "/RightArm", RFore = RArm + "/RightForeArm";
    private const string LUp = Hips + "/LeftUpLeg", LLeg = LUp + "/LeftLeg";
    private const string RUp = Hips + "/RightUpLeg", RLeg = RUp + "/RightLeg";

    /// <summary>
    /// Equals the local position BuildBody gives the hips. Position keys are written as this plus
    /// an offset, so moving the hips there means changing this too.
    /// </summary>
    private static readonly Vector3 HipsRest = new(0f, -0.05f, 0f);

    /// <summary>
    /// Made once, on first use; since every user gets the same instance, a change to it reaches all
    /// of them.
    /// </summary>
    private static readonly Lazy<AnimatorController> controller = new(Make);

    public static AnimatorController Controller => controller.Value;

    /// <summary>
    /// The loop flag is given both to the clip and to its state, so change the two together.
    /// </summary>
    private static AnimatorController Make()
    {
        var c = new AnimatorController("Enemy");
        c.AddState("Idle", Idle(), loop: true);
        c.AddState("dance_1", DanceOne(), loop: true);
        c.AddState("dance_2", DanceTwo(), loop: true);
        c.AddState("waving", Waving(), loop: true);
        c.AddState("scared", Scared(), loop: true);
        c.AddState("death", Death(), loop: false);
        c.SetDefaultState("Idle");
        return c;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Key i of n lands at period * i / (n - 1): five keys over 0.8 s fall at 0, 0.2, 0.4, 0.6 and
    /// 0.8. Pass at least two keys, because a single one would get the time 0 / 0, which is NaN.
    /// </summary>
    private static void Euler(AnimationClip clip, string path, float period, params Vector3[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (period * i / (keys.Length - 1), keys[i]);
        clip.AddEulerCurve(path, k);
    }

    /// <summary>
    /// Same even timing and same two-key minimum as Euler, but for the bone's local position.
    /// </summary>
    private static void Move(AnimationClip clip, string path, float period, params Vector3[] keys)
    {
        var k = new (float, Vector3)[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = (period * i / (keys.Length - 1), keys[i]);
        clip.AddPositionCurve(path, k);
    }

    /// <summary>
    /// Left and right arms carry opposite z signs because a positive turn swings a hanging limb
    /// toward +x, which is outward only on the left.
    /// </summary>
    private static AnimationClip Idle()
    {
        const float p = 2f;
        var c = new AnimationClip("Idle", p, loop: true);
        Move(c, Hips, p, HipsRest, HipsRest + V(0f, -0.015f, 0f), HipsRest);
        Euler(c, Spine, p, V(0, 0, 0), V(2, 0, 1.5f), V(0, 0, 0));
        Euler(c, Head, p, V(0, 0, -3), V(0, 0, 3), V(0, 0, -3));
        Euler(c, LArm, p, V(0, 0, 10), V(0, 0, 16), V(0, 0, 10));
        Euler(c, RArm, p, V(0, 0, -10), V(0, 0, -16), V(0, 0, -10));
        Euler(c, LFore, p, V(20, 0, 0), V(27, 0, 0), V(20, 0, 0));
        Euler(c, RFore, p, V(20, 0, 0), V(27, 0, 0), V(20, 0, 0));
        return c;
    }

    private static AnimationClip DanceOne()
    {
        const float p = 0.8f;
        var c = new AnimationClip("dance_1", p, loop: true);
        // Five keys make the hips dip twice per loop, at 0.2 s and 0.6 s, the moments when the
        // left and then the right knee comes up.
        Move(c, Hips, p, HipsRest + V(-0.05f, 0, 0), HipsRest + V(0, -0.05f, 0), HipsRest + V(0.05f, 0, 0), HipsRest + V(0, -0.05f, 0), HipsRest + V(-0.05f, 0, 0));
        Euler(c, Spine, p, V(0, 0, 8), V(0, 0, -8), V(0, 0, 8));
        Euler(c, Head, p, V(0, 0, -10), V(0, 0, 10), V(0, 0, -10));
        // The arms pump in turn: the left is highest (150) while the right is lowest (-128), and
        // they swap at 0.4 s.
        Euler(c, LArm, p, V(0, 0, 150), V(0, 0, 128), V(0, 0, 150));
        Euler(c, RArm, p, V(0, 0, -128), V(0, 0, -150), V(0, 0, -128));
        Euler(c, LFore, p, V(0, 0, 25), V(0, 0, -10), V(0, 0, 25));
        Euler(c, RFore, p, V(0, 0, 10), V(0, 0, -25), V(0, 0, 10));
        // Thigh and shin turns add up along the chain: 40 forward and -60 at the knee leave the
        // shin at -20, folded back under the raised thigh.
        Euler(c, LUp, p, V(0, 0, 0), V(40, 0, 0), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0));
        Euler(c, LLeg, p, V(0, 0, 0), V(-60, 0, 0), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0));
        Euler(c, RUp, p, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(40, 0, 0), V(0, 0, 0));
        Euler(c, RLeg, p, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(-60, 0, 0), V(0, 0, 0));
        return c;
    }

    private static AnimationClip DanceTwo()
    {
        const float p = 1f;
        var c = new AnimationClip("dance_2", p, loop: true);
        Move(c, Hips, p, HipsRest + V(-0.04f, 0, 0), HipsRest + V(0, -0.06f, 0), HipsRest + V(0.04f, 0, 0), HipsRest + V(0, -0.06f, 0), HipsRest + V(-0.04f, 0, 0));
        Euler(c, Spine, p, V(0, 0, 8), V(0, 0, -8), V(0, 0, 8));
        Euler(c, Head, p, V(0, 0, 0), V(12, 0, 0), V(0, 0, 0), V(12, 0, 0), V(0, 0, 0));
        // The right arm sweeps between overhead and low once per loop, while the left stays almost
        // still: 42 - 95 = -53 turns its forearm down and inward, hand toward the hip.
        Euler(c, RArm, p, V(0, 0, -165), V(0, 0, -30), V(0, 0, -165));
        Euler(c, RFore, p, V(0, 0, 0), V(0, 0, -10), V(0, 0, 0));
        Euler(c, LArm, p, V(0, 0, 42), V(0, 0, 38), V(0, 0, 42));
        Euler(c, LFore, p, V(0, 0, -95), V(0, 0, -90), V(0, 0, -95));
        // Both knees bend together at 0.25 s and 0.75 s, in time with the hip dips and the nods of
        // the head.
        Euler(c, LUp, p, V(0, 0, 0), V(20, 0, 0), V(0, 0, 0), V(20, 0, 0), V(0, 0, 0));
        Euler(c, LLeg, p, V(0, 0, 0), V(-30, 0, 0), V(0, 0, 0), V(-30, 0, 0), V(0, 0, 0));
        Euler(c, RUp, p, V(0, 0, 0), V(20, 0, 0), V(0, 0, 0), V(20, 0, 0), V(0, 0, 0));
        Euler(c, RLeg, p, V(0, 0, 0), V(-30, 0, 0), V(0, 0, 0), V(-30, 0, 0), V(0, 0, 0));
        return c;
    }

    private static AnimationClip Waving()
    {
        const float p = 1f;
        var c = new AnimationClip("waving", p, loop: true);
        Move(c, Hips, p, HipsRest, HipsRest + V(0, -0.012f, 0), HipsRest);
        Euler(c, Spine, p, V(0, 0, -3), V(0, 0, -4), V(0, 0, -3));
        Euler(c, Head, p, V(0, 0, 6), V(0, 0, 2), V(0, 0, 6));
        Euler(c, RArm, p, V(0, 0, -142), V(0, 0, -150), V(0, 0, -142));
        // Five keys against the upper arm's three give two swings of the forearm for each slow
        // rise of the arm.
        Euler(c, RFore, p, V(0, 0, -28), V(0, 0, 28), V(0, 0, -28), V(0, 0, 28), V(0, 0, -28));
        Euler(c, LArm, p, V(0, 0, 12), V(0, 0, 15), V(0, 0, 12));
        Euler(c, LFore, p, V(20, 0, 0), V(24, 0, 0), V(20, 0, 0));
        return c;
    }

    private static AnimationClip Scared()
    {
        const float p = 0.3f;
        var c = new AnimationClip("scared", p, loop: true);
        Move(c, Hips, p, HipsRest + V(0, -0.06f, 0), HipsRest + V(0.01f, -0.065f, 0), HipsRest + V(0, -0.06f, 0));
        Euler(c, Spine, p, V(6, 0, -1.5f), V(6, 0, 1.5f), V(6, 0, -1.5f));
        Euler(c, Head, p, V(8, 0, 3), V(8, 0, -3), V(8, 0, 3));
        // Upper arm and forearm tremble in opposite directions, so their sum barely moves: 155 +
        // 22 = 177, then 149 + 30 = 179. The hands stay almost straight up while the elbows shake.
        Euler(c, LArm, p, V(0, 0, 155), V(0, 0, 149), V(0, 0, 155));
        Euler(c, RArm, p, V(0, 0, -149), V(0, 0, -155), V(0, 0, -149));
        Euler(c, LFore, p, V(0, 0, 22), V(0, 0, 30), V(0, 0, 22));
        Euler(c, RFore, p, V(0, 0, -30), V(0, 0, -22), V(0, 0, -30));
        // The thighs lean inward and the shins turn back outward, which gives knocked knees.
        Euler(c, LUp, p, V(0, 0, -6), V(0, 0, -9), V(0, 0, -6));
        Euler(c, RUp, p, V(0, 0, 9), V(0, 0, 6), V(0, 0, 9));
        Euler(c, LLeg, p, V(0, 0, 10), V(0, 0, 12), V(0, 0, 10));
        Euler(c, RLeg, p, V(0, 0, -12), V(0, 0, -10), V(0, 0, -12));
        return c;
    }

    /// <summary>
    /// Two keys per curve make one straight move over 0.6 s with no way back. The arms start at the
    /// first idle pose (10 and -10); hips and legs have no curves here.
    /// </summary>
    private static AnimationClip Death()
    {
        const float p = 0.6f;
        var c = new AnimationClip("death", p, loop: false);
        Euler(c, Spine, p, V(0, 0, 0), V(-25, 0, 0));
        Euler(c, Head, p, V(0, 0, 0), V(-30, 0, 8));
        Euler(c, LArm, p, V(0, 0, 10), V(0, 0, 5));
        Euler(c, RArm, p, V(0, 0, -10), V(0, 0, -5));
        return c;
    }
}
