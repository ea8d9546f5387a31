/*
 * Opens a window on a scene of meshes and one particle system, lets it warm up, then samples a run
 * of frames through the host's FrameDone event. Run has Build make the scene, and a handler on
 * that event stores each frame's two times and its allocated bytes in arrays sized before the
 * loop. Once the host is disposed and the data directory deleted, Spread reduces the times to
 * figures. The times are only reported; the mean of the allocated bytes decides between exit codes
 * 0 and 1.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;

namespace Hopbeat.Bench;

/// <summary>
/// The window at 540×960 drawing 500 lit meshes (a mix of primitives, some transparent, fog on)
/// and one particle system. Reports each frame's time as median and 99th percentile, measured as
/// the game's run report measures it: the whole frame to the end of the buffer swap (with no frame
/// cap, so no wait is in it), and beside it the part before the swap; and managed bytes allocated
/// per frame once warm.
/// Needs an X display (run under Xvfb).
/// </summary>
internal static class RenderBench
{
    public static int Run(string[] args)
    {
        // An absent or unreadable argument falls back to its default. At least two frames are
        // needed, because the first sample is dropped before the figures are taken.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        int meshes = args.Length > 1 && int.TryParse(args[1], out var m) ? m : 500;
        const int warmup = 240;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render: no X display; run under Xvfb (DISPLAY=:N)");
            return 2;
        }
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-" + Guid.NewGuid().ToString("N"));
        var cpu = new double[frames];
        var whole = new double[frames];
        var bytes = new long[frames];
        int drawnParticles = 0;
        try
        {
            using var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 540, Height = 960, LogToStdErr = false });
            host.MaxFps = 0;
            Build(meshes);
            // Build has to run first, since it adds the particle system that index 0 picks.
            var ps = Engine.Current.Rendering.ParticleSystems[0];
            int frame = 0;
            long lastBytes = 0;
            host.FrameDone += t =>
            {
                // Negative during warm-up, so frame 240 is the first to be stored, in slot 0.
                int i = frame - warmup;
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (i >= 0 && i < frames)
                {
                    cpu[i] = t.BeforeSwap;
                    whole[i] = t.Whole;
                    // The difference runs from one call of this handler to the next, so anything
                    // the handler itself allocates would count against the frame.
                    bytes[i] = now - lastBytes;
                }
                // Happens once, on the last warm-up frame, to clear the garbage of set-up before
                // measuring. The counter is read again afterwards and becomes the base for the
                // first measured frame.
                if (frame == warmup - 1)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    now = GC.GetAllocatedBytesForCurrentThread();
                }
                lastBytes = now;
                if (i >= 0)
                {
                    // Keeps the peak, so the check after the run asks whether particles were alive
                    // on some measured frame, not whether any are left at the end.
                    drawnParticles = Math.Max(drawnParticles, ps.particleCount);
                }
                frame++;
            };
            host.Run(warmup + frames);
            // A missing mesh or a particle system that never emitted would make frames cheaper
            // than the printed scene suggests, so no figures are given.
            if (host.Engine.Rendering.Renderers.Count != meshes || drawnParticles == 0)
            {
                throw new InvalidOperationException("the scene did not draw what it should");
            }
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
        // The first measured frame's reading includes the collection above; skip it.
        var (median, p99) = Spread(cpu);
        var (wholeMedian, wholeP99) = Spread(whole);
        double perFrame = bytes.Skip(1).Average();
        long worst = bytes.Skip(1).Max();
        Console.WriteLine($"render, window 540x960, {meshes} lit meshes + 1 particle system (up to {drawnParticles} particles), {frames} frames");
        Console.WriteLine($"whole frame ms (to the end of the swap): median {wholeMedian:F3}, p99 {wholeP99:F3}");
        Console.WriteLine($"before the swap ms: median {median:F3}, p99 {p99:F3}");
        Console.WriteLine($"bytes allocated/frame: mean {perFrame:F2}, worst frame {worst}");
        // The mean must be exactly zero: a single small allocation in one counted frame is enough
        // to return 1.
        return perFrame == 0 ? 0 : 1;
    }

    /// <summary>
    /// Drops the first sample, sorts the rest and picks by index, turning seconds into
    /// milliseconds. With 1200 frames, 1199 remain: the median is index 599 and the 99th percentile
    /// index 1187.
    /// </summary>
    private static (double median, double p99) Spread(double[] seconds)
    {
        var sorted = seconds.Skip(1).OrderBy(x => x).ToArray();
        return (sorted[sorted.Length / 2] * 1000.0, sorted[(int)(sorted.Length * 0.99)] * 1000.0);
    }

    private static void Build(int meshes)
    {
        RenderSettings.fog = true;
        RenderSettings.fogStartDistance = 20f;
        RenderSettings.fogEndDistance = 90f;
        var camGo = new GameObject("Cam") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Gradient;
        camGo.transform.position = new Vector3(0f, 8f, -12f);
        camGo.transform.LookAt(new Vector3(0f, 0f, 20f));
        new GameObject("Sun").AddComponent<Light>().transform.rotation = MathUtil.FromEuler(50f, -30f, 0f);

        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule };
        var shared = new Material("Tile") { color = new Color(0.3f, 0.6f, 0.9f) };
        var glass = new Material("Glass") { color = new Color(1f, 1f, 1f, 0.4f), blendMode = BlendMode.Transparent };
        for (int i = 0; i < meshes; i++)
        {
            // Rows of 20, one unit apart across and two apart in depth: mesh 45 is row 2, column
            // 5, at x = -4.5, z = 4.
            int row = i / 20, col = i % 20;
            var go = PrimitiveObject.Create(kinds[i % kinds.Length], $"m{i}", i % 10 == 0 ? glass : shared);
            go.transform.position = new Vector3(-9.5f + col, 0.5f, row * 2f);
            go.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
            // Green depends on i, so these colours differ from one another: 0.4 for mesh 0 and
            // 0.897 for mesh 497.
            if (i % 7 == 0)
            {
                // Per-object colours, as the game's random-colour tiles have.
                go.GetComponent<MeshRenderer>()!.material.color = new Color(1f, 0.4f + 0.001f * i, 0.3f);
            }
        }
        var fx = new GameObject("Fx");
        fx.transform.position = new Vector3(0f, 0.5f, 6f);
        fx.transform.rotation = MathUtil.FromEuler(-90f, 0f, 0f);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.emissionRate = 150f;
        ps.startLifetime = 2f;
        ps.gravityModifier = 0.3f;
        ps.colorOverLifetime = Gradient.Between(Color.white, Color.clear);
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0.2f);
        ps.simulationSpace = ParticleSimulationSpace.World;
    }
}
