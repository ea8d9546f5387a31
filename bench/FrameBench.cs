using System.Diagnostics;
using Hopbeat.Platform;

namespace Hopbeat.Bench;

/// <summary>
/// Headless frame overhead: N objects each with one updating component. Reports nanoseconds per
/// component per frame and managed bytes allocated per frame once the loop has warmed up.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        bool ok = true;
        Console.WriteLine($"frame overhead, headless, {frames} measured frames");
        Console.WriteLine($"{"objects",8} {"ns/component/frame",20} {"us/frame",10} {"bytes/frame",12}");
        foreach (int n in new[] { 1_000, 10_000 })
        {
            var (nsPerComponent, usPerFrame, bytesPerFrame) = Measure(n, frames);
            Console.WriteLine($"{n,8} {nsPerComponent,20:F1} {usPerFrame,10:F1} {bytesPerFrame,12:F3}");
            ok &= bytesPerFrame == 0;
        }
        if (!ok)
        {
            Console.WriteLine("FAIL: the frame loop allocates in steady state");
            return 1;
        }
        return 0;
    }

    private static (double nsPerComponent, double usPerFrame, double bytesPerFrame) Measure(int objects, int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dir, LogToStdErr = false });
            var spinners = new Spinner[objects];
            for (int i = 0; i < objects; i++)
            {
                spinners[i] = new GameObject("o" + i).AddComponent<Spinner>();
            }
            // Warm up: Starts run, the JIT settles, lists reach their final size.
            host.RunFrames(300);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            // Nothing but the frames runs between the two readings (a Stopwatch object would count).
            var engine = host.Engine;
            float dt = host.FrameSeconds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                engine.Step(dt);
            }
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // Every component must really have run every frame, or the figure means nothing.
            int expectedFrames = 300 + frames;
            float expectedAngle = spinners[0].angle;
            if (host.Engine.Time.frameCount != expectedFrames || expectedAngle <= 0f || spinners[^1].angle != expectedAngle)
            {
                throw new InvalidOperationException("components did not update on every frame");
            }
            double ns = Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds;
            return (ns / frames / objects, ns / frames / 1000.0, allocated / (double)frames);
        }
        finally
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
}
