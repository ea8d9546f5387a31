/*
 * Turns the argument array into one CommandLine object, or into null plus a one-line error. A
 * first argument without a leading dash makes the run a sub-command, and what follows it is stored
 * unread; SubCommands.Run takes such a name and argument list. Otherwise a single left-to-right
 * pass matches each option in a switch, fetches its value through a local helper and checks it
 * before storing it. The setters are private, so callers only read the result. The usage text is
 * written by hand beside the parser, so an option added to one must be added to the other.
 */
using System.Globalization;
using Hopbeat.Core;

namespace Hopbeat.Cli;

/// <summary>The options of the hopbeat command.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null when not given; otherwise the text as typed, which Parse has put through
    /// WebAddressProblem.
    /// </summary>
    public string? SongServer { get; private set; }
    public string? VideoSite { get; private set; }
    public string? MusicDir { get; private set; }
    /// <summary>
    /// Width and Height hold the defaults until --size passes its checks, and both then lie between
    /// 64 and 8192.
    /// </summary>
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>True when --size was given: the window then opens at that size, not where it was last.</summary>
    public bool SizeGiven { get; private set; }
    public string? Scene { get; private set; }
    public bool Autoplay { get; private set; }
    public string? Song { get; private set; }
    public string? Video { get; private set; }
    public string? Report { get; private set; }
    /// <summary>
    /// Null when not given, otherwise 1 or more: Parse refuses 0.
    /// </summary>
    public int? MissAt { get; private set; }
    public int? Frames { get; private set; }
    /// <summary>
    /// Null means the option was not given, which differs from 0, the value that asks for no cap;
    /// when set it lies between 0 and 1000.
    /// </summary>
    public int? MaxFps { get; private set; }
    /// <summary>
    /// Null when not given, otherwise exactly auto, on or off in lower case.
    /// </summary>
    public string? Msaa { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Parse sets this flag and reads on, so a wrong option after --help still gives an error
    /// instead of a result.
    /// </summary>
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>Settings given with --set KEY=VALUE, in order.</summary>
    public List<KeyValuePair<string, string>> Sets { get; } = new();

    /// <summary>A sub-command such as "song-server", with its own arguments.</summary>
    public string? Command { get; private set; }
    /// <summary>
    /// Empty rather than null when no sub-command was given, so it can be passed on without a null
    /// check.
    /// </summary>
    public string[] CommandArgs { get; private set; } = Array.Empty<string>();

    /// <summary>
    /// The indentation of the closing quotes is cut from each line of this raw string, so no line
    /// of text may start further left than they do.
    /// </summary>
    public static string Usage => """
        usage: hopbeat [options]
               hopbeat song-server --root DIR --port N [--address IP]
               hopbeat video-site --root DIR --port N [--address IP]
               hopbeat tracks [--music-dir DIR] [--placeholders]
               hopbeat video search QUERY [--pages N] [--video-site URL]
               hopbeat beats FILE  (prints the tempo and beats of a sound file as JSON)
        options:
          --data-dir DIR      keep preferences, caches and logs under DIR
          --song-server URL   use this song server instead of the built-in one
          --video-site URL    address of the video site (or its mirror)
          --music-dir DIR     the music folder the track finder lists (default: XDG_MUSIC_DIR, ~/Music)
          --size WxH          window size in pixels (default 540x960)
          --scene NAME        start in this scene
          --autoplay          a bot plays: it starts a song and lands every hop
          --song ID           the catalogue song the bot plays
          --video FILE        play a local video file as a run, the video behind the track
          --miss-at N         the bot misses its N-th landing on purpose
          --report FILE       write a JSON summary of the run
          --set KEY=VALUE     a setting (audio-offset-ms, autoplay-miss, ...)
          --frames N          stop after N frames (a headless run stops after 600 unless given)
          --screenshot FILE   save a PNG of the last frame
          --max-fps N         cap the window's frame rate at N (0: no cap; default 60)
          --msaa MODE         4x multisampling: auto (on a GPU only, the default), on, off
          --headless          run without a window
          --version           print the game's version and exit
        """;

    // Settings that name a server; a value that is no http(s) address is a mistake, not a default.
    private static readonly string[] AddressSettings = { GameSettings.SongServerName, GameSettings.VideoSiteName, GameSettings.VideoThumbnailSiteName };

    /// <summary>
    /// Null when <paramref name="value"/> is an absolute http or https address with a host;
    /// otherwise the one-line error for <paramref name="option"/>. An address given by hand that
    /// cannot be used is refused, so that the game never quietly talks to another server.
    /// </summary>
    public static string? WebAddressProblem(string option, string value)
    {
        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) &&
            uri.Host.Length > 0)
        {
            return null;
        }
        return $"{option} needs an http:// or https:// address, not '{Platform.PlainText.Line(value, 200)}'";
    }

    /// <summary>Parses the arguments; returns null and an error text when they are wrong.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var c = new CommandLine();
        // Only the first argument can name a sub-command: "tracks --placeholders" gives Command
        // "tracks" and CommandArgs with one entry. A bare word met later, unless it is the value
        // of an option, is refused as an unknown option.
        if (args.Length > 0 && !args[0].StartsWith('-'))
        {
            c.Command = args[0];
            c.CommandArgs = args[1..];
            return c;
        }
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Declared inside the loop so that it starts false for each option; Next sets it when
            // the arguments have run out.
            bool missing = false;
            string? Next()
            {
                if (i + 1 >= args.Length)
                {
                    missing = true;
                    return null;
                }
                // Moves the loop's own index, so the value is not read again as an option in the
                // next round. The value is taken as it stands, even with a leading dash.
                return args[++i];
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                case "--autoplay":
                    c.Autoplay = true;
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--data-dir":
                    c.DataDir = Next();
                    break;
                case "--song-server":
                    c.SongServer = Next();
                    // With no value there is nothing to check, and control falls through to the
                    // shared missing-value error below the switch.
                    if (c.SongServer != null && WebAddressProblem(a, c.SongServer) is { } badServer)
                    {
                        error = badServer;
                        return null;
                    }
                    break;
                case "--video-site":
                    c.VideoSite = Next();
                    if (c.VideoSite != null && WebAddressProblem(a, c.VideoSite) is { } badSite)
                    {
                        error = badSite;
                        return null;
                    }
                    break;
                case "--music-dir":
                    c.MusicDir = Next();
                    break;
                case "--scene":
                    c.Scene = Next();
                    break;
                case "--song":
                    c.Song = Next();
                    break;
                case "--video":
                    c.Video = Next();
                    break;
                case "--report":
                    c.Report = Next();
                    break;
                case "--screenshot":
                    c.Screenshot = Next();
                    break;
                case "--set":
                    {
                        var v = Next();
                        // The first equals sign splits the pair, so a=b=c gives key a and value
                        // b=c. A missing value and text without the sign both give -1, and an
                        // empty key gives 0; the next test refuses all three.
                        int eq = v?.IndexOf('=') ?? -1;
                        if (v == null || eq <= 0)
                        {
                            error = $"--set needs KEY=VALUE, not '{v}'";
                            return null;
                        }
                        // An address setting may be given empty, as KEY=, and is then stored
                        // without the address check.
                        if (AddressSettings.Contains(v[..eq]) && v[(eq + 1)..].Length > 0 && WebAddressProblem(v[..eq], v[(eq + 1)..]) is { } badSet)
                        {
                            error = badSet;
                            return null;
                        }
                        // A key given twice is stored twice, in the order typed.
                        c.Sets.Add(new(v[..eq], v[(eq + 1)..]));
                        break;
                    }
                case "--frames":
                    {
                        var v = Next();
                        // This break leaves the switch, not the loop, and leads to the shared
                        // error. Without it the null value would fail the number test and be
                        // reported as a bad number.
                        if (missing)
                        {
                            break;
                        }
                        // NumberStyles.None allows digits only, so "+5", "-5" and "1,000" fail, as
                        // does a number too large for int; the second test refuses 0.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = $"--frames needs a positive whole number, not '{v}'";
                            return null;
                        }
                        c.Frames = n;
                        break;
                    }
                case "--miss-at":
                    {
                        var v = Next();
                        if (missing)
                        {
                            break;
                        }
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        {
                            error = $"--miss-at needs a positive whole number, not '{v}'";
                            return null;
                        }
                        c.MissAt = n;
                        break;
                    }
                case "--max-fps":
                    {
                        var v = Next();
                        if (missing)
                        {
                            break;
                        }
                        // Zero is allowed here, and a minus sign already fails to parse, so only
                        // the upper bound needs a test.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 1000)
                        {
                            error = $"--max-fps needs a whole number from 0 to 1000, not '{v}'";
                            return null;
                        }
                        c.MaxFps = n;
                        break;
                    }
                case "--msaa":
                    {
                        var v = Next();
                        if (missing)
                        {
                            break;
                        }
                        if (v is not ("auto" or "on" or "off"))
                        {
                            error = $"--msaa needs auto, on or off, not '{v}'";
                            return null;
                        }
                        c.Msaa = v;
                        break;
                    }
                case "--size":
                    {
                        var v = Next() ?? "";
                        if (missing)
                        {
                            break;
                        }
                        // "540x960" gives two parts, while "540" gives one and "1x2x3" three, both
                        // refused. The count is tested first because the later tests index the
                        // parts.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) ||
                            w < 64 || h < 64 || w > 8192 || h > 8192)
                        {
                            error = $"--size needs WIDTHxHEIGHT between 64 and 8192, not '{v}'";
                            return null;
                        }
                        c.Width = w;
                        c.Height = h;
                        // Set even when the size typed equals the default, which Width and Height
                        // alone could not show.
                        c.SizeGiven = true;
                        break;
                    }
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
            // One place reports a missing value for the options that use Next, except --set, which
            // has returned its own error by now.
            if (missing)
            {
                error = $"{a} needs a value";
                return null;
            }
        }
        // When a single-valued option is repeated, the last value wins, since each one overwrites
        // the property.
        return c;
    }
}
