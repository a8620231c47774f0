/*
 * Takes the game's requests for the simple banner, the medium rectangle and the double banner
 * through a chain of gates, and hands those that pass to AdmobBanners or MaxBanners. A gate that
 * refuses records its reason and returns, so the later steps never run. The simple banner and the
 * medium rectangle run inside Guarded and store their placement in Ads, which their reports then
 * read back; the double banner does neither. The hide methods skip the gates and go to both
 * networks.
 */
using Mirrorspear.Services;

namespace Mirrorspear.Yieldmesh;

// The banner requests, each gate in the order it applies: connectivity, device quality, (for the medium
// rectangle) initialisation, the document's record, its switch, its start session; then its network.
public sealed partial class Yieldmesh
{
    /// <summary>
    /// The AdMob size, position and expandable flag serve only the AdMob path and bannerPosition
    /// only the Max one, so a caller supplies both sets without knowing which network the document
    /// names.
    /// </summary>
    public void ShowBanner(Placeholders BannerAdPlaceholderName, string subPlaceholder, AdSize AdmobAdsize, AdPosition AdmobAdPosition, BannerPosition bannerPosition, bool isBannerExpandable)
        => Guarded(nameof(ShowBanner), BannerAdPlaceholderName, "Exception While Showing Banner ", () =>
        {
            const string request = nameof(ShowBanner);
            var p = BannerAdPlaceholderName;
            // A null sub-placement becomes an empty string, so the decision records never carry
            // null.
            string sub = subPlaceholder ?? "";
            if (!checkForInternetOnly())
            {
                log("No Internet to Show Banner Ads");
                Refused(request, p, sub, "no internet");
                return;
            }
            if (QualityPoor()) { Refused(request, p, sub, "quality poor"); return; }
            // Stored after the connectivity and quality gates but before the document is read: a
            // request refused by those two leaves the previous placement standing, while one
            // refused further down has already replaced it.
            Ads.Requested(AdFormats.Banner, p, sub);
            mBannerExpandable = isBannerExpandable;
            var banners = Reader.getPlceHolderObj(Reader.SimpleBannerPlaceHolder);
            if (banners is null)
            {
                log("Banners Json Object is Null. Check JSON");
                Refused(request, p, sub, "no record in document");
                return;
            }
            var simple = banners.SimpleBanner!;
            if (!simple.Enabled)
            {
                log("Banners are Disabled from Json");
                Refused(request, p, sub, "disabled in document");
                return;
            }
            // The start session itself passes: with StartFromSession 3, session 2 is refused and
            // session 3 shows.
            if (SDKsessionNumber < simple.StartFromSession)
            {
                log("Banners Cannot be Shown Due to Session Number." + simple.StartFromSession + "/" + SDKsessionNumber);
                Refused(request, p, sub, SessionBelow(SDKsessionNumber, simple.StartFromSession));
                return;
            }
            // Runs before the network is chosen, so the AdMob module receives the size and
            // position even when Max serves the banner.
            AdmobBanners.Instance?.setAdmobSizeAndPositionForBanners(AdmobAdsize, AdmobAdPosition);
            // Only 2 selects AdMob; any other number in the document goes to Max.
            if (simple.Network == 2) AdmobBanners.Instance?.ShowBanner(AdmobAdsize, AdmobAdPosition, isBannerExpandable, simple.Adaptive);
            else MaxBanners.Instance?.ShowBanner(bannerPosition, simple.Adaptive);
            Shown(request, p, sub, NetworkName(simple.Network));
            string platform = simple.Network == 2 ? "Admob" : "Max";
            // While the bridges are not ready the report waits in the buffer, and pushBufferData
            // later sends it through the same LogAdShowRequestedData call. With EnableAppsflyer
            // off the check is always false, so the buffer is then the only route.
            if (isDirectReportingReady())
                FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.Banner, p, banner_subPlaceholder, platform);
            else
                setBufferDataObjs(new AdData(AdStatus.ShowAdRequested, AdFormats.Banner, p, banner_subPlaceholder, platform));
        });

    public void showBigBanner(Placeholders BannerAdPlaceholderName, string subPlaceholder, AdPosition AdmobAdPosition, AdViewPosition bannerPosition)
        => Guarded(nameof(showBigBanner), BannerAdPlaceholderName, "Exception While Showing BigBanner ", () =>
        {
            const string request = nameof(showBigBanner);
            var p = BannerAdPlaceholderName;
            string sub = subPlaceholder ?? "";
            if (!checkForInternetOnly())
            {
                log("No Internet to Show MRect Banner Ads");
                Refused(request, p, sub, "no internet");
                return;
            }
            if (QualityPoor()) { Refused(request, p, sub, "quality poor"); return; }
            Ads.Requested(AdFormats.MedRect, p, sub);
            // ShowBanner has no such gate. It stands ahead of the document lookup, so before
            // initialisation the recorded reason is this one, whatever the document says.
            if (!AdsSDKInitialized)
            {
                Refused(request, p, sub, "not initialised");
                QuitNotInitialized();
                return;
            }
            var banners = Reader.getPlceHolderObj(Reader.MrectPlaceHolder);
            if (banners is null)
            {
                log("MedRect Json Object is Null. Check JSON");
                Refused(request, p, sub, "no record in document");
                return;
            }
            var rect = banners.MedRect!;
            if (!rect.Enabled)
            {
                log("MedRect are Disabled from Json");
                Refused(request, p, sub, "disabled in document");
                return;
            }
            if (SDKsessionNumber < rect.StartFromSession)
            {
                log("MedRect Cannot be Shown Due to Session Number.");
                Refused(request, p, sub, SessionBelow(SDKsessionNumber, rect.StartFromSession));
                return;
            }
            AdmobBanners.Instance?.setBigBannerPosition(AdmobAdPosition);
            if (rect.Network == 2) AdmobBanners.Instance?.showBigBanner(AdmobAdPosition);
            else MaxBanners.Instance?.showBigBanner(bannerPosition);
            Shown(request, p, sub, NetworkName(rect.Network));
            // Sent at once, without the isDirectReportingReady check or the buffer that ShowBanner
            // uses.
            FirebaseManager.Instance.LogAdShowRequestedData(AdFormats.MedRect, p, Bigbanner_subPlaceholder, rect.Network == 2 ? "Admob" : "Max");
        });

    public void showSecondBanner(AdSize AdmobAdsize, AdPosition AdmobAdPosition, BannerPosition bannerPosition)
    {
        const string request = nameof(showSecondBanner);
        // This request takes no placement, so its decisions carry empty placement fields, and a
        // refusal names no network either.
        void Refuse(string reason) => Decide(request, "", "", "", "refused", reason);
        if (!checkForInternetOnly())
        {
            log("No Internet to Show Double Banner Ads");
            Refuse("no internet");
            return;
        }
        if (QualityPoor()) { Refuse("quality poor"); return; }
        // Asked before the record is fetched, so a missing record is already refused here, with
        // the reason "disabled in document".
        if (!canShowDoubleBanners())
        {
            log("Double Banners Cant be Shown as they are Disabled.");
            Refuse("disabled in document");
            return;
        }
        var banners = Reader.getPlceHolderObj(Reader.DoubleBannerPlaceholder);
        if (banners is null)
        {
            log("Doubke Banners Json Object is Null. Check JSON");
            Refuse("no record in document");
            return;
        }
        var dbl = banners.DoubleBanners!;
        if (SDKsessionNumber < dbl.StartFromSession)
        {
            log("Double Banners Cannot be Shown Due to Session Number." + dbl.StartFromSession + "/" + SDKsessionNumber);
            Refuse(SessionBelow(SDKsessionNumber, dbl.StartFromSession));
            return;
        }
        AdmobBanners.Instance?.setAdmobSizeAndPositionForDoubleBanners(AdmobAdsize, AdmobAdPosition);
        if (dbl.Network == 2) AdmobBanners.Instance?.showDoubleBanner(AdmobAdsize, AdmobAdPosition);
        else MaxBanners.Instance?.ShowDoubleBanner(bannerPosition);
        Decide(request, "", "", NetworkName(dbl.Network), "shown", "shown");
    }

    /// <summary>
    /// A missing record, a record without DoubleBanners and a switched-off one all give false.
    /// </summary>
    public bool canShowDoubleBanners() => Reader.getPlceHolderObj(Reader.DoubleBannerPlaceholder)?.DoubleBanners?.Enabled ?? false;

    /// <summary>
    /// Both modules are told, because the document's network is not consulted here and either one
    /// may hold the banner. No gate applies, so hiding also works offline or below the start
    /// session.
    /// </summary>
    public void hideBanner()
    {
        AdmobBanners.Instance?.hideBanner();
        MaxBanners.Instance?.hideBanner();
    }

    public void hideBigBanner()
    {
        AdmobBanners.Instance?.hideBigBanner();
        MaxBanners.Instance?.hideBigBanner();
    }

    public void hideSecondBanner()
    {
        AdmobBanners.Instance?.hideDoubleBanner();
        MaxBanners.Instance?.hideDoubleBanner();
    }
}
