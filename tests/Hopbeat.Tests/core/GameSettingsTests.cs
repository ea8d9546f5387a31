/*
 * Checks how settings given as text become the typed GameSettings record, and how the real program
 * treats a name it does not know. Most tests stay in-process: FromCommandLine parses arguments and
 * reads the record, and one test fills the engine options directly. The last test starts
 * hopbeat.dll through RunGame and searches its error output for warnings.
 */
using System.Diagnostics;
using Hopbeat.Cli;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Core;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Follows an argument through all its stages: parsed command line, engine options, then the
    /// typed record. Arguments that fail to parse fail the test here, so this suits valid input
    /// only.
    /// </summary>
    private static GameSettings FromCommandLine(params string[] args)
    {
        var cl = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        return GameLauncher.OptionsFrom(cl!).Settings.Parsed(GameSettings.Read);
    }

    [Fact]
    public void With_nothing_given_the_game_runs_on_its_defaults()
    {
        var s = FromCommandLine();
        Assert.Null(s.SongServer);
        Assert.Null(s.VideoSite);
        Assert.Empty(s.VideoRealHosts);
        Assert.True(s.VideoBeats);
        Assert.False(s.TrackFinderPlaceholders);
        Assert.Equal(GameSettings.DefaultStoreUrl, s.StoreUrl);
        Assert.Equal(GameSettings.DefaultTermsUrl, s.TermsUrl);
        Assert.False(s.Autoplay);
        Assert.False(s.ReportAsked);
        Assert.Null(s.AutoplayMiss);
        Assert.Empty(s.AutoplayPauses);
    }

    [Fact]
    public void Options_and_set_values_reach_the_record_typed()
    {
        string report = Path.Combine(Path.GetTempPath(), "run.json");
        var s = FromCommandLine(
            "--autoplay", "--song", "3", "--miss-at", "4", "--report", report,
            "--song-server", "http://127.0.0.1:9/songs/",
            "--set", "autoplay-pauses=40, 15,x,-3", "--set", "autoplay-revive=yes", "--set", "autoplay-pause-frames=0",
            "--set", "video-beats=off", "--set", "video-real-hosts=a.test, b.test", "--set", "store-url=");
        Assert.True(s.Autoplay);
        Assert.Equal("3", s.Song);
        Assert.Equal(4, s.AutoplayMiss);
        Assert.True(s.AutoplayRevive);
        // The text "40, 15,x,-3" becomes 15, 40: spaces are trimmed, the word and the negative
        // number are dropped, and the rest is sorted.
        Assert.Equal(new[] { 15, 40 }, s.AutoplayPauses);
        // Zero is not accepted as a number of frames and reads as if nothing had been given.
        Assert.Null(s.AutoplayPauseFrames);
        Assert.Equal(report, s.Report);
        Assert.True(s.ReportAsked);
        Assert.Equal("http://127.0.0.1:9/songs/", s.SongServer);
        Assert.False(s.VideoBeats);
        Assert.Equal(new[] { "a.test", "b.test" }, s.VideoRealHosts);
        // Given empty, an address stays empty: the store page opens nowhere rather than at the fallback.
        Assert.Equal("", s.StoreUrl);
    }

    /// <summary>
    /// An empty value counts as on, because naming the setting is enough; only values such as "off"
    /// and "0" turn it off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("", true)]
    [InlineData("off", false)]
    [InlineData("0", false)]
    public void Autoplay_given_at_all_is_on_unless_it_says_off(string value, bool on)
    {
        var o = new EngineOptions();
        o.Settings[GameSettings.AutoplayName] = value;
        Assert.Equal(on, o.Settings.Parsed(GameSettings.Read).Autoplay);
    }

    [Fact]
    public void The_game_names_a_misspelt_setting_at_start_and_still_runs()
    {
        string data = Path.Combine(Path.GetTempPath(), "hopbeat-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Only the first name is misspelt. The other three, two of them with a dotted prefix,
            // are known and must not be reported, so exactly one line is expected.
            var (status, errors) = RunGame("--headless", "--frames", "2", "--data-dir", data,
                "--set", "autoplay-pauzes=3", "--set", "video-beats=0", "--set", "ads.instant=1", "--set", "web.stall-timeout=5");
            Assert.Equal(0, status);
            var unknown = errors.Split('\n').Where(l => l.Contains("is not one this program knows")).ToList();
            Assert.Single(unknown);
            Assert.Contains("'autoplay-pauzes'", unknown[0]);
        }
        finally
        {
            // The folder is missing if the game stopped before creating it, and deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static (int status, string errors) RunGame(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hopbeat.dll"));
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        // The output is not needed, but it is still read to the end: left unread, a full pipe
        // could keep the game from exiting.
        _ = output.Result;
        return (p.ExitCode, errors.Result);
    }
}
