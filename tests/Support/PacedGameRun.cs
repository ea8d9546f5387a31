using System.Diagnostics;
using System.Text.Json;

namespace Hopbeat.Tests.Support;

/// <summary>
/// The hopbeat command run as a child process in its window, its sound on a PulseAudio server
/// through OpenAL (or raylib's output), with a report of its own; and that report read back: the
/// landings and the game's own heard estimates, on the monotonic clock.
/// </summary>
public static class PacedGameRun
{
    /// <summary>A landing: when the frame that showed it was shown and when its positions were worked out for (the monotonic clock, seconds), where the character was.</summary>
    public sealed record Landing(int Beat, double ShownAt, double AimedAt, double Track, double TileSong, double PastTile);

    public sealed record Report(List<Landing> Landings, List<(double t, double s)> Estimates, string Outcome, int Revives);

    /// <summary>
    /// Runs the game with <paramref name="args"/> and the engine settings <paramref name="sets"/>,
    /// at most <paramref name="limit"/>; with <paramref name="untilCompleted"/> it is stopped once its
    /// report says the run completed. Whether it wrote a report, else its exit and last lines.
    /// </summary>
    public static (bool ran, string why) Run(string server, string report, IEnumerable<string> args, IEnumerable<string> sets, TimeSpan limit, bool untilCompleted, string output = "openal")
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "hopbeat.dll"));
        psi.ArgumentList.Add("--report");
        psi.ArgumentList.Add(report);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var set in sets.Append("audio-output=" + output))
        {
            psi.ArgumentList.Add("--set");
            psi.ArgumentList.Add(set);
        }
        psi.Environment["PULSE_SERVER"] = server;
        psi.Environment["ALSOFT_DRIVERS"] = "pulse";
        using var p = Process.Start(psi)!;
        var tail = OutputTail.Follow(p, 40);
        Wait.Until(() => p.HasExited || (untilCompleted && Completed(report)), limit);
        bool completed = !p.HasExited && untilCompleted && Completed(report);
        if (completed)
        {
            // The report is written again on the way out: a moment for the game to end by itself.
            Wait.Until(() => p.HasExited, TimeSpan.FromSeconds(1));
        }
        bool timedOut = !p.HasExited && !completed;
        if (!p.HasExited)
        {
            p.Kill(true);
            p.WaitForExit();
        }
        string lines = string.Join(" | ", tail.Lines);
        if (!File.Exists(report))
        {
            return (false, $"the game wrote no report (exit {(p.HasExited ? p.ExitCode : -1)}): {lines}");
        }
        if (timedOut && untilCompleted)
        {
            return (true, $"the run did not complete within {limit.TotalSeconds:0} s: {lines}");
        }
        return (true, lines);
    }

    private static bool Completed(string report)
    {
        try
        {
            return File.Exists(report) && File.ReadAllText(report).Contains("\"outcome\": \"completed\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static Report Read(string report)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var landings = root.GetProperty("landing_times").EnumerateArray().Select(e => new Landing(
            e.GetProperty("beat").GetInt32(),
            e.GetProperty("monotonic_ms").GetDouble() / 1000,
            e.TryGetProperty("aimed_ms", out var aimed) ? aimed.GetDouble() / 1000 : double.NaN,
            e.GetProperty("track_s").GetDouble(),
            e.TryGetProperty("tile_s", out var tile) ? tile.GetDouble() : double.NaN,
            e.TryGetProperty("past_s", out var past) ? past.GetDouble() : double.NaN)).ToList();
        var estimates = root.GetProperty("heard_estimates").EnumerateArray()
            .Select(e => (t: e.GetProperty("monotonic_ms").GetDouble() / 1000, s: e.GetProperty("song_s").GetDouble())).ToList();
        return new Report(landings, estimates, root.GetProperty("outcome").GetString() ?? "", root.GetProperty("revives").GetInt32());
    }

    /// <summary>
    /// Each landing's crossing of its tile's centre and the music's position the tile stands for:
    /// as seen (from the moment the frame was shown), or as meant (from the moment the frame's
    /// positions were worked out for, which leaves out a frame shown late).
    /// </summary>
    public static List<(int beat, double tCross, double songAt)> Crossings(Report r, bool asMeant = false) =>
        r.Landings.Where(l => double.IsFinite(l.TileSong) && double.IsFinite(l.PastTile) && (!asMeant || double.IsFinite(l.AimedAt)))
            .Select(l => (l.Beat, (asMeant ? l.AimedAt : l.ShownAt) - l.PastTile, l.TileSong)).ToList();
}
