using System.Globalization;

namespace Mirrorspear.Services;

/// <summary>
/// A remote-configuration value with its typed readings. Like the real service, a text that does not
/// read as the asked type throws a <see cref="FormatException"/>; an unknown key is the static value
/// (empty text, 0, false).
/// </summary>
public readonly struct ConfigValue(string? text, ValueSource source)
{
    public ValueSource Source { get; } = source;

    public string StringValue => text ?? "";

    public long LongValue
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return 0;
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= long.MinValue && d <= long.MaxValue && Math.Floor(d) == d) return (long)d;
            throw new FormatException($"'{text}' is not a 64-bit integer.");
        }
    }

    public double DoubleValue
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return 0;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return d;
            throw new FormatException($"'{text}' is not a number.");
        }
    }

    public bool BooleanValue
    {
        get
        {
            if (string.IsNullOrEmpty(text)) return false;
            switch (text.Trim().ToLowerInvariant())
            {
                case "1" or "true" or "t" or "yes" or "y" or "on": return true;
                case "0" or "false" or "f" or "no" or "n" or "off": return false;
                default: throw new FormatException($"'{text}' is not a boolean.");
            }
        }
    }

    public override string ToString() => StringValue;
}
