/*
 * Measures the managed memory a headless frame allocates while a text label shows a number from
 * the preferences store. Run builds the label with its CoinsCounter, stores a balance, lets 300
 * frames pass and then calls Measure twice on the same host, first with the number untouched and
 * then with a write before each frame. The label is compared with the store before and after, so a
 * display that does not follow the number throws instead of giving a figure. Only the still figure
 * decides the exit code.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;

namespace Hopbeat.Bench;

/// <summary>
/// The coin display's cost per frame, headless: managed bytes allocated per frame while the
/// balance stands still (goal: 0), and while it moves every frame (the display's digits are
/// rewritten in place; the figure also holds the preferences store's own write).
/// </summary>
internal static class RewardsBench
{
    /// <summary>
    /// Has to be the key CoinsCounter displays, or the check after the warm-up throws.
    /// </summary>
    private const string BalanceKey = "_DIAMOND";

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 20_000;
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(new EngineOptions { DataDir = dir, LogToStdErr = false });
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            var label = new GameObject("CoinsText", canvas.transform);
            label.AddComponent<RectTransform>();
            var text = label.AddComponent<Text>();
            label.AddComponent<CoinsCounter>().coinsText = text;
            PrefsStore.SetInt(BalanceKey, 12345);
            host.RunFrames(300);
            if (text.text != "12345")
            {
                throw new InvalidOperationException("the display does not show the balance");
            }

            double still = Measure(host, frames, moving: false);
            // Runs second because it overwrites the balance; with 20,000 frames it leaves 19999,
            // which the label must then show.
            double moving = Measure(host, frames, moving: true);
            // The last value written must be on screen, or the moving figure measured nothing.
            if (text.text != PrefsStore.GetInt(BalanceKey, -1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                throw new InvalidOperationException("the display fell behind the balance");
            }
            Console.WriteLine($"coin display, headless, {frames} measured frames each");
            Console.WriteLine($"{"balance",10} {"bytes/frame",12}");
            Console.WriteLine($"{"still",10} {still,12:F3}");
            Console.WriteLine($"{"moving",10} {moving,12:F3}");
            if (still != 0)
            {
                Console.WriteLine("FAIL: the coin display allocates while the balance stands still");
                return 1;
            }
            return 0;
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

    /// <summary>
    /// Returns the mean bytes per frame for the calling thread only; allocations on other threads
    /// are not in it.
    /// </summary>
    private static double Measure(HeadlessHost host, int frames, bool moving)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var engine = host.Engine;
        float dt = host.FrameSeconds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (moving)
            {
                // Starts at 0 and rises by one, so each step sees a new number, and its length
                // grows from one digit to five by frame 10,000.
                PrefsStore.SetInt(BalanceKey, i);
            }
            engine.Step(dt);
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
