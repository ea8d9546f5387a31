using System.Diagnostics;
using System.Runtime.InteropServices;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// The real output path on a paced sink: OpenAL Soft playing into a PulseAudio null sink whose
/// monitor is recorded with arrival times. The heard position the engine gives out is checked
/// against what the sink actually played, and when.
/// </summary>
public sealed class OpenAlAudioDeviceTests
{
    private const int ClipRate = 44100;
    private const double ClickEvery = 0.25;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    /// <summary>Silence with a sharp click every quarter second: the click at clip time k/4 is easy to find in a recording.</summary>
    private static AudioClip Clicks(double seconds)
    {
        int frames = (int)(seconds * ClipRate);
        var pcm = new float[frames * 2];
        for (int k = 1; k * ClickEvery < seconds - 0.05; k++)
        {
            int at = (int)Math.Round(k * ClickEvery * ClipRate);
            for (int i = 0; i < 200 && at + i < frames; i++)
            {
                float v = 0.8f * MathF.Exp(-i / 40f) * (i % 2 == 0 ? 1f : -1f);
                pcm[2 * (at + i)] = v;
                pcm[2 * (at + i) + 1] = v;
            }
        }
        return AudioClip.Create("clicks", pcm, 2, ClipRate);
    }

    /// <summary>Recorded frames where a click begins: the first sample past a threshold after a quiet stretch.</summary>
    private static List<int> ClickFrames(ReadOnlySpan<float> rec)
    {
        var found = new List<int>();
        int quiet = 0;
        for (int i = 0; i < rec.Length; i++)
        {
            if (MathF.Abs(rec[i]) > 0.2f)
            {
                if (quiet > SinkRecorder.Rate / 10)
                {
                    found.Add(i);
                }
                quiet = 0;
            }
            else
            {
                quiet++;
            }
        }
        return found;
    }

    [Fact]
    public void Heard_position_matches_what_the_paced_sink_played_through_a_pause()
    {
        using var sink = PulseNullSink.Start();
        Assert.True(sink != null, $"no PulseAudio null sink: {PulseNullSink.Problem}; run through ./test, which installs and starts one");
        SetNativeEnv("PULSE_SERVER", sink!.Server, 1);
        SetNativeEnv("ALSOFT_DRIVERS", "pulse", 1);
        using var recorder = SinkRecorder.Start(sink.Server, sink.Monitor, 30, out var problem);
        Assert.True(recorder != null, problem);
        // A real output keeps real time: the engine reads the machine's clock, as in the window.
        using var e = new AudioTestEngine(o => o.Clock = SystemClock.Instance);
        var device = OpenAlAudioDevice.TryOpen();
        Assert.True(device != null, "OpenAL Soft did not open on the null sink: " + string.Join(" | ", e.LogLines));
        e.Audio.UseDevice(device);
        Assert.Contains(e.LogLines, l => l.StartsWith("audio: output on OpenAL"));
        // Just opened, its latency still assumed: a run should not start on it yet.
        Assert.False(device!.Settled, "an output that has only just opened counts as settled");

        var s = e.Source(Clicks(6));
        // The output runs for a while before the song starts, as behind the game's menus: the
        // sound server's timing reports take a second or two to arrive after a stream opens, and
        // on a busy machine the stream itself may take a second or more to start.
        Wait.Until(() => e.Audio.Mixer.MixedFrames >= 4 * device.QueueFrames, TimeSpan.FromSeconds(5));
        // And 300 ms of the wall clock more, as a player spends on a menu.
        Thread.Sleep(300);
        s.Play();
        // Frames at about 60 per second, the engine's reading of the heard position in each.
        var readings = new List<(double at, double time)>();
        var wall = Stopwatch.StartNew();
        bool paused = false;
        double pausedAt = 0, resumedAt = 0;
        e.Frames(1);
        e.Host.RunUntil(() =>
        {
            double now = e.Audio.FrameClock;
            if (resumedAt > 0 && !s.isPlaying)
            {
                return true; // the clip has played to its end
            }
            double t = s.timeAsDouble;
            readings.Add((now, t));
            if (!paused && wall.Elapsed.TotalSeconds > 2.1)
            {
                paused = true;
                s.Pause();
                pausedAt = now;
            }
            if (paused && resumedAt == 0 && wall.Elapsed.TotalSeconds > 3.0)
            {
                s.UnPause();
                resumedAt = now;
            }
            return false;
        }, TimeSpan.FromSeconds(9));
        // The clip's end, as heard at the last reading, reaches the recording.
        Assert.True(Wait.Until(() => recorder!.TimeOf(recorder.Frames) >= readings[^1].at + 0.25, TimeSpan.FromSeconds(5)), "the sink's monitor stopped delivering");
        // A busy machine may starve the feed now and then; the position must hold with the sound all the same.
        long underruns = device!.Underruns;
        for (int i = 1; i < readings.Count; i++)
        {
            Assert.True(readings[i].time >= readings[i - 1].time, $"the position went back at reading {i}");
        }

        // Each click as the sink played it, against the moment the engine said that clip time was heard.
        var clicks = ClickFrames(recorder!.Samples);
        Assert.InRange(clicks.Count, 20, 26);
        var errors = new List<double>();
        var early = new List<double>();
        int k = 1;
        foreach (int frame in clicks)
        {
            double heardAt = recorder.TimeOf(frame);
            double clipTime = k++ * ClickEvery;
            int j = readings.FindIndex(r => r.time >= clipTime);
            if (j <= 0 || readings[j].time - readings[j - 1].time > 0.05)
            {
                continue; // at the start or across the pause: no reading on either side
            }
            var (t0, c0) = readings[j - 1];
            var (t1, c1) = readings[j];
            double said = t0 + (clipTime - c0) / (c1 - c0) * (t1 - t0);
            (said < pausedAt ? early : errors).Add((said - heardAt) * 1000);
        }
        // Until the sound server's first timing report (a few seconds after the output opens)
        // OpenAL's buffer size stands in for the latency; after it, what is measured holds.
        Assert.True(early.Count >= 5 && errors.Count >= 14, $"only {early.Count} and {errors.Count} clicks matched");
        Assert.True(early.All(x => Math.Abs(x) < 15), "before the first timing report: " + string.Join(", ", early.Select(x => x.ToString("F1"))));
        Assert.InRange(recorder.MeasuredRate, SinkRecorder.Rate * 0.99, SinkRecorder.Rate * 1.01);
        string all = string.Join(", ", errors.Select(x => x.ToString("F1")));
        double mean = errors.Average();
        // On an idle machine both stay within 2 ms; a machine busy with several builds at once
        // delays the reports by a few. A wrong latency or rate is off by tens.
        Assert.True(Math.Abs(mean) < 8, $"the heard position is {mean:F1} ms off what the sink played ({underruns} underruns): {all}");
        Assert.True(errors.Max(x => Math.Abs(x - mean)) < 5, $"the heard position strays ({underruns} underruns): {all}");

        // Nothing heard twice and nothing lost across the pause: clicks stay a quarter second
        // apart in clip time, and the recording holds exactly as many as the clip.
        Assert.Equal((int)((6 - 0.05) / ClickEvery), clicks.Count);
        Assert.True(resumedAt > pausedAt);
    }

    [Fact]
    public void A_sound_effect_is_heard_soon_after_it_is_triggered_not_behind_the_music()
    {
        using var sink = PulseNullSink.Start();
        Assert.True(sink != null, $"no PulseAudio null sink: {PulseNullSink.Problem}; run through ./test, which installs and starts one");
        SetNativeEnv("PULSE_SERVER", sink!.Server, 1);
        SetNativeEnv("ALSOFT_DRIVERS", "pulse", 1);
        using var recorder = SinkRecorder.Start(sink.Server, sink.Monitor, 30, out var problem);
        Assert.True(recorder != null, problem);
        using var e = new AudioTestEngine(o => o.Clock = SystemClock.Instance);
        var device = OpenAlAudioDevice.TryOpen();
        Assert.True(device != null, "OpenAL Soft did not open on the null sink: " + string.Join(" | ", e.LogLines));
        e.Audio.UseDevice(device);
        var clock = SystemClock.Instance;
        Wait.Until(() => e.Audio.Mixer.MixedFrames >= 4 * device!.QueueFrames, TimeSpan.FromSeconds(5));
        // Music plays meanwhile, quietly, as under a landing; the clicks go out as one-shots.
        var music = e.Source(Clicks(8));
        music.volume = 0.05f;
        music.Play();
        var effects = e.Source();
        var click = AudioClip.Create("click", Enumerable.Range(0, 480).SelectMany(i => { float v = 0.9f * MathF.Exp(-i / 100f) * (i % 2 == 0 ? 1f : -1f); return new[] { v, v }; }).ToArray(), 2, 48000);
        var triggers = new List<double>();
        var random = new Random(3);
        for (int k = 0; k < 20; k++)
        {
            double next = clock.Seconds + 0.2 + random.NextDouble() * 0.1;
            e.Host.RunUntil(() => clock.Seconds >= next, TimeSpan.FromSeconds(1));
            triggers.Add(clock.Seconds);
            effects.PlayOneShot(click);
        }
        // The last click's quarter second reaches the recording.
        Assert.True(Wait.Until(() => recorder!.TimeOf(recorder.Frames) >= triggers[^1] + 0.3, TimeSpan.FromSeconds(5)), "the sink's monitor stopped delivering");
        // The clicks stand well above the quiet music: the first loud sample after each trigger.
        var rec = recorder!.Samples;
        var late = new List<double>();
        foreach (double t in triggers)
        {
            long from = Math.Max(0, (long)recorder.FrameAt(t - 0.005));
            for (long i = from; i < rec.Length && i < from + SinkRecorder.Rate / 4; i++)
            {
                if (MathF.Abs(rec[(int)i]) > 0.3f)
                {
                    late.Add((recorder.TimeOf(i) - t) * 1000);
                    break;
                }
            }
        }
        Assert.True(late.Count >= 18, $"only {late.Count} of 20 clicks were found in the recording");
        late.Sort();
        string all = string.Join(", ", late.Select(x => x.ToString("F1")));
        // Behind the music's queue a click is heard some 80 ms after its trigger; on its own path about 20.
        Assert.True(late[late.Count / 2] <= 30, $"the effects are heard late: {all}");
        Assert.True(late[0] >= 0, $"a click was heard before it was triggered: {all}");
    }
}
