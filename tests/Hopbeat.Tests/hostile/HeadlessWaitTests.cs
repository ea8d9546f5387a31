using System.Text.Json;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// A headless run moves its clock a frame's step per frame, however fast the frames go; the
/// limit on a video opening stands for a real delay, so it is measured in real time there too: a
/// video whose probe takes a second (thousands of headless frames) opens and is played.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class HeadlessWaitTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-headlesswait-" + Guid.NewGuid().ToString("N"));

    public HeadlessWaitTests() => Directory.CreateDirectory(Path.Combine(_top, "bin"));

    public void Dispose() => Directory.Delete(_top, true);

    [Fact]
    public void A_slow_but_valid_video_opens_headless_as_it_does_in_the_window()
    {
        string probe = Path.Combine(_top, "bin", "ffprobe");
        File.WriteAllText(probe, "#!/bin/sh\nsleep 1\nexec /usr/bin/ffprobe \"$@\"\n");
        File.SetUnixFileMode(probe, (UnixFileMode)0x1ED);
        string data = Path.Combine(_top, "data"), report = Path.Combine(_top, "report.json");
        var env = new Dictionary<string, string> { ["PATH"] = Path.Combine(_top, "bin") + ":" + Environment.GetEnvironmentVariable("PATH") };

        var (status, _, errors) = GameProcess.Run(new[] { "--headless", "--autoplay", "--video", global::Hopbeat.Tests.Runs.RunRig.VideoPath("counter.mp4"),
            "--frames", "60000", "--report", report, "--data-dir", data }, env, 180_000);

        Assert.True(status == 0, errors);
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "logs"), "*.log").Single());
        Assert.DoesNotContain("did not open", log);
        Assert.True(File.Exists(report), "no run was played: " + string.Join(" | ", log.Split('\n').Where(l => l.Contains("video", StringComparison.OrdinalIgnoreCase))));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("landings").GetInt32() >= 2, File.ReadAllText(report));
    }
}
