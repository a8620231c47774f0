/*
 * Typed getters for remote configuration values, each handing Read a lambda that picks the
 * matching property. The caller's default comes back while the service is not ready or absent, and
 * also when the lookup or conversion throws, so a bad value is reported and logged rather than
 * passed on as an exception.
 */
using System.Globalization;

namespace Mirrorspear.Yieldmesh;

public sealed partial class FirebaseManager
{
    public long GetRemoteLong(string key, long DefaultValue)
        => Read(key, DefaultValue, v => v.LongValue, "remote value", "Retrieved remote value for key: {0}. Value: {1}");

    public bool GetRemoteValueBool(string key, bool DefaultValue)
        => Read(key, DefaultValue, v => v.BooleanValue, "remote boolean value", "Retrieved remote boolean value for key: {0}. Value: {1}");

    public double GetRemoteValueDouble(string key, double DefaultValue)
        => Read(key, DefaultValue, v => v.DoubleValue, "remote double value", "Retrieved remote double value for key: {0}. Value: {1}");

    public string GetRemoteValueString(string key, string DefaultValue)
        => Read(key, DefaultValue, v => v.StringValue, "remote string value", "Retrieved remote string value for key: {0}. Value: {1}");

    private T Read<T>(string key, T fallback, Func<Mirrorspear.Services.ConfigValue, T> read, string kind, string success)
    {
        try
        {
            // The flag rises once the defaults are registered, before the fetch ends, so a call
            // that passes here may still see a registered default.
            if (!_FirebaseOkToUse || Sdk is not { } sdk)
            {
                log("Firebase not ready. Returning default value for key: " + key);
                return fallback;
            }
            T value = read(sdk.RemoteConfig.GetValue(key));
            log(string.Format(CultureInfo.InvariantCulture, success, key, value));
            return value;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            // kind is joined into the format string itself, so it must contain no braces.
            log(string.Format(CultureInfo.InvariantCulture, "[Error] Exception while retrieving " + kind + " for key: {0}. Returning default value. Exception: {1}", key, e));
            return fallback;
        }
    }
}
