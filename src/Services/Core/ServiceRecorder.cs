namespace Mirrorspear.Services;

/// <summary>Records calls and events of every service to the feed and to the JSON-lines files.</summary>
public sealed class ServiceRecorder
{
    private readonly ServiceScheduler scheduler;
    private readonly ServiceLogFiles files;

    public ServiceFeed Feed { get; } = new();

    internal ServiceRecorder(ServiceScheduler scheduler, ServiceLogFiles files)
    {
        this.scheduler = scheduler;
        this.files = files;
    }

    /// <summary>The folder of the JSON-lines files, or null when the services keep no files.</summary>
    public string? LogFolder => files.Folder;

    public ServiceRecord Call(string service, string name, params (string Key, object? Value)[] parameters)
        => Add(service, ServiceRecordKind.Call, name, parameters);

    public ServiceRecord Event(string service, string name, params (string Key, object? Value)[] parameters)
        => Add(service, ServiceRecordKind.Event, name, parameters);

    private ServiceRecord Add(string service, ServiceRecordKind kind, string name, (string Key, object? Value)[] parameters)
    {
        var dict = new Dictionary<string, object?>(parameters.Length);
        foreach (var (k, v) in parameters) dict[k] = v;
        var r = new ServiceRecord(scheduler.Now, service, kind, name, dict);
        Feed.Add(r);
        files.Write(r);
        return r;
    }

    /// <summary>
    /// A line of a log kept beside the services' own (<c>services/&lt;file&gt;.jsonl</c>, set aside each run like
    /// theirs): one JSON object with exactly <paramref name="fields"/>.
    /// </summary>
    public void Line(string file, params (string Key, object? Value)[] fields) => files.WriteLine(file, fields);

    internal void Analytics(string service, string name, IReadOnlyDictionary<string, object?> parameters)
        => Feed.AddAnalytics(new AnalyticsEventRecord(scheduler.Now, service, name, parameters));

    internal void Revenue(RevenueRecord r) => Feed.AddRevenue(r);

    internal void Consent(string prompt, string answer) => Feed.AddConsent(new ConsentAnswerRecord(scheduler.Now, prompt, answer));

    internal void Toast(string text) => Feed.AddToast(text);

    internal void Schedule(ScheduledNotification n) => Feed.AddSchedule(n);

    /// <summary>Shows the start and the length of a secret, never the rest ("ab********").</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        int keep = secret.Length > 8 ? 2 : 0;
        return secret[..keep] + new string('*', secret.Length - keep);
    }
}
