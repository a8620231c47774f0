namespace Mirrorspear.Yieldmesh;

/// <summary>The stages of an advert's life that analytics reports; each name is also the event's name.</summary>
public enum AdStatus
{
    AdRequest = 0,
    AdClick = 1,
    AdPaid = 2,
    AdFailedToShow = 3,
    ShowAdRequested = 4,
    AdFailedToShowIsNull = 5,
}
