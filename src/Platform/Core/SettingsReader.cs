using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// Reads typed values out of a <see cref="SettingsBag"/> for one record, noting each name it is
/// asked for so that names nobody knows can be warned about. A value that does not parse is
/// logged and its default used: a wrong setting never stops the program.
/// </summary>
public sealed class SettingsReader
{
    private readonly SettingsBag _bag;

    internal SettingsReader(SettingsBag bag)
    {
        _bag = bag;
    }

    internal HashSet<string> NamesRead { get; } = new(StringComparer.Ordinal);
    internal List<string> PrefixesRead { get; } = new();

    /// <summary>
    /// The one spelling of on and off every setting shares: 1, true, yes, on and 0, false, no, off,
    /// in any case, spaces around ignored.
    /// </summary>
    public static bool TryParseFlag(string? text, out bool value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on":
                value = true;
                return true;
            case "0" or "false" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }

    /// <summary>True when the setting was given at all (an empty value counts).</summary>
    public bool Has(string name)
    {
        NamesRead.Add(name);
        return _bag.ContainsKey(name);
    }

    /// <summary>The setting's text; <paramref name="fallback"/> when it is not given.</summary>
    public string Text(string name, string fallback = "")
    {
        NamesRead.Add(name);
        return _bag.TryGetValue(name, out var v) ? v : fallback;
    }

    /// <summary>The setting's text, or null when it is not given or empty.</summary>
    public string? Optional(string name)
    {
        var v = Text(name);
        return v.Length > 0 ? v : null;
    }

    /// <summary>An on/off setting; missing or empty gives <paramref name="fallback"/>, anything unreadable too, with a warning.</summary>
    public bool Flag(string name, bool fallback)
    {
        var text = Text(name);
        if (text.Trim().Length == 0)
        {
            return fallback;
        }
        if (TryParseFlag(text, out bool value))
        {
            return value;
        }
        Log.Warning($"setting {name}='{text}' is not on or off (1, true, yes, on / 0, false, no, off); using {(fallback ? "on" : "off")}");
        return fallback;
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or null when not given or out of range (with a warning).</summary>
    public int? Int(string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var text = Text(name).Trim();
        if (text.Length == 0)
        {
            return null;
        }
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
        {
            return v;
        }
        Log.Warning($"setting {name}='{text}' is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; ignored");
        return null;
    }

    /// <summary>A finite number strictly above <paramref name="above"/> and below <paramref name="below"/>, or null when not given or not such a number (with a warning).</summary>
    public double? Number(string name, double above = double.NegativeInfinity, double below = double.PositiveInfinity)
    {
        var text = Text(name).Trim();
        if (text.Length == 0)
        {
            return null;
        }
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v) && v > above && v < below)
        {
            return v;
        }
        Log.Warning($"setting {name}='{text}' is not a number in range; ignored");
        return null;
    }

    /// <summary>Every setting whose name starts with <paramref name="prefix"/>, for a family of settings named by pattern.</summary>
    public IReadOnlyDictionary<string, string> Family(string prefix)
    {
        PrefixesRead.Add(prefix);
        return _bag.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
    }
}
