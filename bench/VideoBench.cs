using System.Diagnostics;
using System.Runtime.InteropServices;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Bench;

/// <summary>
/// Video costs and sync. Decode speed: the picture decoder run flat out (frames taken from its
/// buffers as soon as they come), at the file's own size and at a portrait window's size, and the
/// sound track's decode, as multiples of real time; beside them ffmpeg decoding the same picture
/// into nothing, which is the cost without our pipe. Then a whole play in the window (540x960,
/// the picture behind a lit cube): main-thread time per frame (from its start to the end of the buffer swap, the frame cap's wait left out) with the video playing against the
/// same scene with a still picture of the same size, managed bytes allocated per frame, frames
/// never shown, and the picture minus the sound heard. The sound goes to the null device, which
/// mixes as the window's clock runs and keeps what it mixed: the sound heard at a frame is read
/// from that recording by the ticks the file carries at every whole second, and the picture shown
/// from the frame number drawn into the picture itself, so neither side is the player's own
/// account. The file made when none is given: 60 s, 1280x720, 30 fps H.264 with AAC sound.
/// </summary>
internal static class VideoBench
{
    private const int Bits = 11;
    private const int BarWidth = 32;
    private const int BarTop = 8;
    private const int BarHeight = 32;

    public static int Run(string[] args)
    {
        string? path = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        string? temp = null;
        if (path == null)
        {
            temp = Path.Combine(Path.GetTempPath(), $"hopbeat-bench-{Guid.NewGuid():N}.mp4");
            Console.WriteLine("making a 60 s 1280x720 30 fps H.264/AAC test video with ffmpeg...");
            if (!MakeVideo(temp))
            {
                Console.WriteLine("FAIL: ffmpeg could not make the test video");
                return 1;
            }
            path = temp;
        }
        try
        {
            var probe = VideoProbe.Run(path);
            Console.WriteLine($"video {Path.GetFileName(path)}: {probe.Width}x{probe.Height}, {probe.FrameRate:0.###} fps, {probe.Duration:0.0} s, sound {(probe.HasAudio ? "yes" : "no")}, {new FileInfo(path).Length / 1024} KiB");
            DecodeSpeed(path, probe, probe.Width, probe.Height);
            DecodeSpeed(path, probe, 540, 960);
            SoundSpeed(path, probe);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Console.WriteLine("no X display: the play in the window is skipped (set DISPLAY, e.g. Xvfb :99 and DISPLAY=:99)");
                return 0;
            }
            return PlayInWindow(path, probe, coded: temp != null);
        }
        finally
        {
            if (temp != null)
            {
                File.Delete(temp);
            }
        }
    }

    private static void DecodeSpeed(string path, VideoProbe probe, int w, int h)
    {
        var ring = new VideoFrameRing(4, w * h);
        var pixels = new Color32[w * h];
        using var decoder = new VideoFrameDecoder(path, probe, w, h, ring);
        var sw = Stopwatch.StartNew();
        decoder.StartAt(0);
        long frames = 0;
        while (decoder.EndedAt < 0 || ring.Count > 0)
        {
            if (decoder.Error != null)
            {
                Console.WriteLine($"  FAIL: {decoder.Error}");
                return;
            }
            if (ring.Take(ref pixels) >= 0)
            {
                frames++;
            }
            else
            {
                Thread.Sleep(0);
            }
        }
        double s = sw.Elapsed.TotalSeconds;
        double plain = FfmpegAlone(path, w, h, probe);
        Console.WriteLine($"  picture at {w}x{h}: {frames} frames in {s:0.00} s, {frames / s:0} fps, {frames / probe.FrameRate / s:0.0} x real time (ffmpeg alone into nothing: {probe.Duration / plain:0.0} x)");
    }

    /// <summary>Seconds ffmpeg takes to decode and scale the picture with nowhere to send it.</summary>
    private static double FfmpegAlone(string path, int w, int h, VideoProbe probe)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-i", path, "-map", "0:v:0", "-an" };
        if (w != probe.Width || h != probe.Height)
        {
            args.Add("-vf");
            args.Add($"crop=w='min(iw,ih*{w}/{h})':h='min(ih,iw*{h}/{w})',scale={w}:{h}:flags=bilinear");
        }
        args.AddRange(new[] { "-pix_fmt", "rgba", "-f", "null", "-" });
        var sw = Stopwatch.StartNew();
        using var run = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram, args);
        run.Output.CopyTo(Stream.Null);
        run.WaitForExit(TimeSpan.FromMinutes(5));
        return sw.Elapsed.TotalSeconds;
    }

    private static void SoundSpeed(string path, VideoProbe probe)
    {
        var sw = Stopwatch.StartNew();
        using var sound = new VideoSoundStream(path, probe.Duration);
        sound.Clip.WaitUntilDecoded(TimeSpan.FromMinutes(5));
        double s = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  sound: {sound.DecodedSeconds:0.0} s decoded in {s:0.00} s, {sound.DecodedSeconds / s:0} x real time{(sound.Error != null ? " FAIL: " + sound.Error : "")}");
    }

    private static int PlayInWindow(string path, VideoProbe probe, bool coded)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"hopbeat-bench-{Guid.NewGuid():N}");
        using var window = new WindowHost(new EngineOptions { DataDir = dir, Width = 540, Height = 960, LogToStdErr = false });
        var engine = window.Engine;
        var sink = new NullAudioDevice();
        engine.GetSystem<AudioSystem>()!.UseDevice(sink);
        engine.App.targetFrameRate = 60;

        var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new System.Numerics.Vector3(0f, 0f, -4f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.16f, 0.09f, 0.31f);
        new GameObject("Light").AddComponent<Light>().transform.forward = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(-1f, -0.5f, 1f));
        var cube = PrimitiveObject.Create(PrimitiveType.Cube, System.Numerics.Vector3.Zero, new Color(0.2f, 0.9f, 1f), "Cube");

        var go = new GameObject("screen");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var video = go.AddComponent<VideoPlayer>();
        video.path = path;
        video.targetAudioSource = source;
        video.outputWidth = 540;
        video.outputHeight = 960;
        video.Prepare();
        for (int i = 0; i < 100 && !video.isPrepared && !video.isFailed; i++)
        {
            window.Run(window.Frames + 5);
        }
        if (!video.isPrepared)
        {
            Console.WriteLine($"FAIL: the video did not open: {video.error}");
            return 1;
        }

        // A still picture of the same size first: the scene's cost without the video.
        var still = new Texture2D(video.texture!.width, video.texture.height);
        Array.Copy(video.texture.Pixels, still.Pixels, still.Pixels.Length);
        still.Apply();
        cam.backgroundTexture = still;
        var stillCpu = new List<double>();
        var stillHand = new List<double>();
        void OnStill(FrameTiming t)
        {
            stillCpu.Add(t.Whole * 1000);
            stillHand.Add(t.BeforeSwap * 1000);
        }
        window.FrameDone += OnStill;
        window.Run(window.Frames + 300);
        window.FrameDone -= OnStill;

        cam.backgroundTexture = video.texture;
        sink.StartRecording((int)((probe.Duration + 10) * sink.SampleRate));
        int expect = (int)((probe.Duration + 10) * 120);
        var cpuMs = new List<double>(expect);
        var handMs = new List<double>(expect);
        var allocs = new List<long>(expect);
        var codes = new List<int>(expect);
        var mixed = new List<long>(expect);
        var stamps = new List<long>(expect);
        long allocAt = GC.GetAllocatedBytesForCurrentThread();
        int frame0 = window.Frames;
        void OnFrame(FrameTiming t)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            // After a few frames of start-up (the first frames, the sound's first blocks).
            if (window.Frames - frame0 > 30)
            {
                cpuMs.Add(t.Whole * 1000);
                handMs.Add(t.BeforeSwap * 1000);
                allocs.Add(now - allocAt);
            }
            codes.Add(coded ? CodeOf(video.texture!) : (int)video.frame);
            mixed.Add(sink.Recording.Count / 2);
            stamps.Add(Stopwatch.GetTimestamp());
            allocAt = GC.GetAllocatedBytesForCurrentThread();
        }
        bool ended = false;
        // One run of frames to the end (each run of the window starts its clock afresh).
        video.EndReached += _ =>
        {
            ended = true;
            engine.App.Quit();
        };
        window.FrameDone += OnFrame;
        video.Play();
        window.Run(window.Frames + (int)((probe.Duration + 5) * 90));
        window.FrameDone -= OnFrame;
        GC.KeepAlive(cube);
        if (!ended)
        {
            Console.WriteLine($"FAIL: the play did not reach its end ({video.error ?? "no error"})");
            return 1;
        }

        double seconds = codes.Count == 0 ? 0 : mixed[^1] / (double)sink.SampleRate;
        Console.WriteLine($"play in the window, 540x960, picture decoded at {video.texture!.width}x{video.texture.height}: {codes.Count} frames drawn in {seconds:0.0} s of sound ({codes.Count / Math.Max(seconds, 1e-9):0.0} fps)");
        Console.WriteLine($"  main thread per frame (start to end of swap), median / p99: video {Pct(cpuMs, 50):0.00} / {Pct(cpuMs, 99):0.00} ms; still picture {Pct(stillCpu, 50):0.00} / {Pct(stillCpu, 99):0.00} ms; showing the video costs {Pct(cpuMs, 50) - Pct(stillCpu, 50):0.00} ms a frame (median)");
        Console.WriteLine($"  up to the hand-over to the driver (before the swap), median: video {Pct(handMs, 50):0.00} ms, still picture {Pct(stillHand, 50):0.00} ms: {Pct(handMs, 50) - Pct(stillHand, 50):0.00} ms; the rest is the software driver copying the picture in the swap");
        long steadyAlloc = allocs.Sum();
        var allocating = allocs.Select((a, i) => (a, i)).Where(x => x.a > 0).Select(x => $"frame {x.i + 31} of {allocs.Count + 30}: {x.a} B").ToList();
        Console.WriteLine($"  managed bytes allocated on the main thread: {steadyAlloc} in {allocs.Count} frames ({steadyAlloc / (double)Math.Max(1, allocs.Count):0.0} per frame){(allocating.Count > 0 ? "; " + string.Join(", ", allocating.Take(5)) : "")}");

        // Frames never shown: gaps in the run of frame numbers the picture carried.
        int shownFrames = 0, dropped = 0, last = -1, unread = 0, inStalls = 0, stalls = 0;
        double period = 1.0 / probe.FrameRate;
        for (int f = 0; f < codes.Count; f++)
        {
            int c = codes[f];
            double gap = f == 0 ? 0 : (stamps[f] - stamps[f - 1]) / (double)Stopwatch.Frequency;
            if (gap > period)
            {
                stalls++;
            }
            if (c < 0)
            {
                unread++;
                continue;
            }
            if (c != last)
            {
                shownFrames++;
                if (last >= 0 && c > last + 1)
                {
                    dropped += c - last - 1;
                    // A frame of the window that came more than a video frame after the one before could not show every picture.
                    if (gap > period)
                    {
                        inStalls += c - last - 1;
                    }
                }
                last = c;
            }
        }
        Console.WriteLine($"  frames shown {shownFrames}, dropped {dropped} (the player counted {video.droppedFrames}); {inStalls} of them across {stalls} window frames that came over {period * 1000:0.0} ms after the one before{(unread > 0 ? $"; {unread} pictures unreadable" : "")}");
        int status = dropped == 0 && steadyAlloc == 0 ? 0 : 1;
        if (coded)
        {
            status |= Sync(codes, mixed, sink, probe.FrameRate);
        }
        else
        {
            Console.WriteLine("  (a file of your own carries no frame numbers or ticks: picture-minus-sound is measured on the generated file only)");
        }
        TryDelete(dir);
        return status;
    }

    /// <summary>
    /// The picture minus the sound at every frame: the sound's position is found in the sink's own
    /// recording from the ticks at whole seconds of the file's sound (position = the last tick's
    /// second plus the samples mixed since), the picture's from the frame number it carries.
    /// </summary>
    private static int Sync(List<int> codes, List<long> mixed, NullAudioDevice sink, double rate)
    {
        var rec = sink.Recording;
        var ticks = new List<long>();
        int quiet = sink.SampleRate;
        for (int i = 0; i < rec.Count / 2; i++)
        {
            float s = Math.Abs(rec[i * 2]);
            if (s > 0.2f && quiet > sink.SampleRate / 2)
            {
                ticks.Add(i);
            }
            quiet = s > 0.2f ? 0 : quiet + 1;
        }
        var offsets = new List<double>();
        for (int f = 0; f < codes.Count; f++)
        {
            if (codes[f] < 0)
            {
                continue;
            }
            // The sink has mixed up to mixed[f]; the newest sample heard is the one before it.
            long heardSample = mixed[f] - 1;
            int k = ticks.FindLastIndex(t => t <= heardSample);
            if (k < 0 || f < 30)
            {
                continue;
            }
            double heard = k + (heardSample - ticks[k]) / (double)sink.SampleRate;
            double picture = codes[f] / rate;
            offsets.Add((picture - heard) * 1000);
        }
        if (offsets.Count == 0 || ticks.Count < 10)
        {
            float peak = 0;
            for (int i = 0; i < rec.Count; i++)
            {
                peak = Math.Max(peak, Math.Abs(rec[i]));
            }
            Console.WriteLine($"  FAIL: the sync could not be read ({ticks.Count} ticks found, peak {peak:0.000} in {rec.Count / 2} frames)");
            return 1;
        }
        double mean = offsets.Average();
        var abs = offsets.Select(Math.Abs).ToList();
        Console.WriteLine($"  picture minus sound heard ({offsets.Count} frames, {ticks.Count} ticks): mean {mean:0.0} ms, p99 |offset| {Pct(abs, 99):0.0} ms, max |offset| {abs.Max():0.0} ms (one frame is {1000 / rate:0.0} ms)");
        return abs.Max() <= 1000 / rate + 1 ? 0 : 1;
    }

    /// <summary>The frame number in the bars the generated file draws at the top centre.</summary>
    private static int CodeOf(Texture2D tex)
    {
        // The file's picture is cut to the window's shape: work out where its top centre went.
        var src = Camera.CoverSource(1280, 720, tex.width, tex.height);
        double scale = tex.height / src.height;
        int code = 0;
        int y = (int)((BarTop + BarHeight / 2 - src.y) * scale);
        for (int bit = 0; bit < Bits; bit++)
        {
            double sx = 640 - Bits * BarWidth / 2.0 + (bit + 0.5) * BarWidth;
            int x = (int)((sx - src.x) * scale);
            var c = tex.Pixels[y * tex.width + x];
            if (c.r > 180 && c.g > 180 && c.b > 180)
            {
                code |= 1 << bit;
            }
            else if (c.r > 70 || c.g > 70 || c.b > 70)
            {
                return -1;
            }
        }
        return code;
    }

    private static double Pct(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];
    }

    private static bool MakeVideo(string path)
    {
        // The frame number in eleven black or white bars, 32 px wide, at the top centre over a test
        // pattern; a 10 ms, 1 kHz tick at every whole second over a quiet hum.
        string bars = $"color=c=black:s={Bits * BarWidth / 4}x{BarHeight / 4}:r=30:d=60,format=gray,geq=lum='255*mod(floor(N/pow(2,floor(X/{BarWidth / 4}))),2)',scale={Bits * BarWidth}:{BarHeight}:flags=neighbor";
        string filter = $"[0:v][1:v]overlay=x={640 - Bits * BarWidth / 2}:y={BarTop}:shortest=1,format=yuv420p[v]";
        string tick = "if(lt(mod(t\\,1)\\,0.01)\\,0.8*sin(2*PI*1000*t)\\,0.02*sin(2*PI*110*t))";
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "lavfi", "-i", "testsrc2=s=1280x720:r=30:d=60",
            "-f", "lavfi", "-i", bars,
            "-f", "lavfi", "-i", $"aevalsrc={tick}|{tick}:s=44100:d=60",
            "-filter_complex", filter, "-map", "[v]", "-map", "2:a",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-g", "60",
            "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", path,
        })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine(err);
        }
        return p.ExitCode == 0;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
