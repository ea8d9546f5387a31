/*
 * Builds one fixed UI tree, warms it up for 120 frames, then measures CPU time and allocation in
 * either a headless host or a real window. The headless path steps the host itself and times each
 * step from outside, while the window path collects timings in the host's FrameDone callback. Both
 * fill the same list and byte count, which are reduced once the host is disposed and its temporary
 * data directory has been dealt with. The exit code depends on allocation alone; the timings are
 * only printed.
 */
using System.Diagnostics;
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;

namespace Hopbeat.Bench;

/// <summary>
/// UI cost per frame with 200 elements (panels, labels, buttons, a scrolling list of rows):
/// layout, hit-testing and, with --window, drawing at 540×960. Reports the median and 99th
/// percentile CPU time per frame and managed bytes allocated per frame after warm-up.
/// </summary>
internal static class UiBench
{
    public static int Run(string[] args)
    {
        bool window = args.Contains("--window");
        int frames = 600;
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-uibench-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = dir, LogToStdErr = false, Width = 540, Height = 960 };
        // Given room for 600 samples up front, because a list growing inside the measured stretch
        // would add to the allocation count.
        var times = new List<double>(frames);
        long bytes;
        int elements;
        try
        {
            if (window)
            {
                using var host = new WindowHost(options, "Hopbeat UI bench");
                host.MaxFps = 0;
                elements = Build();
                host.Run(120);
                long before = 0;
                host.FrameDone += t =>
                {
                    // BeforeSwap is in seconds, so 1e6 gives microseconds, the unit the headless
                    // path records.
                    times.Add(t.BeforeSwap * 1e6);
                    // The baseline is read at the end of the first sampled frame, which keeps that
                    // frame's start-up allocations out of the count.
                    if (times.Count == 1)
                    {
                        before = GC.GetAllocatedBytesForCurrentThread();
                    }
                };
                host.Run(frames);
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else
            {
                using var host = new HeadlessHost(options);
                elements = Build();
                host.Script!.Idle(1);
                host.RunFrames(120);
                // This counter covers the calling thread alone. SetPointer falls inside the
                // counted stretch, though it is outside the timed one.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    // Keep the pointer moving over the buttons so hover and hit-testing run every frame.
                    host.Script.SetPointer(new Vector2(40 + i % 460, 100 + i % 700));
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        finally
        {
            // The host's using scope has closed by now, so it is disposed before its directory
            // goes. IOException, which covers a missing directory, is swallowed so that failed
            // clean-up does not cost the results.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        // Sorting lets percentiles be read by index: 600 samples put the median at index 300 and
        // p99 at 594, with five samples above it.
        times.Sort();
        double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];
        double perFrame = bytes / (double)frames;
        Console.WriteLine($"ui, {(window ? "window 540x960" : "headless")}, {elements} elements, {frames} frames");
        Console.WriteLine($"cpu per frame: median {median:F1} us, p99 {p99:F1} us; allocated per frame: {perFrame:F1} bytes");
        // A single byte allocated in the counted stretch is enough to return 1.
        return perFrame == 0 ? 0 : 1;
    }

    /// <summary>A menu-like canvas; returns the number of UI elements made.</summary>
    private static int Build()
    {
        int n = 0;
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        var root = canvasGo.transform;
        // Elements are counted as they are made here, so the canvas object, made directly, is not
        // in the total.
        RectTransform El(string name, Transform parent)
        {
            n++;
            return new GameObject(name, parent).AddComponent<RectTransform>();
        }
        var bg = El("bg", root).Stretch();
        bg.gameObject.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.2f);
        for (int i = 0; i < 20; i++)
        {
            var b = El("button" + i, root);
            b.anchorMin = b.anchorMax = new Vector2(0, 1);
            b.sizeDelta = new Vector2(220, 90);
            // A grid of four columns, 260 apart, and five rows, 110 apart: button 19 lands in
            // column 3, row 4, at (920, -520) from the top-left anchor.
            b.anchoredPosition = new Vector2(140 + (i % 4) * 260, -80 - (i / 4) * 110);
            b.gameObject.AddComponent<Image>().cornerRadius = 30;
            b.gameObject.AddComponent<Button>();
            var t = El("label", b.transform).Stretch().gameObject.AddComponent<Text>();
            t.text = "Button " + i;
            t.fontSize = 36;
            t.alignment = TextAnchor.MiddleCenter;
            var ring = El("ring", b.transform);
            ring.sizeDelta = new Vector2(40, 40);
            var fill = ring.gameObject.AddComponent<Image>();
            fill.type = ImageType.Filled;
            fill.fillAmount = 0.3f + i * 0.03f;
            // The ring lies over its button, so it is kept out of hit-testing.
            fill.raycastTarget = false;
        }
        var view = El("view", root);
        view.anchorMin = new Vector2(0, 0);
        view.anchorMax = new Vector2(1, 0.6f);
        view.sizeDelta = new Vector2(-80, -80);
        view.gameObject.AddComponent<Image>().color = new Color(0.15f, 0.15f, 0.3f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = El("content", view.transform);
        // Anchored and pivoted at the view's top edge, so the height set by the fitter extends
        // downwards as rows are added.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero;
        content.gameObject.AddComponent<VerticalLayoutGroup>().spacing = 10;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        // The elements so far number 63 (background, 20 buttons of three, view, content) and each
        // row adds two, so 69 rows bring the total to 201. The labels run "Row 65", "Row 67" and
        // so on.
        while (n < 200)
        {
            var row = El("row", content.transform);
            row.sizeDelta = new Vector2(0, 100);
            row.gameObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.4f);
            row.gameObject.AddComponent<Button>();
            var label = El("text", row.transform).Stretch().gameObject.AddComponent<Text>();
            label.text = "Row " + n;
            label.fontSize = 40;
            label.alignment = TextAnchor.MiddleLeft;
        }
        return n;
    }
}
