/*
 * Checks the easing functions directly through EaseMath, then through running tweens, where the
 * default ease, a function or a curve decides how progress maps to the value.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Engine.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Built from the enum itself, so a newly added ease is tested without editing this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseMath.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseMath.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Expected values follow from the formulas: InQuad at 0.5 is 0.5 squared, 0.25, and OutQuad
    /// mirrors it as 1 - 0.25 = 0.75. The Back and Elastic eases leave the range 0 to 1, so results
    /// must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_at_key_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, EaseMath.Evaluate(ease, t), 5);

    /// <summary>
    /// A tween takes the default ease when it is created. Halfway through, a still shows 0.75 from
    /// the earlier default, while b shows 0.25 from InQuad.
    /// </summary>
    [Fact]
    public void Default_ease_can_be_changed_and_a_curve_replaces_the_ease()
    {
        using var host = new HeadlessHost();
        float a = 0f, b = 0f, c = 0f, d = 0f;
        Engine.Tweens.To(() => a, v => a = v, 1f, 1f);
        Engine.Tweens.defaultEase = Ease.InQuad;
        Engine.Tweens.To(() => b, v => b = v, 1f, 1f);
        Engine.Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(t => t < 0.5f ? 0f : 1f);
        // The curve's output is used as it is: it runs from 0 to 2, so at half time it gives 1.
        Engine.Tweens.To(() => d, v => d = v, 1f, 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 2f));
        host.Step(30);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.25f, b, 4);
        Assert.Equal(1f, c);
        Assert.Equal(1f, d, 4);
    }
}
