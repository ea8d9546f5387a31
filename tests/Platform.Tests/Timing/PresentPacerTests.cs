using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Timing;

public sealed class PresentPacerTests
{
    private const double Slot = 1.0 / 60;

    private static readonly IClock Clock = SystemClock.Instance;

    /// <summary>A frame start this long ago.</summary>
    private static double Ago(double seconds) => Clock.Seconds - seconds;

    [Theory]
    // Drawing times (ms) of recent frames, and where the present point must fall (ms from the start).
    [InlineData(4.0, 0.0, 4.3, 4.7)] // every frame alike: just past them
    [InlineData(4.0, 9.0, 8.9, 9.7)] // 2 % slow frames: the point waits for them too
    [InlineData(11.0, 14.0, 12.4, 12.6)] // never later than three quarters of the slot
    public void The_present_point_is_reached_by_nearly_every_recent_frame(double usual, double slow, double minMs, double maxMs)
    {
        var pacer = new PresentPacer();
        for (int i = 0; i < 600; i++)
        {
            double ready = (slow > 0 && i % 50 == 0 ? slow : usual) / 1000;
            // Each frame started long enough ago to be past any point, so nothing is held here.
            pacer.Wait(Clock, Ago(Slot + 0.001), ready, Slot);
        }
        Assert.InRange(pacer.PresentAt * 1000, minMs, maxMs);
    }

    [Fact]
    public void A_frame_drawn_early_is_held_to_the_point_and_a_late_one_goes_at_once()
    {
        var pacer = new PresentPacer();
        // Learn a point of about 6 ms without holding (each frame started long enough ago).
        for (int i = 0; i < 600; i++)
        {
            pacer.Wait(Clock, Ago(0.02), 0.0055, Slot);
        }
        double point = pacer.PresentAt;
        Assert.InRange(point, 0.0055, 0.0065);

        double start = Ago(0.002);
        double held = pacer.Wait(Clock, start, 0.002, Slot);
        double at = Clock.Seconds - start;
        Assert.True(at >= point, $"released at {at * 1000:F2} ms, before the point at {point * 1000:F2} ms");
        Assert.InRange(held, point - 0.002 - 0.0002, 0.05);

        Assert.Equal(0, pacer.Wait(Clock, Ago(0.009), 0.009, Slot));
    }

    [Fact]
    public void The_moment_a_frame_is_seen_adds_the_swap_to_the_point()
    {
        var pacer = new PresentPacer();
        pacer.Wait(Clock, Ago(0.02), 0.004, Slot);
        pacer.Swapped(0.001);
        for (int i = 0; i < 200; i++)
        {
            pacer.Swapped(0.002);
        }
        pacer.Swapped(double.NaN);
        pacer.Swapped(-1);
        Assert.Equal(0.002, pacer.SwapSeconds, 4);
        Assert.Equal(pacer.PresentAt + pacer.SwapSeconds, pacer.SeenAt, 9);
    }
}
