using Mirrorspear.Engine;

namespace Mirrorspear.App;

/// <summary>The log file in the data folder.</summary>
internal static class AppLogFiles
{
    public static ILogSink? Open(string dataDir) => null;
}
