using System.Numerics;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Builds the hub's object into the scene being built (the splash): the hub, the format modules, the
/// advert backdrop and the bridges' objects, wired together. The one place where the hub is put together.
/// </summary>
public static class HubBuilder
{
    /// <summary>The unit identifiers of this game (stand-ins until the store accounts exist).</summary>
    public static class Units
    {
        public const string AdmobOpenAd = "ca-app-pub-7310000000000000/1000000001";
        public const string AdmobBanner = "ca-app-pub-7310000000000000/1000000002";
        public const string AdmobDoubleBanner = "ca-app-pub-7310000000000000/1000000003";
        public const string AdmobMrect = "ca-app-pub-7310000000000000/1000000004";
        public const string AdmobInter = "ca-app-pub-7310000000000000/1000000005";
        public const string AdmobRVideo = "ca-app-pub-7310000000000000/1000000006";
        public const string AdmobRVInter = "ca-app-pub-7310000000000000/1000000007";
        public const string MaxOpenAd = "a1b2c3d4e5f60001";
        public const string MaxBanner = "a1b2c3d4e5f60002";
        public const string MaxDoubleBanner = "a1b2c3d4e5f60003";
        public const string MaxMrect = "a1b2c3d4e5f60004";
        public const string MaxInter = "a1b2c3d4e5f60005";
        public const string MaxRewarded = "a1b2c3d4e5f60006";
        public const string AdmobNative = "ca-app-pub-7310000000000000/1000000008";
    }

    /// <summary>Where the attribution developer key comes from; it is never written into the code or the logs.</summary>
    public const string AppsFlyerKeyVariable = "MIRRORSPEAR_APPSFLYER_DEV_KEY";

    // Without a configured key the simulated SDK gets a sandbox key that is no secret of anyone's.
    private const string SandboxAppsFlyerKey = "desktop-sandbox-key";

    public static Yieldmesh Build(HubServices? services, string splashSceneName, string mainMenuSceneName, string? appsFlyerKey = null, string storeId = "")
    {
        appsFlyerKey ??= Environment.GetEnvironmentVariable(AppsFlyerKeyVariable) is { Length: > 0 } key ? key : SandboxAppsFlyerKey;
        var root = new SceneObject("Yieldmesh");
        root.SetActive(false); // wake up once everything is wired
        var hub = root.AddComponent<Yieldmesh>();
        hub.services = services;
        if (services?.Recorder is { } recorder) AdDecisionFile.Attach(hub.Decisions, recorder);
        hub.SplashSceneName = splashSceneName;
        hub.MainMenuSceneName = mainMenuSceneName;
        hub.AppsFlyerID = appsFlyerKey;
        hub.ItunesID = storeId;
        hub.AdmobOpenAdID = Units.AdmobOpenAd;
        hub.AdmobBannerID = Units.AdmobBanner;
        hub.AdmobDoubleBannerID = Units.AdmobDoubleBanner;
        hub.AdmobMrectID = Units.AdmobMrect;
        hub.AdmobInterID = Units.AdmobInter;
        hub.AdmobRVideoID = Units.AdmobRVideo;
        hub.AdmobRVInterID = Units.AdmobRVInter;
        hub.MaxOpenAdID = Units.MaxOpenAd;
        hub.MaxBannerUnitID = Units.MaxBanner;
        hub.MaxDoubleBannerUnitID = Units.MaxDoubleBanner;
        hub.MaxMrectUnitID = Units.MaxMrect;
        hub.MaxInterestitialUnitID = Units.MaxInter;
        hub.MaxRewardedVideoUnitID = Units.MaxRewarded;
        HubEditorSettings.Apply(hub);

        root.AddComponent<AdScreenGuard>();
        root.AddComponent<OpenAdsManager>();
        root.AddComponent<InterestitialsManager>();
        root.AddComponent<RVManager>();
        root.AddComponent<AdmobBanners>();
        root.AddComponent<MaxBanners>();
        root.AddComponent<SetFirebaseDefaults>();

        hub.RVInterObj = Child(root, "RVInter");
        hub.RVInterObj.AddComponent<AdmobRVInter>();
        hub.AppsFlyerObj = Child(root, "AppsFlyer");
        hub.AppsFlyerObj.AddComponent<Yieldmesh_AppsFlyer>();
        hub.ByteBrewHelperObj = Child(root, "ByteBrew");
        hub.ByteBrewHelperObj.AddComponent<ByteBrewHelper>();
        hub.OpenAdBG = Backdrop(root);
        Engagement(root, hub, services);

        root.SetActive(true);
        return hub;
    }

    // The rating and no-internet dialogs, the review, the quality adjuster and the daily reminders.
    private static void Engagement(SceneObject root, Yieldmesh hub, HubServices? services)
    {
        hub.RateUsDialog = RatingDialogBuilder.Build(root.transform).sceneObject;
        hub.NoInternetDialog = NoInternetDialogBuilder.Build(root.transform).sceneObject;
        Child(root, "GooglePlayReviewManager", active: true).AddComponent<GooglePlayReviewManager>();
        Child(root, "QualityAdjuster", active: true).AddComponent<QualityAdjuster>();
        var reminders = Child(root, "DailyNotification", active: true).AddComponent<DailyNotification>();
        reminders.notifications = services?.Notifications;
        reminders.device = services?.Device;
    }

    private static SceneObject Child(SceneObject parent, string name, bool active = false)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        so.SetActive(active);
        return so;
    }

    // The cover held up around an app-open advert: it takes every press while the advert is asked for and on
    // screen, and is clear, so the splash or the game stays drawn under it until the (opaque) advert covers them.
    private static SceneObject Backdrop(SceneObject parent)
    {
        var canvasObject = RectTransform.CreateUiObject("OpenAdBG", parent.transform);
        canvasObject.SetActive(false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 900;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        var cover = RectTransform.CreateUiObject("Cover", canvasObject.transform);
        var rt = cover.GetComponent<RectTransform>()!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        var image = cover.AddComponent<Image>();
        image.color = new Color(0.02f, 0.02f, 0.04f, 0f);
        image.raycastTarget = true;
        return canvasObject;
    }
}
