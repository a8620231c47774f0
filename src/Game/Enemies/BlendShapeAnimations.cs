using System.Globalization;
using Mirrorspear.Engine;

namespace Mirrorspear.Game.Enemies;

/// <summary>
/// The enemy's face: eases its four blend shapes (sad, death, upper and lower smile) to the weights of
/// each expression with out-sine easing, in game time. The sad face is the lower smile shape alone.
/// </summary>
public class BlendShapeAnimations : Behaviour
{
    public const string TweenId = "BlendShapeAnimation";

    public SkinnedMeshRenderer? skinMeshRenderer;
    internal float holdTime = 0.5f;
    internal int _indexValueOF_Sad;
    internal float _animationTimeOF_Sad;
    internal int _indexValueOF_Death;
    internal float _animationTimeOF_Death;
    internal int _indexValueOF_SmileLower;
    internal int _indexValueOF_SmileUpper;
    internal float _animationTimeOF_Smile;
    [NonSerialized] private Sequence? currentSequence;
    private readonly string tweenID = TweenId;
    [NonSerialized] private Sequence? _seq;

    /// <summary>Sets the shape indices and durations (what the object template carries).</summary>
    public void Configure(int sad, int death, int smileLower, int smileUpper, float sadTime, float deathTime, float smileTime, float hold = 0.5f)
    {
        _indexValueOF_Sad = sad;
        _indexValueOF_Death = death;
        _indexValueOF_SmileLower = smileLower;
        _indexValueOF_SmileUpper = smileUpper;
        _animationTimeOF_Sad = sadTime;
        _animationTimeOF_Death = deathTime;
        _animationTimeOF_Smile = smileTime;
        holdTime = hold;
    }

    /// <summary>The relieved expression that is running, if any.</summary>
    internal Sequence? relievedSequence => _seq;

    /// <summary>Eases blend shape <paramref name="index"/> from its weight when the tween starts to <paramref name="to"/>.</summary>
    public Tween CreateBlendShapeTween(int index, float to, float duration)
    {
        var smr = skinMeshRenderer;
        var mesh = smr is not null && !smr.isDestroyed ? smr.sharedMesh : null;
        if (smr is null || mesh is null || index < 0 || index >= mesh.blendShapeCount)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[{0}] Invalid blendshape index {1} on {2}", name, index, mesh?.name ?? ""));
            return Tweens.DelayedCall(0f, null);
        }
        return Tweens.To(() => smr.GetBlendShapeWeight(index), w => smr.SetBlendShapeWeight(index, w), to, MathF.Max(duration, 0.0001f))
            .SetEase(Ease.OutSine)
            .SetLink(smr);
    }

    /// <summary>Plays a sequence as the face's expression, stopping every face's expression under the shared id.</summary>
    public void PlayAnimation(Sequence? newSequence)
    {
        Tweens.Kill(tweenID);
        currentSequence = newSequence;
        if (newSequence is not null && newSequence.IsActive() && !newSequence.IsComplete()) newSequence.SetId(tweenID);
    }

    public void PlaySad()
    {
        StopRelieved();
        Expression(0f, 0f, 0f, 100f);
    }

    public void SmilingAnimation() => Expression(0f, 0f, 100f, 100f);

    public void PlayHappyToNormal()
    {
        StopRelieved();
        Expression(0f, 0f, 0f, 0f);
    }

    public void PlaySadToDeath() => Expression(0f, 100f, 0f, 0f);

    private void Expression(float sad, float death, float smileUpper, float smileLower)
    {
        // Each shape eases on its own from where it is; a tween still running on a shape is left to run.
        CreateBlendShapeTween(_indexValueOF_Sad, sad, _animationTimeOF_Sad);
        CreateBlendShapeTween(_indexValueOF_Death, death, _animationTimeOF_Death);
        CreateBlendShapeTween(_indexValueOF_SmileUpper, smileUpper, _animationTimeOF_Smile);
        CreateBlendShapeTween(_indexValueOF_SmileLower, smileLower, _animationTimeOF_Smile);
        PlayAnimation(_seq);
    }

    /// <summary>Relieved: a full smile, held for <see cref="holdTime"/>, then back to normal.</summary>
    public void PlaySadToHappyToNormal()
    {
        StopRelieved();
        var seq = Tweens.Sequence()
            .SetLink(sceneObject)
            .SetId("bs_" + GetInstanceID().ToString(CultureInfo.InvariantCulture));
        _seq = seq;
        seq.Append(CreateBlendShapeTween(_indexValueOF_SmileUpper, 100f, _animationTimeOF_Smile))
            .Join(CreateBlendShapeTween(_indexValueOF_SmileLower, 100f, _animationTimeOF_Smile))
            .Join(CreateBlendShapeTween(_indexValueOF_Sad, 0f, _animationTimeOF_Sad))
            .Join(CreateBlendShapeTween(_indexValueOF_Death, 0f, _animationTimeOF_Death));
        if (holdTime > 0f) seq.AppendInterval(holdTime);
        seq.Append(CreateBlendShapeTween(_indexValueOF_SmileUpper, 0f, _animationTimeOF_Smile))
            .Join(CreateBlendShapeTween(_indexValueOF_SmileLower, 0f, _animationTimeOF_Smile));
        seq.Play();
    }

    private void StopRelieved()
    {
        if (_seq is not null && _seq.IsActive()) _seq.Kill();
    }

    protected override void OnDestroy() => Tweens.Kill(tweenID);
}
