namespace Mirrorspear.Engine;

public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc, int ThreadId);

/// <summary>Where log lines go. Sinks must not throw; a failing sink is dropped from the log.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Process-wide: the game, the hub and the engine write here from the main thread;
/// sinks are guarded by a lock so a stray worker thread cannot corrupt them.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] sinks = [];

    /// <summary>Lines below this level are not written to any sink.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) sinks = Array.FindAll(sinks, s => !ReferenceEquals(s, sink));
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    [ThreadStatic] private static List<(LogLevel Level, string Message)>? deferred;
    [ThreadStatic] private static bool draining;

    /// <summary>For a sink that must say something about itself: written once the current line has reached every sink.</summary>
    internal static void Defer(LogLevel level, string message) => (deferred ??= []).Add((level, message));

    public static void Write(LogLevel level, string message)
    {
        WriteToSinks(level, message);
        if (deferred is not { Count: > 0 } || draining) return;
        draining = true;
        try
        {
            while (deferred.Count > 0)
            {
                var (l, m) = deferred[0];
                deferred.RemoveAt(0);
                WriteToSinks(l, m);
            }
        }
        finally
        {
            draining = false;
        }
    }

    private static void WriteToSinks(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, DateTime.UtcNow, Environment.CurrentManagedThreadId);
        ILogSink[] current;
        lock (Gate) current = sinks;
        foreach (var sink in current)
        {
            try
            {
                lock (sink) sink.Write(entry);
            }
            catch
            {
                // A broken sink (full disk, closed console) must not take the game down with it.
                RemoveSink(sink);
            }
        }
    }
}

/// <summary>Keeps log lines in memory; tests read them. Optionally only the lines of one thread,
/// so that tests running side by side each see their own engine's lines.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> entries = [];
    private readonly int? onlyThread;
    public int Capacity { get; }

    public MemoryLogSink(int capacity = 10_000, bool currentThreadOnly = false)
    {
        Capacity = capacity;
        onlyThread = currentThreadOnly ? Environment.CurrentManagedThreadId : null;
    }

    public void Write(in LogEntry entry)
    {
        if (onlyThread is int t && entry.ThreadId != t) return;
        if (entries.Count >= Capacity) entries.RemoveAt(0);
        entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (this) return entries.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (this)
            return entries.Exists(e => (level is null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (this) entries.Clear();
    }
}

/// <summary>Writes to standard error (warnings and errors) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel Minimum { get; set; }

    public ConsoleLogSink(LogLevel minimum = LogLevel.Warning) => Minimum = minimum;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum) return;
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        } + entry.Message);
    }
}
