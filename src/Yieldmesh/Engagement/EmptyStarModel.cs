using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>One star button of the five-star dialog: a press chooses this many stars.</summary>
public sealed class EmptyStarModel : Behaviour
{
    public RateUSManager? manager;

    /// <summary>The star's number, counting from 1.</summary>
    public int currentIndex;

    protected override void OnEnable() => GetComponent<Button>()?.onClick.AddListener(onRateClicked);

    protected override void OnDisable() => GetComponent<Button>()?.onClick.RemoveListener(onRateClicked);

    public void onRateClicked() => manager?.onRateClicked(currentIndex);
}
