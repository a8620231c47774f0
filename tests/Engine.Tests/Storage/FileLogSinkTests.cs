/*
 * Checks a log sink that writes entries to logs/mirrorspear.log under a data folder, by sending
 * lines through real sinks and reading the result back from disk. Each test case owns one random
 * temp folder, which Dispose deletes afterwards. Entry builds the input, ReadShared reads the file
 * while a sink may still hold it open, and LinePattern splits a stamped line into time, level and
 * message. A test that registers its sink with the shared Log must remove it in a finally, because
 * that log outlives the test.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Mirrorspear.Engine.Tests.Storage;

public sealed partial class FileLogSinkTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ms-log-" + Guid.NewGuid().ToString("N"));

    private string LogFile => Path.Combine(folder, "logs", "mirrorspear.log");

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static LogEntry Entry(LogLevel level, string message) => new(level, message, DateTime.UtcNow, Environment.CurrentManagedThreadId);

    /// <summary>
    /// Opens with write and delete sharing because the sink may still have the file open for
    /// writing; a stricter share mode would make the open fail on Windows.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    /// <summary>
    /// Levels are padded to five characters, so "INFO " and the separator put two spaces before an
    /// info message.
    /// </summary>
    [GeneratedRegex(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (INFO |WARN |ERROR) (.*)$")]
    private static partial Regex LinePattern();

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    public void Long_lines_keep_characters_outside_the_basic_plane(string lead)
    {
        // Long enough to span the line buffer's pieces; one of the two leads puts a pair across a seam.
        string message = lead + string.Concat(Enumerable.Repeat("🗡", 400));
        // Each dagger is a surrogate pair, so the pairs start at even positions with no lead and
        // at odd ones after "a". A pair encoded in two halves would come out as replacement
        // characters and fail the comparison.
        using (var sink = new FileLogSink(folder))
            sink.Write(Entry(LogLevel.Info, message));
        Assert.EndsWith(" " + message + "\n", ReadShared(LogFile));
    }

    [Fact]
    public void Each_entry_is_one_stamped_line_readable_while_the_log_is_open()
    {
        using var sink = new FileLogSink(folder);
        // A second of slack, since the stamp is cut to milliseconds and may read slightly earlier
        // than the clock did.
        var before = DateTime.UtcNow.AddSeconds(-1);
        sink.Write(Entry(LogLevel.Info, "started"));
        sink.Write(Entry(LogLevel.Warning, "careful ✓"));
        sink.Write(Entry(LogLevel.Error, "broken\nat Frame()\r\nat Main()"));

        var lines = ReadShared(LogFile).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Three entries give five lines: the error's two further lines stand on their own,
        // indented by four spaces and without the \r. Stamped lines start with a digit, so a
        // leading space tells the two kinds apart.
        Assert.Equal(5, lines.Length);
        var stamped = lines.Where(l => !l.StartsWith(' ')).Select(l => LinePattern().Match(l)).ToList();
        Assert.All(stamped, m => Assert.True(m.Success));
        Assert.Equal(["INFO ", "WARN ", "ERROR"], stamped.Select(m => m.Groups[2].Value));
        Assert.Equal(["started", "careful ✓", "broken"], stamped.Select(m => m.Groups[3].Value));
        Assert.Equal(["    at Frame()", "    at Main()"], lines.Where(l => l.StartsWith(' ')));
        // Without AdjustToUniversal the parse would turn the Z time into local time, and the range
        // check would fail outside UTC.
        var t = DateTime.Parse(stamped[0].Groups[1].Value, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.InRange(t, before, DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void Lines_below_the_minimum_are_skipped_and_a_new_sink_appends()
    {
        using (var sink = new FileLogSink(folder, LogLevel.Warning))
        {
            sink.Write(Entry(LogLevel.Info, "chatter"));
            sink.Write(Entry(LogLevel.Warning, "first run"));
        }
        using (var sink = new FileLogSink(folder))
            sink.Write(Entry(LogLevel.Info, "second run"));
        var text = File.ReadAllText(LogFile);
        Assert.DoesNotContain("chatter", text);
        Assert.True(text.IndexOf("first run", StringComparison.Ordinal) < text.IndexOf("second run", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_rolls_at_its_limit_keeping_three_old_files_with_the_newest_lines()
    {
        const int limit = 2048;
        // A line takes 82 bytes, so 24 fit in 2048 and 400 lines roll the file many more than
        // three times.
        using (var sink = new FileLogSink(folder, maxBytes: limit))
            for (int i = 0; i < 400; i++) sink.Write(Entry(LogLevel.Info, $"line {i:D4} " + new string('x', 40)));

        var files = new[] { ".3", ".2", ".1", "" }.Select(s => LogFile + s).ToArray();
        Assert.All(files, f => Assert.True(File.Exists(f), f));
        Assert.False(File.Exists(LogFile + ".4"));
        Assert.Equal(4, Directory.GetFiles(Path.GetDirectoryName(LogFile)!).Length);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, limit));

        // Oldest to newest, the kept lines are one unbroken run that ends with the last line written.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(LinePattern().Match(l).Groups[3].Value[5..9], CultureInfo.InvariantCulture)).ToList();
        // The digits cut out by [5..9] follow "line ". A line lost, doubled or reordered at a roll
        // would break the run checked next.
        Assert.Equal(399, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_log_that_cannot_be_written_drops_lines_without_throwing()
    {
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "not a folder");
        File.WriteAllText(blocked, "");
        // The data folder is really a file, so the logs folder cannot be made below it.
        using var sink = new FileLogSink(blocked);
        Log.AddSink(sink);
        try
        {
            sink.Write(Entry(LogLevel.Error, "lost"));
            Log.Warning("through the log too");
            // At least two, not exactly two: tests running in parallel may send lines through the
            // shared log as well.
            Assert.True(sink.DroppedLines >= 2);
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        // The folder comes back: the sink recovers on the next line.
        File.Delete(blocked);
        sink.Write(Entry(LogLevel.Info, "back"));
        Assert.Contains("back", ReadShared(Path.Combine(blocked, "logs", "mirrorspear.log")));
    }

    [Fact]
    public void A_disposed_sink_ignores_late_lines()
    {
        var sink = new FileLogSink(folder);
        sink.Write(Entry(LogLevel.Info, "one"));
        sink.Dispose();
        sink.Write(Entry(LogLevel.Info, "two"));
        Assert.DoesNotContain("two", File.ReadAllText(LogFile));
    }

    [Fact]
    public void The_log_leaves_the_last_of_a_small_disk_to_saved_progress_and_goes_on_when_space_returns()
    {
        // A disk of 1.5 MB that the log file alone fills.
        long capacity = 1536 * 1024;
        using var capture = new HeadlessHost(dataPath: folder);
        using var sink = new FileLogSink(folder);
        // Free space is worked out from the log's real length. The lambda captures the variable,
        // so raising capacity later is seen by the next measurement.
        sink.Reserve.measure = _ => capacity - (File.Exists(LogFile) ? new FileInfo(LogFile).Length : 0);
        Log.AddSink(sink);
        try
        {
            string line = new('x', 200);
            // 5000 lines of 232 bytes are 1,160,000 bytes, less than the 1,572,864 of the disk, so
            // what stops the log is the reserve and not a full disk.
            for (int i = 0; i < 5000; i++) Log.Info(line);
            Assert.True(sink.StoppedForSpace);
            Assert.InRange(new FileInfo(LogFile).Length, capacity - DiskReserve.DefaultReserveBytes - DiskReserve.MeasureEveryBytes, capacity - DiskReserve.DefaultReserveBytes);
            Assert.Single(capture.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("the log stops writing there"));

            capacity += 4 * 1024 * 1024; // space freed
            int stoppedAt = ReadShared(LogFile).Length;
            for (int i = 0; i < 1000; i++) Log.Info(line);
            Assert.False(sink.StoppedForSpace);
            Assert.True(capture.LogCapture.Contains("has room again"));
            // Other tests log at the same time through the shared log: look for ours past the stop, not at the very end.
            Assert.Contains(line + "\n", ReadShared(LogFile)[stoppedAt..]);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
