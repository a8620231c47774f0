using System.Numerics;
using Mirrorspear.Engine;
using Mirrorspear.Game.Hub;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// The completion screen's place for a native advert: a strip under the card that the hub fills with its
/// native advert holder the first time the screen shows. Whether an advert appears there is the hub's
/// call (its remote switch for native adverts); without a hub, or with them off, the strip stays empty.
/// </summary>
public sealed class NativeAdSlot : Behaviour
{
    /// <summary>Where the advert goes, in the screen's reference pixels.</summary>
    public RectTransform? area;

    private bool offered;

    /// <summary>Places the slot on <paramref name="panel"/>: under the completion card, clear of a bottom banner.</summary>
    public static NativeAdSlot Build(Transform panel)
    {
        var rt = UiKit.Place("NativeAdSlot", panel, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(900, 270));
        var slot = panel.sceneObject.AddComponent<NativeAdSlot>();
        slot.area = rt;
        return slot;
    }

    protected override void OnEnable()
    {
        if (offered || area is null || !HubBridge.IsConnected) return;
        offered = true;
        HubBridge.PlaceNativeAd(area);
    }
}
