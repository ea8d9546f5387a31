using System.Diagnostics;
using System.Text.RegularExpressions;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Bench;

/// <summary>
/// How long the video site takes to answer the first results page of a folder of 300 videos with
/// no declared play times: cold (nothing probed yet, nothing kept), and after a restart over the
/// same folder (the play times kept on disk). Every page is checked to hold ten entries, each
/// with the play time ffprobe gives the sample (read once here, apart from the site), so a site
/// that skipped the probes could not pass. Goal: the cold first page within 2 s.
/// </summary>
public static class SiteBench
{
    private const int Videos = 300;
    private const double GoalSeconds = 2;

    public static int Run(string[] args)
    {
        string samples = Path.Combine(AppContext.BaseDirectory, "content", "Videos");
        string sample = Path.Combine(samples, "neon-drift.mp4");
        string top = Path.Combine(Path.GetTempPath(), "hopbeat-sitebench-" + Guid.NewGuid().ToString("N"));
        string root = Path.Combine(top, "videos"), thumbs = Path.Combine(top, "thumbs");
        Directory.CreateDirectory(root);
        try
        {
            for (int i = 0; i < Videos; i++)
            {
                File.Copy(sample, Path.Combine(root, $"clip-{i:000}.mp4"));
            }
            string expected = PlayTime(sample);
            Console.WriteLine($"{Videos} videos of {new FileInfo(sample).Length / 1024} KiB, each {expected} by ffprobe; {Environment.ProcessorCount} cores");
            Console.WriteLine("page                           seconds   entries   play times   goal");
            bool ok = true;
            ok &= Page("first page, cold", root, thumbs, 1, expected, GoalSeconds);
            ok &= Page("first page, after a restart", root, thumbs, 1, expected, GoalSeconds);
            ok &= Page("page 20, cold", root, thumbs, 20, expected, GoalSeconds);
            Console.WriteLine(ok ? "site: all goals met" : "site: goals missed");
            return ok ? 0 : 1;
        }
        finally
        {
            Directory.Delete(top, true);
        }
    }

    // One fresh site (a restart), one request, timed from sending to the whole page.
    private static bool Page(string name, string root, string thumbs, int page, string expected, double goal)
    {
        using var site = new VideoSite(root, thumbs, log: _ => { }).Start();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        var clock = Stopwatch.StartNew();
        string html = http.GetStringAsync($"{site.BaseUrl}results?search_query=clip&page={page}").GetAwaiter().GetResult();
        double seconds = clock.Elapsed.TotalSeconds;
        var times = Regex.Matches(html, "Duration: ([0-9:]+)").Select(m => m.Groups[1].Value).ToList();
        bool right = times.Count == VideoSite.PageSize && times.All(t => t == expected);
        bool pass = right && seconds <= goal;
        Console.WriteLine($"{name,-30} {seconds,7:0.000} {times.Count,9} {(right ? "right" : "WRONG"),12}   <= {goal} s {(pass ? "ok" : "FAIL")}");
        return pass;
    }

    private static string PlayTime(string file)
    {
        var psi = new ProcessStartInfo("ffprobe", new[] { "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", file })
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        double s = double.Parse(p.StandardOutput.ReadToEnd().Trim(), System.Globalization.CultureInfo.InvariantCulture);
        p.WaitForExit();
        long total = (long)Math.Round(s);
        return $"{total / 60}:{total % 60:00}";
    }
}
