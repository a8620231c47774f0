namespace Mirrorspear.Services;

/// <summary>The advert kinds ByteBrew tracks.</summary>
public enum ByteBrewAdType { Interstitial = 0, Reward = 1, Banner = 2 }

/// <summary>
/// ByteBrew analytics and remote configuration: initialise (finished some time later), custom events
/// with string parameters, advert events, and a callback when the remote configurations have arrived.
/// </summary>
public interface IByteBrew
{
    void InitializeByteBrew();

    /// <summary>True once initialisation has finished.</summary>
    bool IsByteBrewInitialized();

    /// <summary>Loads the remote configurations; <paramref name="onUpdated"/> runs when they have arrived.</summary>
    void RemoteConfigsUpdated(Action onUpdated);

    string GetRemoteConfigForKey(string key, string defaultValue);

    void NewCustomEvent(string eventName);
    void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters);

    void TrackAdEvent(ByteBrewAdType adType, string adLocation);
}
