using Hopbeat.Platform;

namespace Hopbeat.Core;

/// <summary>
/// The game's settings, parsed once from the engine's <see cref="EngineOptions.Settings"/> (and
/// again only after they change): servers, store pages, the video run switches, and what the
/// launcher's run tools (the autoplay bots, the run reports) are asked to do. The names are the
/// ones --set, scripts and tests give; the engine's own are in <see cref="EngineSettings"/>.
/// </summary>
public sealed record GameSettings
{
    public const string SongServerName = "song-server";
    public const string VideoSiteName = "video-site";
    public const string VideoThumbnailSiteName = "video-thumbnail-site";
    public const string VideoRealHostsName = "video-real-hosts";
    public const string VideoBeatsName = "video-beats";
    public const string TrackFinderPlaceholdersName = "track-finder-placeholders";
    public const string MoreGamesUrlName = "more-games-url";
    public const string StoreUrlName = "store-url";
    public const string PrivacyUrlName = "privacy-url";
    public const string TermsUrlName = "terms-url";
    public const string VideoName = "video";
    public const string AutoplayName = "autoplay";
    public const string SongName = "song";
    public const string ReportName = "report";
    public const string AutoplayMissName = "autoplay-miss";
    public const string AutoplayReviveName = "autoplay-revive";
    public const string AutoplayPausesName = "autoplay-pauses";
    public const string AutoplayPauseFramesName = "autoplay-pause-frames";

    // Fallbacks for builds that ship no addresses of their own (reserved names that resolve nowhere).
    public const string DefaultMoreGamesUrl = "https://store.hopbeat.example/developer/hopbeat-studio";
    public const string DefaultStoreUrl = "https://store.hopbeat.example/apps/hopbeat";
    public const string DefaultPrivacyUrl = "https://hopbeat.example/privacy";
    public const string DefaultTermsUrl = "https://hopbeat.example/terms";

    /// <summary>The song server as configured (checked where it is used); null for the built-in one.</summary>
    public string? SongServer { get; init; }

    /// <summary>The video site as configured; null for the built-in one.</summary>
    public string? VideoSite { get; init; }

    /// <summary>A separate host for the video site's thumbnails; null for the site itself.</summary>
    public string? VideoThumbnailSite { get; init; }

    /// <summary>The hosts of the real video site; empty for the resolver's own list.</summary>
    public IReadOnlyList<string> VideoRealHosts { get; init; } = Array.Empty<string>();

    /// <summary>Video runs laid on the video's own beats (unless the player turned it off).</summary>
    public bool VideoBeats { get; init; } = true;

    /// <summary>The track finder lists a fixed set of tracks instead of the music folder.</summary>
    public bool TrackFinderPlaceholders { get; init; }

    public string MoreGamesUrl { get; init; } = DefaultMoreGamesUrl;
    public string StoreUrl { get; init; } = DefaultStoreUrl;
    public string PrivacyUrl { get; init; } = DefaultPrivacyUrl;
    public string TermsUrl { get; init; } = DefaultTermsUrl;

    /// <summary>A video file played as the first run; null for none.</summary>
    public string? Video { get; init; }

    /// <summary>The bots play (the name given at all turns them on, as --autoplay does, unless it says off).</summary>
    public bool Autoplay { get; init; }

    /// <summary>The song the hop bot plays: a catalogue ID or a music file; null for the default.</summary>
    public string? Song { get; init; }

    /// <summary>Where a run's report is written; null for no file.</summary>
    public string? Report { get; init; }

    /// <summary>True when a report was asked for at all (an empty path still records the run).</summary>
    public bool ReportAsked { get; init; }

    /// <summary>The landing (hop game) or platform (bounce) the bots miss on purpose, from 1; null for none.</summary>
    public int? AutoplayMiss { get; init; }

    /// <summary>After its planned miss the hop bot revives the run.</summary>
    public bool AutoplayRevive { get; init; }

    /// <summary>Landings after which the hop bot pauses the run, in order.</summary>
    public IReadOnlyList<int> AutoplayPauses { get; init; } = Array.Empty<int>();

    /// <summary>How many frames each of the bot's pauses lasts; null for the bot's own.</summary>
    public int? AutoplayPauseFrames { get; init; }

    /// <summary>The running engine's game settings.</summary>
    public static GameSettings Current => Of(Engine.Current);

    public static GameSettings Of(Engine engine) => engine.Options.Settings.Parsed(Read);

    /// <summary>Parses the engine's and the game's settings and warns about any name neither knows.</summary>
    public static void Check(Engine engine)
    {
        _ = engine.Settings;
        _ = Of(engine);
        engine.Options.Settings.WarnUnknown();
    }

    public static GameSettings Read(SettingsReader s) => new()
    {
        SongServer = s.Optional(SongServerName),
        VideoSite = s.Optional(VideoSiteName),
        VideoThumbnailSite = s.Optional(VideoThumbnailSiteName),
        VideoRealHosts = s.Text(VideoRealHostsName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        VideoBeats = s.Flag(VideoBeatsName, true),
        TrackFinderPlaceholders = s.Flag(TrackFinderPlaceholdersName, false),
        MoreGamesUrl = s.Text(MoreGamesUrlName, DefaultMoreGamesUrl),
        StoreUrl = s.Text(StoreUrlName, DefaultStoreUrl),
        PrivacyUrl = s.Text(PrivacyUrlName, DefaultPrivacyUrl),
        TermsUrl = s.Text(TermsUrlName, DefaultTermsUrl),
        Video = s.Optional(VideoName),
        Autoplay = s.Has(AutoplayName) && s.Flag(AutoplayName, true),
        Song = s.Optional(SongName),
        Report = s.Optional(ReportName),
        ReportAsked = s.Has(ReportName),
        AutoplayMiss = s.Int(AutoplayMissName, min: 1),
        AutoplayRevive = s.Flag(AutoplayReviveName, false),
        AutoplayPauses = s.Text(AutoplayPausesName).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => int.TryParse(p, out int at) ? at : 0).Where(at => at > 0).Order().ToArray(),
        AutoplayPauseFrames = s.Int(AutoplayPauseFramesName, min: 1),
    };
}
