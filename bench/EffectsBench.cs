using System.Runtime.InteropServices;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Bench;

/// <summary>
/// How soon a sound effect is heard after it is triggered, measured from outside: the engine on
/// OpenAL into a private PulseAudio null sink whose monitor is recorded with arrival times on the
/// monotonic clock (as the sync bench does). A short click is played as a one-shot, as a landing
/// plays its click, at irregular moments between frames running at 60 a second; each trigger's
/// moment is set against the recorded onset of its click. Goal: heard within 30 ms (p99) on an
/// output that reports a latency of 30 ms or less. --raylib measures raylib's output instead.
/// </summary>
internal static class EffectsBench
{
    private const int Clicks = 60;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnv(string name, string value, int overwrite);

    public static int Run(string[] args)
    {
        using var sink = PulseNullSink.Start();
        if (sink == null)
        {
            Console.WriteLine($"effects: SKIPPED: {PulseNullSink.Problem}");
            return 3;
        }
        SetNativeEnv("PULSE_SERVER", sink.Server, 1);
        SetNativeEnv("ALSOFT_DRIVERS", "pulse", 1);
        using var recorder = SinkRecorder.Start(sink.Server, sink.Monitor, 120, out var problem);
        if (recorder == null)
        {
            Console.WriteLine($"effects: SKIPPED: {problem}");
            return 3;
        }
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-effects-" + Guid.NewGuid().ToString("N")[..10]);
        var clock = SystemClock.Instance;
        using var host = new HeadlessHost(new EngineOptions { DataDir = dir, LogToStdErr = false, Clock = clock });
        var audio = host.Engine.GetSystem<AudioSystem>()!;
        // --raylib: the fallback output (raylib's own mixer over the sound server), for comparison.
        bool raylib = args.Contains("--raylib");
        string output = raylib ? "raylib" : "OpenAL";
        AudioDevice? device = raylib ? RaylibAudioDevice.TryOpen() : OpenAlAudioDevice.TryOpen();
        if (device == null)
        {
            Console.WriteLine($"effects: SKIPPED: {output} did not open on the null sink");
            return 3;
        }
        audio.UseDevice(device);
        // As behind the game's menus: the output settles before anything is measured.
        double until = clock.Seconds + 12;
        while (!device.Settled && clock.Seconds < until)
        {
            Thread.Sleep(16);
            host.Step();
        }
        var source = new GameObject("effects").AddComponent<AudioSource>();
        var click = MakeClick();
        var random = new Random(7);
        var triggers = new List<double>();
        for (int k = 0; k < Clicks; k++)
        {
            // A frame at about 60 a second; the click goes off somewhere inside one.
            double next = clock.Seconds + 0.2 + random.NextDouble() * 0.1;
            while (clock.Seconds < next)
            {
                Thread.Sleep(16);
                host.Step();
            }
            Thread.Sleep(random.Next(0, 12));
            triggers.Add(clock.Seconds);
            source.PlayOneShot(click);
        }
        double end = clock.Seconds + 0.5;
        while (clock.Seconds < end)
        {
            Thread.Sleep(16);
            host.Step();
        }
        double reported = device.LatencySeconds;
        var onsets = Onsets(recorder.Samples).Select(f => recorder.TimeOf(f)).ToList();
        var late = new List<double>();
        foreach (double t in triggers)
        {
            int i = onsets.FindIndex(o => o >= t - 0.005);
            if (i >= 0 && onsets[i] - t < 0.3)
            {
                late.Add((onsets[i] - t) * 1000);
            }
        }
        if (late.Count < Clicks * 0.9)
        {
            Console.WriteLine($"effects: only {late.Count} of {Clicks} clicks were found in the recording");
            return 1;
        }
        late.Sort();
        double p99 = late[Math.Min(late.Count - 1, (int)Math.Ceiling(0.99 * late.Count) - 1)];
        Console.WriteLine($"effects: {output} output, music latency reported {reported * 1000:F1} ms (its queue included); {late.Count} of {Clicks} clicks heard after their trigger:");
        Console.WriteLine($"  min {late[0]:F1} ms, median {late[late.Count / 2]:F1} ms, mean {late.Average():F1} ms, p99 {p99:F1} ms, max {late[^1]:F1} ms");
        bool pass = p99 <= 30;
        if (!pass)
        {
            Console.WriteLine("  past the goal: heard within 30 ms of the trigger (p99)");
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        return pass ? 0 : 1;
    }

    /// <summary>A 10 ms burst at 2 kHz, loud and sharp at its start.</summary>
    private static AudioClip MakeClick()
    {
        const int rate = 48000;
        var pcm = new float[rate / 100 * 2];
        for (int i = 0; i < pcm.Length / 2; i++)
        {
            float v = 0.8f * MathF.Exp(-i / 120f) * MathF.Sin(2 * MathF.PI * 2000 * i / rate);
            pcm[2 * i] = v;
            pcm[2 * i + 1] = v;
        }
        return AudioClip.Create("click", pcm, 2, rate);
    }

    /// <summary>Recorded frames where a click begins: the first sample past a threshold after 50 ms of quiet.</summary>
    private static List<long> Onsets(ReadOnlySpan<float> rec)
    {
        var found = new List<long>();
        int quiet = SinkRecorder.Rate;
        for (int i = 0; i < rec.Length; i++)
        {
            if (MathF.Abs(rec[i]) > 0.1f)
            {
                if (quiet > SinkRecorder.Rate / 20)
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
}
