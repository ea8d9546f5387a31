namespace Hopbeat.Platform.Native;

/// <summary>Holds a frame to its slot on the engine's clock: sleeps while more than two milliseconds remain, then spins.</summary>
internal static class FramePacer
{
    public static void WaitUntil(IClock clock, double frameStart, double slotSeconds)
    {
        while (true)
        {
            double left = slotSeconds - (clock.Seconds - frameStart);
            if (left <= 0)
            {
                return;
            }
            if (left > 0.002)
            {
                Thread.Sleep((int)((left - 0.0015) * 1000));
            }
            else
            {
                Thread.SpinWait(64);
            }
        }
    }
}
