using System.Collections;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>Leaving and coming back to the app: a return may show an app-open advert (or an interstitial) unless held back.</summary>
    protected override void OnApplicationFocus(bool focus)
    {
        if (FocusCounter <= 0)
        {
            // The focus notification that comes with the launch is no return.
            FocusCounter = 1;
            return;
        }
        if (!checkForInternetOnly()) return;
        if (!focus)
        {
            AppWentToBackGroundTime = HubClock.UtcNow;
            log("The App is in Bckground");
            return;
        }
        log("The App is No Longer in Bckground");
        if (pauseOpenAds)
        {
            log("Cannot Show Open Ads because they are Temporarily Disabled.");
            enableOpenAdsWhichWereTemporarilyPaused();
            return;
        }
        if (!AdsSDKInitialized) return;
        log("Show OpenAds on State Changed.");
        var open = Reader.getPlceHolderObj(Reader.OpenAdPlaceHolder);
        if (open is null) { log("OpenAds OnResume Json Object is Null. Check JSON"); return; }
        if (!open.OpenAd!.ShowOnResume) { log("OpenAds OnResume are Disabled from Json"); return; }
        if (open.OpenAd.Network != 2)
        {
            if (CR_OnResumeOpenAds is not null) StopRoutine(CR_OnResumeOpenAds);
            CR_OnResumeOpenAds = StartRoutine(OnResumeOpenAds());
            return;
        }
        var oam = OpenAdsManager.Instance;
        if (isBannerClicked)
        {
            isBannerClicked = false;
            enableOpenAdsWhichWereTemporarilyPaused();
        }
        else if (oam is null || !oam.ShowInterestitialOnResume)
        {
            oam?.checkForOpenAdsOnStateChanged(true);
        }
        else
        {
            ShowInterestitial(Placeholders.Revive, "OnResume");
            log("Trying to Show Inter Ads onResume.");
        }
    }

    /// <summary>The MAX branch looks one second after the return, so an advert started meanwhile wins.</summary>
    public IEnumerator OnResumeOpenAds()
    {
        yield return Wait.Realtime(1f);
        if (AdsSDKInitialized && !pauseOpenAds) OpenAdsManager.Instance?.checkForOpenAdsOnStateChanged(true);
        CR_OnResumeOpenAds = null;
    }

    /// <summary>Holds app-open adverts back while a full-screen moment of our own is on.</summary>
    public void pauseOpenAdsTemporarily()
    {
        pauseOpenAds = true;
        log("Temporary OpenAds Paused Enabled");
    }

    /// <summary>Ends the hold eight seconds from now; a new call restarts the eight seconds.</summary>
    public void enableOpenAdsWhichWereTemporarilyPaused()
    {
        log("Call sent to Enable Temporary OpenAds Paused");
        if (OpenAdWaitCoroutineTemp is not null)
        {
            StopRoutine(OpenAdWaitCoroutineTemp);
            OpenAdWaitCoroutineTemp = null;
        }
        OpenAdWaitCoroutineTemp = StartRoutine(pauseOpenAdTemp());
    }

    public IEnumerator pauseOpenAdTemp()
    {
        yield return Wait.Realtime(8f);
        pauseOpenAds = false;
        OpenAdWaitCoroutineTemp = null;
        log("Temporary OpenAds Paused Disabled");
    }

    public bool getIfOpenAdsArePaused() => pauseOpenAds;

    public bool isOpenAdsPaused() => pauseOpenAds;

    public bool getShowMultipleOpenAds()
    {
        var open = Reader.getPlceHolderObj(Reader.OpenAdPlaceHolder);
        if (open is null)
        {
            log("OpenAd Json Object is Null. Check JSON");
            return false;
        }
        if (open.OpenAd!.ShowOnResume) return true;
        log("OpenAds are Disabled on Resume from Json");
        return false;
    }
}
