using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

/// <summary>
/// Keeps the advert document (the local text resource first, the remote one after each fetch), answers
/// lookups by placeholder and works out which networks the document uses.
/// </summary>
public sealed class PlaceholderReader
{
    public static PlaceholderReader Instance => PerEngine<PlaceholderReader>.Get();

    public string jsonFileName = "AdsConfig";
    private Root? _root;
    public string SimpleBannerPlaceHolder = "BannerAds";
    public string MrectPlaceHolder = "Mrect";
    public string DoubleBannerPlaceholder = "DoubleBanners";
    public string OpenAdPlaceHolder = "OpenAds";
    public string RVInterPlaceholder = "RVInters";
    public string ConfigName = "Configs";

    public bool isMaxEnabled;
    public bool isAdmobEnabled;
    public bool areRewardedAdmob, areRewardedMax;
    public bool areInterAdmob, areInterMax;
    public bool areBannerAdmob, areBannerMax;

    /// <summary>The current document; null until one was read.</summary>
    public Root? root => _root;

    /// <summary>Where the current document came from: "local" or "remote" (null when there is none).</summary>
    public string? source { get; private set; }

    /// <summary>Reads the local document and applies its settings. A broken resource keeps what was there, with one line that says why.</summary>
    public void getfromFile()
    {
        string? text;
        try
        {
            text = Application.LoadTextResource(jsonFileName);
        }
        catch (Exception e)
        {
            Log.Warning($"Yieldmesh: the local advert document '{jsonFileName}' cannot be read: {e.Message}");
            return;
        }
        if (text is null)
        {
            Log.Warning($"Yieldmesh: the local advert document (text resource \"{jsonFileName}\" in content/) is missing; adverts stay off until a remote one arrives.");
            return;
        }
        var parsed = Read(text, LocalName, out string? problem);
        if (parsed is null)
        {
            Log.Warning($"Yieldmesh: {LocalName} is not valid: {problem}; it is ignored.");
            return;
        }
        _root = parsed;
        source = "local";
        TraverseRoot(_root);
        HubSettings.ApplyLocal(this);
    }

    /// <summary>Replaces the document with a fetched text; one that does not parse brings the local document back.</summary>
    public void setRemoteJson(string? jsonStrVal)
    {
        if (jsonStrVal is null || jsonStrVal.Length < 50)
        {
            Yieldmesh.LogIfHub("Failed to Read Placeholder Json from Remote");
            return;
        }
        var parsed = Read(jsonStrVal, RemoteName, out string? problem);
        if (parsed is not null)
        {
            _root = parsed;
            source = "remote";
            TraverseRoot(_root);
            Yieldmesh.LogIfHub("Placeholder Json Read from Remote Successfully");
            return;
        }
        Log.Warning($"Yieldmesh: {RemoteName} is not valid: {problem}.");
        Yieldmesh.LogIfHub("Unable to Read Remote Json for Placeholders. Trying Local Now.");
        getfromFile();
    }

    private const string RemoteName = "the remote advert document (key \"AdsConfig\")";
    private string LocalName => $"the local advert document (text resource \"{jsonFileName}\" in content/)";

    // Parses member by member: each damaged member and each gap gets its own warning, the rest stands.
    private static Root? Read(string text, string document, out string? problem)
    {
        var warnings = new List<string>();
        var parsed = AdsConfigParser.Parse(text, document, warnings, out problem);
        foreach (var w in warnings) Log.Warning("Yieldmesh: " + w);
        if (parsed is null) return null;
        if (AdsConfigParser.Gaps(parsed) is { } gaps)
        {
            string settings = parsed.Configs?.Config is null
                ? $"; it has no settings record (Configs.Config), so the hub runs with {AdsConfigParser.DefaultSettingsText()}"
                : "";
            Log.Warning($"Yieldmesh: {document} lacks {gaps}; lookups of those fall back{settings}.");
        }
        return parsed;
    }

    /// <summary>The format-wide placeholders by their lookup names; null for any other text or without a document.</summary>
    public Placeholder? getPlceHolderObj(string placeholders)
    {
        if (_root is null) return null;
        if (placeholders == SimpleBannerPlaceHolder || placeholders == MrectPlaceHolder || placeholders == DoubleBannerPlaceholder)
            return Complete(_root.BannerAds);
        if (placeholders == OpenAdPlaceHolder) return Complete(_root.OpenAds);
        if (placeholders == RVInterPlaceholder) return Complete(_root.RVInters);
        if (placeholders == ConfigName) return Complete(_root.Configs);
        return null;
    }

    /// <summary>The slot placeholder of the same name; <see cref="Root.Default"/> when it is missing or incomplete.</summary>
    public Placeholder? getPlceHolderObj(Yieldmesh.Placeholders placeholders)
    {
        if (_root is null) return null;
        var found = _root.Slot(placeholders);
        if (found is not null && !found.MissingRecords().Any()) return found;
        string why = found is null
            ? $"the placeholder '{placeholders}' is missing"
            : $"the placeholder '{placeholders}' lacks {string.Join(", ", found.MissingRecords())}";
        Yieldmesh.LogIfHub("There is an issue with yout Ads JSON please verify it if it contains all the placeholders. Meanwhile returning Default Placeholder: Exception is " + why);
        return Complete(_root.Default);
    }

    // A placeholder whose records are not all there is treated as absent, so no caller reads a missing record.
    private static Placeholder? Complete(Placeholder? p) => p is not null && !p.MissingRecords().Any() ? p : null;

    /// <summary>Works out from every placeholder which networks must be started and loaded.</summary>
    public void TraverseRoot(Root? root)
    {
        if (root is null)
        {
            Yieldmesh.LogIfHub("Root is null");
            return;
        }
        isMaxEnabled = isAdmobEnabled = areRewardedAdmob = areRewardedMax = false;
        areInterAdmob = areInterMax = areBannerAdmob = areBannerMax = false;
        foreach (var p in root.Members())
        {
            if (p is null) continue;
            bool failOver = p.Config?.ShowAdmobOnMaxFailOver ?? false;
            if (Net(p.OpenAd) == 1 || Net(p.Inter) == 1 || Net(p.RV) == 1 || Net(p.SimpleBanner) == 1 || Net(p.MedRect) == 1 || Net(p.DoubleBanners) == 1)
                isMaxEnabled = true;
            if (Net(p.OpenAd) == 2 || Net(p.RVInter) == 2 || Net(p.Inter) == 2 || Net(p.RV) == 2 || Net(p.SimpleBanner) == 2 || Net(p.MedRect) == 2 || Net(p.DoubleBanners) == 2)
                isAdmobEnabled = true;
            if (Net(p.Inter) == 2) areInterAdmob = true;
            else if (Net(p.Inter) == 1)
            {
                areInterMax = true;
                if (failOver) { isAdmobEnabled = true; areInterAdmob = true; }
            }
            if (p.RV is { Enabled: true } rv)
            {
                if (rv.Network == 2) areRewardedAdmob = true;
                else if (rv.Network == 1)
                {
                    areRewardedMax = true;
                    if (failOver) { isAdmobEnabled = true; areRewardedAdmob = true; }
                }
            }
            if (Net(p.SimpleBanner) == 1 || Net(p.MedRect) == 1 || Net(p.DoubleBanners) == 1) areBannerMax = true;
            else if (Net(p.SimpleBanner) == 2 || Net(p.MedRect) == 2 || Net(p.DoubleBanners) == 2) areBannerAdmob = true;
        }
    }

    private static int Net(AdType? t) => t?.Network ?? 0;

    /// <summary>The reader keeps quiet; its callers say what matters.</summary>
    public void log(string msg) { }
}
