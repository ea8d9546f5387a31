using System.Diagnostics;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// The real output path: raylib's audio device on the default ALSA output, which the test runner
/// points at a null device (no sound card needed, no window either).
/// </summary>
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void Sound_card_path_plays_and_its_heard_position_advances_smoothly()
    {
        // A real output keeps real time: the engine reads the machine's clock, as in the window.
        using var e = new AudioTestEngine(o => o.Clock = SystemClock.Instance);
        var device = RaylibAudioDevice.TryOpen();
        Assert.True(device != null, "raylib's audio device did not open; run through ./test, which sets up a null ALSA device");
        e.Audio.UseDevice(device);
        Assert.Contains(e.LogLines, l => l.StartsWith("audio: output on raylib"));
        var s = e.Source(AudioFixtures.Sine("tone", 44100, 5, 440, 0.2f));
        s.Play();
        var wall = Stopwatch.StartNew();
        var readings = new List<(double wall, double time)>();
        // Frames at 60 a second for 1.2 s, the heard position read in each.
        e.Host.RunUntil(() =>
        {
            readings.Add((wall.Elapsed.TotalSeconds, s.timeAsDouble));
            return false;
        }, TimeSpan.FromSeconds(1.2));
        Assert.True(device!.Callbacks > 0, "the device never asked for sound");
        Assert.True(s.isPlaying);
        for (int i = 1; i < readings.Count; i++)
        {
            Assert.True(readings[i].time >= readings[i - 1].time, $"position went back at reading {i}");
        }
        // It moves with the wall clock, behind it by no more than start-up and latency.
        var last = readings[^1];
        Assert.InRange(last.time, last.wall - 0.35, last.wall + 0.01);
        // Paused, the sound already sent plays out and the position follows it, then rests;
        // resuming goes on from there, never back.
        s.Pause();
        double paused = s.timeAsDouble;
        // The sound already sent plays out: the position comes to rest (unmoved for 100 ms of frames).
        Assert.True(Wait.Settled(() =>
        {
            e.Frames(1);
            return BitConverter.DoubleToInt64Bits(s.timeAsDouble);
        }, TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(2)), "the paused position never came to rest");
        double rest = s.timeAsDouble;
        Assert.InRange(rest, paused, paused + 0.25);
        e.Frames(1);
        Assert.Equal(rest, s.timeAsDouble);
        s.UnPause();
        Thread.Sleep(300);
        e.Frames(1);
        Assert.InRange(s.timeAsDouble, rest + 0.05, rest + 0.3);
    }
}
