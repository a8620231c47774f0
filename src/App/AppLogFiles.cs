/*
 * Opens the log file and registers it with Log; a failure costs only a warning, so the run goes on
 * without the file.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.App;

/// <summary>The rolling log file in the data folder (<c>logs/mirrorspear.log</c>).</summary>
internal static class AppLogFiles
{
    /// <summary>
    /// The caller must remove and dispose the returned sink.
    /// </summary>
    public static ILogSink? Open(string dataDir)
    {
        try
        {
            var sink = new FileLogSink(dataDir);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e)
        {
            Log.Warning($"No log file in '{dataDir}': {e.Message}");
            return null;
        }
    }
}
