/*
 * Feeds FrameTimeRecorder hand-made frames and checks both its sample lists and the JSON it
 * writes, then has BounceRunRecorder write whole reports to bad and good paths. Samples come from
 * one of two sources: the gaps between BeginFrame calls, or the times handed to WindowFrame, which
 * take over once they arrive. The Json helper wraps the recorder's properties in an object so that
 * they can be parsed and read back.
 */
using System.Text.Json;
using Hopbeat.Autoplay;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Autoplay;

/// <summary>The frame times both run reports share, and the report file they are written to.</summary>
public sealed class FrameTimeRecorderTests
{
    /// <summary>
    /// WriteJson writes only properties, so the object around them is opened and closed here. The
    /// inner using flushes the writer before the stream is read, and Clone gives an element that
    /// does not depend on its document.
    /// </summary>
    private static JsonElement Json(FrameTimeRecorder frames)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            frames.WriteJson(w);
            w.WriteEndObject();
        }
        return JsonDocument.Parse(stream.ToArray()).RootElement.Clone();
    }

    [Fact]
    public void Headless_it_times_updates_only_while_a_run_is_recorded()
    {
        var frames = new FrameTimeRecorder();
        frames.BeginFrame(recording: true);
        frames.BeginFrame(recording: true);
        frames.BeginFrame(recording: true);
        frames.BeginFrame(recording: false);
        frames.BeginFrame(recording: false);
        // The first frame has no start before it; the two that are not recorded do not count.
        Assert.Equal(2, frames.Whole.Count);
        // No swap is timed without a window, so this list stays empty and its JSON property is
        // left out altogether.
        Assert.Equal(0, frames.BeforeSwap.Count);

        var json = Json(frames);
        Assert.Equal("update", json.GetProperty("frame_time").GetProperty("measured").GetString());
        Assert.Equal(2, json.GetProperty("frame_time").GetProperty("samples").GetInt32());
        Assert.False(json.TryGetProperty("frame_time_before_swap", out _));
    }

    [Fact]
    public void A_window_s_timings_replace_the_update_timing_for_good()
    {
        var frames = new FrameTimeRecorder();
        frames.BeginFrame(recording: true);
        frames.BeginFrame(recording: true);
        // Drops the sample the two calls above produced; otherwise it would stand before the
        // window's 16 and 20.
        frames.Clear();
        // Times go in as seconds and are kept as milliseconds: 0.016 becomes 16. The 0.500 frame
        // is not recorded, so it must not show up as the maximum.
        frames.WindowFrame(0.016, 0.004, recording: true);
        frames.WindowFrame(0.020, 0.005, recording: true);
        frames.WindowFrame(0.500, 0.400, recording: false);
        // Once the window times frames, the update timing adds nothing more.
        frames.BeginFrame(recording: true);
        frames.BeginFrame(recording: true);

        Assert.True(frames.FromWindow);
        Assert.Equal(new[] { 16f, 20f }, frames.Whole.Values.ToArray());
        Assert.Equal(new[] { 4f, 5f }, frames.BeforeSwap.Values.ToArray());
        var json = Json(frames);
        var whole = json.GetProperty("frame_time");
        Assert.Contains("buffer swap", whole.GetProperty("measured").GetString());
        Assert.Equal(2, whole.GetProperty("samples").GetInt32());
        Assert.Equal(18.0, whole.GetProperty("mean_ms").GetDouble(), 3);
        // With two samples the median is the lower one, 16, not the midpoint 18 that the mean
        // gives.
        Assert.Equal(16.0, whole.GetProperty("median_ms").GetDouble(), 3);
        Assert.Equal(20.0, whole.GetProperty("max_ms").GetDouble(), 3);
        var beforeSwap = json.GetProperty("frame_time_before_swap");
        Assert.Equal(2, beforeSwap.GetProperty("samples").GetInt32());
        Assert.Equal(4.5, beforeSwap.GetProperty("mean_ms").GetDouble(), 3);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file/report.json")]
    public void A_report_that_cannot_be_written_is_logged_and_counted_as_not_written(string where)
    {
        var dir = TestEngine.NewDataDir();
        using var log = new LogRecorder();
        try
        {
            // A folder where the report should go, or a file where its folder should be.
            Directory.CreateDirectory(Path.Combine(dir, "folder"));
            File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
            var recorder = new BounceRunRecorder(Path.Combine(dir, where));
            recorder.WriteReport();
            // Only successful writes are counted, and the failure is logged instead of thrown, so
            // a bad report path cannot end a run.
            Assert.Equal(0, recorder.ReportsWritten);
            Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("bounce run report: could not write"));
            // The failed attempt must not have replaced the file that was in its way.
            Assert.Equal("not a folder", File.ReadAllText(Path.Combine(dir, "file")));

            // A good path is written whole, and written over on the next report.
            var good = new BounceRunRecorder(Path.Combine(dir, "out", "report.json"));
            good.WriteReport();
            good.WriteReport();
            Assert.Equal(2, good.ReportsWritten);
            using var doc = JsonDocument.Parse(File.ReadAllText(good.ReportPath!));
            Assert.Equal("bounce", doc.RootElement.GetProperty("game").GetString());
            // No run was played, so the report carries the outcome of one that never ended.
            Assert.Equal("unfinished", doc.RootElement.GetProperty("outcome").GetString());
            Assert.True(doc.RootElement.TryGetProperty("frame_time", out _));
            // Two writes leave one file: the second replaces the first, and no temporary file
            // stays beside it.
            Assert.Single(Directory.GetFiles(Path.Combine(dir, "out")));
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
