using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Audio costs: decoding a 3-minute OGG Vorbis file with NVorbis and with the ffmpeg program (as
/// multiples of real time), and the mixer's CPU time per second of streamed playback.
/// </summary>
internal static class AudioBench
{
    public static int Run(string[] args)
    {
        string? path = args.Length > 0 ? args[0] : null;
        string? temp = null;
        if (path == null)
        {
            temp = Path.Combine(Path.GetTempPath(), $"hopbeat-bench-{Guid.NewGuid():N}.ogg");
            if (!MakeSong(temp))
            {
                Console.WriteLine("FAIL: ffmpeg could not make the 3-minute test song");
                return 1;
            }
            path = temp;
        }
        try
        {
            Console.WriteLine($"audio decode, {Path.GetFileName(path)} ({new FileInfo(path).Length / 1024} KiB)");
            var bytes = File.ReadAllBytes(path);
            AudioClip.FromOggBytes(bytes, "warm-up"); // JIT and file cache
            var sw = Stopwatch.StartNew();
            var clip = AudioClip.FromOggBytes(bytes, "nvorbis");
            double nv = sw.Elapsed.TotalSeconds;
            sw.Restart();
            var viaFfmpeg = AudioClip.FromFfmpeg(path, clip.frequency);
            double ff = sw.Elapsed.TotalSeconds;
            Console.WriteLine($"  length {clip.length:0.0} s, {clip.channels} ch, {clip.frequency} Hz");
            Console.WriteLine($"  NVorbis        {nv * 1000,8:0} ms  {clip.length / nv,7:0} x real time");
            Console.WriteLine($"  ffmpeg program {ff * 1000,8:0} ms  {viaFfmpeg.length / ff,7:0} x real time");

            // Streaming playback: the clip decodes in the background while a mixer pulls 512-frame
            // periods as a sound card would, as fast as it can; the mixing thread's CPU time is
            // set against the seconds of sound it made.
            var streamed = AudioClip.FromOggBytes(bytes, "streamed", streaming: true);
            using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), $"hopbeat-bench-{Guid.NewGuid():N}"), LogToStdErr = false });
            var go = new GameObject("player");
            var source = go.AddComponent<AudioSource>();
            source.clip = streamed;
            source.Play();
            var mixer = AudioSystem.Current.Mixer;
            var period = new float[512 * 2];
            for (int i = 0; i < 200; i++)
            {
                mixer.Mix(period); // warm-up; the source plays on from here
            }
            double seconds = 0;
            TimeSpan cpuStart = CurrentThreadCpu();
            long allocStart = GC.GetAllocatedBytesForCurrentThread();
            while (seconds < 60)
            {
                if (streamed.decodedSamples < (seconds + 1) * streamed.frequency && streamed.loadState == AudioDataLoadState.Loading)
                {
                    Thread.Sleep(0); // wait for the decoder as a real-time device would
                    continue;
                }
                mixer.Mix(period);
                seconds += 512.0 / mixer.Rate;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            double mixCpu = (CurrentThreadCpu() - cpuStart).TotalSeconds;
            streamed.WaitUntilDecoded(TimeSpan.FromMinutes(1));
            Console.WriteLine($"  streaming playback: mixer {mixCpu / seconds * 1000:0.00} ms CPU per s of sound ({mixCpu / seconds * 100:0.000} % of one core), {allocated} bytes allocated while mixing");
            return allocated == 0 ? 0 : 1;
        }
        finally
        {
            if (temp != null)
            {
                File.Delete(temp);
            }
        }
    }

    private static TimeSpan CurrentThreadCpu()
    {
        // Thread CPU time from /proc on Linux; the process total elsewhere (this thread does nearly all of it).
        try
        {
            var stat = File.ReadAllText($"/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(fields[11]) + long.Parse(fields[12]); // utime + stime, in clock ticks
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    private static bool MakeSong(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i",
            "aevalsrc=0.3*sin(2*PI*(220+110*sin(t/3))*t)+0.2*sin(2*PI*55*t)*lt(mod(t\\,0.5)\\,0.1)|0.3*sin(2*PI*(330+90*sin(t/5))*t):s=44100:d=180",
            "-c:a", "libvorbis", "-q:a", "5", path,
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
