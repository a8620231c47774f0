using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>The hub's rating dialog: shows the one of its four variants that fits the screen and the configured design.</summary>
public sealed class RateUsOrientationManager : Behaviour
{
    public SceneObject? LandscapeDialogType1, PortraitDialogType1, LandscapeDialogType2, PortraitDialogType2;

    protected override void OnEnable()
    {
        bool isPortrait = Screen.orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        bool stars = (GooglePlayReviewManager.Instance?.ReviewDialogType ?? 2) == 1;
        var chosen = stars ? (isPortrait ? PortraitDialogType1 : LandscapeDialogType1) : (isPortrait ? PortraitDialogType2 : LandscapeDialogType2);
        // A variant closed by its own button stays inactive; one left from another orientation must not show too.
        foreach (var v in (ReadOnlySpan<SceneObject?>)[LandscapeDialogType1, PortraitDialogType1, LandscapeDialogType2, PortraitDialogType2])
            if (v is not null && v != chosen) v.SetActive(false);
        chosen?.SetActive(true);
    }
}
