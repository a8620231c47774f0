namespace Mirrorspear.Services;

/// <summary>How a non-advert service answers: whether it is there at all, how fast, and how often it fails or stays silent.</summary>
public sealed class ServiceBehaviour
{
    public bool Available { get; set; } = true;
    public double LatencyMin { get; set; } = 0.1;
    public double LatencyMax { get; set; } = 0.5;
    public double Failure { get; set; }
    public double NoAnswer { get; set; }

    public ServiceBehaviour Clone() => (ServiceBehaviour)MemberwiseClone();
}

/// <summary>The names of the services in the settings, the logs and the feed.</summary>
public static class ServiceKeys
{
    public const string AdMob = "admob";
    public const string Max = "max";
    public const string Firebase = "firebase";
    public const string Messaging = "messaging";
    public const string ByteBrew = "bytebrew";
    public const string AppsFlyer = "appsflyer";
    public const string Consent = "consent";
    public const string Review = "review";
    public const string AppUpdate = "appUpdate";
    public const string Notifications = "notifications";
    public const string Device = "device";

    /// <summary>The services whose answers the "services" section of the settings shapes.</summary>
    public static readonly string[] Answering = [Firebase, Messaging, ByteBrew, AppsFlyer, Consent, Review, AppUpdate];
}
