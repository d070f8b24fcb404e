using System.Globalization;

namespace Vaultline.Platform.Cloud;

/// <summary>
/// One configuration value, kept as text like the remote service sends it and read in the type the caller wants.
/// Text that does not read as the asked type gives that type's zero (false for a bool), never an exception;
/// the Try readers tell the two apart.
/// </summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueWords = { "1", "true", "t", "yes", "y", "on" };
    private static readonly string[] FalseWords = { "0", "false", "f", "no", "n", "off", "" };

    public ConfigValue(string text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    public long LongValue => TryGetLong(out var v) ? v : 0L;

    public double DoubleValue => TryGetDouble(out var v) ? v : 0.0;

    public bool BooleanValue => TryGetBoolean(out var v) && v;

    public bool TryGetLong(out long value) =>
        long.TryParse(StringValue.AsSpan().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public bool TryGetDouble(out double value)
    {
        if (double.TryParse(StringValue.AsSpan().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value)) return true;
        value = 0.0;
        return false;
    }

    public bool TryGetBoolean(out bool value)
    {
        var word = StringValue.Trim();
        value = false;
        for (int i = 0; i < TrueWords.Length; i++)
        {
            if (!string.Equals(word, TrueWords[i], StringComparison.OrdinalIgnoreCase)) continue;
            value = true;
            return true;
        }
        for (int i = 0; i < FalseWords.Length; i++)
            if (string.Equals(word, FalseWords[i], StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public override string ToString() => StringValue;
}
