namespace Hopbeat.Platform;

/// <summary>
/// The engine's settings, parsed once from <see cref="EngineOptions.Settings"/> (see
/// <see cref="SettingsBag.Parsed{T}"/>). Names and defaults are those scripts and tests pass.
/// </summary>
public sealed record EngineSettings
{
    public const string AudioOffsetMsName = "audio-offset-ms";
    public const string AudioOutputName = "audio-output";
    public const string MusicDirName = "music-dir";
    public const string MsaaName = "msaa";
    public const string LightingName = "lighting";
    public const string MaxFpsName = "max-fps";
    public const string PresentPacingName = "present-pacing";
    public const string WindowRestoreName = "window-restore";

    /// <summary>"audio-offset-ms": the player's audio offset, -1000 to 1000 ms; null to use the one kept in the preferences.</summary>
    public double? AudioOffsetMs { get; init; }

    /// <summary>"audio-output=raylib": play through raylib's output rather than OpenAL.</summary>
    public bool RaylibAudio { get; init; }

    /// <summary>"music-dir": the folder the track finder lists, made absolute; null for the usual one.</summary>
    public string? MusicDir { get; init; }

    /// <summary>"msaa": on, off or auto (the default).</summary>
    public MsaaMode Msaa { get; init; }

    /// <summary>"lighting": vertex, pixel or auto (the default: per vertex under software GL).</summary>
    public LightingChoice Lighting { get; init; }

    /// <summary>"max-fps": the window's frame cap (0 for none); null when not given.</summary>
    public int? MaxFps { get; init; }

    /// <summary>"present-pacing": swap each frame at a steady point of its slot (on unless turned off).</summary>
    public bool PresentPacing { get; init; } = true;

    /// <summary>"window-restore": open the window where and as large as it last closed.</summary>
    public bool WindowRestore { get; init; }

    /// <summary>"web.*": the limits every web request starts with.</summary>
    public WebLimits Web { get; init; } = WebLimits.Default;

    /// <summary>"ads.*": the house ads' set-up given here; the ad settings files fill in the rest.</summary>
    public IReadOnlyDictionary<string, string> Ads { get; init; } = new Dictionary<string, string>();

    /// <summary>The settings of <paramref name="options"/>, as parsed last.</summary>
    public static EngineSettings Of(EngineOptions options) => options.Settings.Parsed(Read);

    public static EngineSettings Read(SettingsReader s) => new()
    {
        // Given but unreadable, the offset is 0 (with a warning), not the kept one.
        AudioOffsetMs = s.Has(AudioOffsetMsName) ? Math.Clamp(s.Number(AudioOffsetMsName) ?? 0, -1000, 1000) : null,
        RaylibAudio = s.Text(AudioOutputName) == "raylib",
        MusicDir = s.Optional(MusicDirName) is { } dir ? Path.GetFullPath(dir) : null,
        Msaa = s.Text(MsaaName).Trim().ToLowerInvariant() switch
        {
            "4" => MsaaMode.On,
            var t when SettingsReader.TryParseFlag(t, out bool on) => on ? MsaaMode.On : MsaaMode.Off,
            _ => MsaaMode.Auto,
        },
        Lighting = s.Text(LightingName).Trim().ToLowerInvariant() switch
        {
            "vertex" => LightingChoice.Vertex,
            "pixel" => LightingChoice.Pixel,
            _ => LightingChoice.Auto,
        },
        MaxFps = s.Int(MaxFpsName, min: 0),
        PresentPacing = s.Flag(PresentPacingName, true),
        WindowRestore = s.Flag(WindowRestoreName, false),
        Web = WebLimits.Read(s),
        Ads = s.Family("ads."),
    };
}
