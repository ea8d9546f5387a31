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
    public static WebLimits Current => Engine.HasCurrent ? Engine.Current.Settings.Web : Default;

    /// <summary>The limits the settings give, each one a default where it is not given or not readable.</summary>
    public static WebLimits Read(SettingsReader s) => new(
        s.Number("web.connect-timeout", 0, 86400) is double connect ? TimeSpan.FromSeconds(connect) : Default.ConnectTimeout,
        s.Number("web.stall-timeout", 0, 86400) is double stall ? TimeSpan.FromSeconds(stall) : Default.StallTimeout,
        s.Number("web.max-buffer-mib", 0, 1 << 24) is double buffer ? (long)(buffer * 1024 * 1024) : Default.MaxBufferBytes,
        s.Number("web.max-file-mib", 0, 1 << 24) is double file ? (long)(file * 1024 * 1024) : Default.MaxFileBytes);
}
