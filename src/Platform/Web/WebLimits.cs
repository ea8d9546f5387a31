using System.Globalization;

namespace Hopbeat.Platform;

/// <summary>
/// The limits every web request starts with: how long a connection may take, how long the server
/// may stay silent, and how many bytes a body may have in memory or in a file. Each comes from a
/// setting (<c>web.connect-timeout</c> and <c>web.stall-timeout</c> in seconds,
/// <c>web.max-buffer-mib</c> and <c>web.max-file-mib</c>); a request may change its own.
/// </summary>
public sealed record WebLimits(TimeSpan ConnectTimeout, TimeSpan StallTimeout, long MaxBufferBytes, long MaxFileBytes)
{
    /// <summary>Ten seconds to connect, twenty of silence, 64 MiB in memory, 4 GiB in a file.</summary>
    public static readonly WebLimits Default = new(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20), 64L << 20, 4L << 30);

    /// <summary>The running engine's limits, or the defaults when no engine runs.</summary>
    public static WebLimits Current
    {
        get
        {
            if (!Engine.HasCurrent)
            {
                return Default;
            }
            var s = Engine.Current.Options.Settings;
            return new WebLimits(
                Seconds(s, "web.connect-timeout", Default.ConnectTimeout),
                Seconds(s, "web.stall-timeout", Default.StallTimeout),
                Mebibytes(s, "web.max-buffer-mib", Default.MaxBufferBytes),
                Mebibytes(s, "web.max-file-mib", Default.MaxFileBytes));
        }
    }

    private static TimeSpan Seconds(Dictionary<string, string> s, string key, TimeSpan fallback)
    {
        if (s.TryGetValue(key, out var text) &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v < 86400)
        {
            return TimeSpan.FromSeconds(v);
        }
        if (s.ContainsKey(key))
        {
            Log.Warning($"setting {key}='{text}' is not a number of seconds; using {fallback.TotalSeconds:0.###}");
        }
        return fallback;
    }

    private static long Mebibytes(Dictionary<string, string> s, string key, long fallback)
    {
        if (s.TryGetValue(key, out var text) &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v < 1 << 24)
        {
            return (long)(v * 1024 * 1024);
        }
        if (s.ContainsKey(key))
        {
            Log.Warning($"setting {key}='{text}' is not a size in MiB; using {fallback >> 20}");
        }
        return fallback;
    }
}
