using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mirrorspear.Services;

/// <summary>
/// Moves running services to another built-in profile, for a person watching the hub react (the inspector).
/// The simulators read their settings at each call, so copying the profile's answers into the live settings
/// is enough: what is in flight finishes as it was asked.
/// </summary>
public static class ServiceProfileSwitch
{
    /// <summary>False, with nothing changed, for a name that is not a profile.</summary>
    public static bool SwitchProfile(this PlatformServices services, string profile)
    {
        if (!ServiceProfiles.IsKnown(profile)) return false;
        var fresh = ServiceSettings.FromProfile(profile);
        var live = services.Settings;
        // The offline and flaky profiles bring their own network; leaving them goes back to the one the run had.
        if (live.Network.Mode is not (NetworkMode.Offline or NetworkMode.Flaky)) ownNetwork.AddOrUpdate(live, new StrongBox<NetworkMode>(live.Network.Mode));
        if (profile is not (ServiceProfiles.Offline or ServiceProfiles.Flaky))
            fresh.Network.Mode = ownNetwork.TryGetValue(live, out var own) ? own.Value : NetworkMode.Real;
        foreach (AdNetwork n in Enum.GetValues<AdNetwork>())
            foreach (AdFormat f in Enum.GetValues<AdFormat>())
                CopyInto(live.Ads.Behaviour(n, f), fresh.Ads.Behaviour(n, f));
        foreach (var (key, behaviour) in fresh.Services) CopyInto(live.Service(key), behaviour);
        CopyInto(live.Firebase, fresh.Firebase);
        CopyInto(live.Review, fresh.Review);
        CopyInto(live.AppUpdate, fresh.AppUpdate);
        CopyInto(live.Network, fresh.Network);
        CopyInto(live.AppsFlyer, fresh.AppsFlyer);
        live.Profile = profile;
        return true;
    }

    private static readonly ConditionalWeakTable<ServiceSettings, StrongBox<NetworkMode>> ownNetwork = new();

    // Settable values only: the settings are plain records of numbers, flags, enums and texts.
    private static void CopyInto<T>(T target, T source) where T : class
    {
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is null) continue;
            var type = Nullable.GetUnderlyingType(p.PropertyType) ?? p.PropertyType;
            if (type.IsValueType || type == typeof(string)) p.SetValue(target, p.GetValue(source));
        }
    }
}
