/*
 * Reads the host's network interfaces, battery, temperature and memory for DeviceSimulator, which
 * uses them where its settings do not override them. Nothing is cached: a call takes a fresh
 * reading, and the caller decides how often to ask. Battery, temperature and memory come from
 * Linux system files through small text parsers. Expected read failures end in a fallback value
 * instead of an exception, and DeviceSimulator relies on those values.
 */
using System.Globalization;
using System.Net.NetworkInformation;

namespace Mirrorspear.Services;

/// <summary>What this machine itself can tell: network interfaces, the power supply and memory (Linux files where they exist, the runtime's figures otherwise).</summary>
internal static class MachineReadings
{
    public static NetworkReachability Reachability()
    {
        try
        {
            bool wired = false, wireless = false, mobile = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel or NetworkInterfaceType.Unknown && !HasGateway(nic)) continue;
                // Without a gateway an interface reaches only its own link, so a host-only virtual
                // adapter that is up does not count as a connection.
                if (!HasGateway(nic)) continue;
                switch (nic.NetworkInterfaceType)
                {
                    case NetworkInterfaceType.Wireless80211: wireless = true; break;
                    case NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp: mobile = true; break;
                    default: wired = true; break;
                }
            }
            // A local network outranks a mobile one: with Ethernet and a modem both up, the answer
            // is the local network. If no flag is set, no interface qualified and the machine is
            // offline.
            if (wired || wireless) return NetworkReachability.ReachableViaLocalAreaNetwork;
            return mobile ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            // Interfaces that cannot be listed read as online, the same answer
            // DeviceSimulator.SafeProbe gives for a probe that throws.
            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
    }

    private static bool HasGateway(NetworkInterface nic)
    {
        try
        {
            var props = nic.GetIPProperties();
            foreach (var g in props.GatewayAddresses)
                if (g.Address is { } a && !a.Equals(System.Net.IPAddress.Any) && !a.Equals(System.Net.IPAddress.IPv6Any)) return true;
            return false;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // Rules out this interface alone; an exception let through would end the loop in
            // Reachability and turn the whole reading into online.
            return false;
        }
    }

    /// <summary>The first battery of the power supply, or none (a desktop).</summary>
    public static (float Level, BatteryStatus Status, float TemperatureC)? Battery() => Battery("/sys/class/power_supply");

    /// <summary>The first battery under a power-supply folder laid out as Linux's (one folder per supply, with <c>type</c>, <c>capacity</c>, <c>status</c>, <c>temp</c>).</summary>
    internal static (float Level, BatteryStatus Status, float TemperatureC)? Battery(string root)
    {
        try
        {
            if (!Directory.Exists(root)) return null;
            // Sorted because the file system promises no order; with BAT0 and BAT1 present, the
            // same one is picked on each call.
            foreach (var dir in Directory.GetDirectories(root).Order())
            {
                if (ReadText(Path.Combine(dir, "type")) != "Battery") continue;
                // A battery without a readable charge is passed over, and the search goes on to
                // the next supply.
                if (!int.TryParse(ReadText(Path.Combine(dir, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int capacity)) continue;
                var status = ReadText(Path.Combine(dir, "status")) switch
                {
                    "Charging" => BatteryStatus.Charging,
                    "Discharging" => BatteryStatus.Discharging,
                    "Full" => BatteryStatus.Full,
                    "Not charging" => BatteryStatus.NotCharging,
                    _ => BatteryStatus.Unknown,
                };
                // The file holds tenths of a degree: 315 gives 31.5. A missing or unreadable one
                // gives -1, the mark for unknown.
                float temp = int.TryParse(ReadText(Path.Combine(dir, "temp")), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tenths) ? tenths / 10f : -1f;
                return (Math.Clamp(capacity / 100f, 0f, 1f), status, temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Null tells DeviceSimulator.Battery to report a full, charging battery.
        return null;
    }

    /// <summary>A thermal reading of the machine in degrees Celsius, or -1.</summary>
    public static float Temperature()
    {
        string t = ReadText("/sys/class/thermal/thermal_zone0/temp");
        // The file holds thousandths of a degree: 45000 gives 45.
        return int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int milli) ? milli / 1000f : -1f;
    }

    /// <summary>Total and available memory in mebibytes (available -1 when the system does not say).</summary>
    public static (int TotalMb, long AvailableMb) Memory()
    {
        long total = -1, available = -1;
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal)) total = Kb(line) / 1024;
                    else if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)) available = Kb(line) / 1024;
                    // Stops reading as soon as both figures are in.
                    if (total >= 0 && available >= 0) break;
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Total is still -1 when the file is absent, lacks the line or could not be read. The
        // runtime's figure then replaces the total only; available keeps what it has.
        if (total < 0)
        {
            var gc = GC.GetGCMemoryInfo();
            total = gc.TotalAvailableMemoryBytes / (1024 * 1024);
        }
        return ((int)Math.Clamp(total, 0, int.MaxValue), available);
    }

    private static long Kb(string line)
    {
        // Dropping empty entries skips the padding, so in "MemTotal:   16384000 kB" the number is
        // always field 1; Memory divides it by 1024 to get 16000.
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : -1;
    }

    /// <summary>
    /// Missing and unreadable files both give empty text, which fails the callers' number parsing
    /// and leads to their defaults. Trimming matters for the exact comparisons: "Battery" followed
    /// by a line break would not match.
    /// </summary>
    private static string ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
