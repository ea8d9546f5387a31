namespace Hopbeat.Platform.Native;

/// <summary>
/// Hands each frame to the display at the same point of its slot. A frame's positions are worked
/// out for the moment it will be seen, a fixed time after its start; but the drawing takes more or
/// less time from frame to frame, and a frame shown as soon as it is drawn is seen early or late by
/// that much. So the drawing is finished first (the GL driver is made to complete it), then the
/// frame waits until a point that nearly every recent frame reached in time (a high quantile of
/// their drawing times, a little margin added), and only then is swapped. A frame that is later
/// than that point goes out at once. Nothing allocates.
/// </summary>
internal sealed class PresentPacer
{
    /// <summary>Frames whose drawing times the present point is chosen from.</summary>
    private const int History = 600;

    /// <summary>How often (in frames) the present point is chosen again.</summary>
    private const int Every = 30;

    /// <summary>Share of recent frames that should be drawn by the present point.</summary>
    private const double Quantile = 0.99;

    /// <summary>Seconds added to the quantile.</summary>
    private const double Margin = 0.0005;

    private readonly double[] _ready = new double[History];
    private readonly double[] _sorted = new double[History];
    private int _count;
    private int _head;
    private int _sinceChosen;

    /// <summary>Seconds from a frame's start to the point it is swapped at (0 until chosen).</summary>
    public double PresentAt { get; private set; }

    /// <summary>Seconds the swap itself takes, smoothed.</summary>
    public double SwapSeconds { get; private set; }

    /// <summary>Seconds from a frame's start to the moment it is seen, for a frame drawn in time.</summary>
    public double SeenAt => PresentAt + SwapSeconds;

    /// <summary>
    /// Called when the frame's drawing is complete, <paramref name="ready"/> seconds after its start;
    /// waits until the present point and returns the seconds waited. The point for the next frame
    /// is chosen afterwards (within a slot of <paramref name="slot"/> seconds), so a frame is held to
    /// the point its positions were worked out for.
    /// </summary>
    public double Wait(IClock clock, double frameStart, double ready, double slot)
    {
        double held = 0;
        if (PresentAt > ready)
        {
            FramePacer.WaitUntil(clock, frameStart, PresentAt);
            held = clock.Seconds - frameStart - ready;
        }
        _ready[_head] = ready;
        _head = (_head + 1) % History;
        _count = Math.Min(_count + 1, History);
        if (++_sinceChosen >= Every || PresentAt == 0)
        {
            _sinceChosen = 0;
            Choose(slot);
        }
        return held;
    }

    /// <summary>The swap after the hold took <paramref name="seconds"/>.</summary>
    public void Swapped(double seconds)
    {
        if (double.IsFinite(seconds) && seconds >= 0)
        {
            SwapSeconds = SwapSeconds == 0 ? seconds : SwapSeconds + (seconds - SwapSeconds) * 0.05;
        }
    }

    private void Choose(double slot)
    {
        Array.Copy(_ready, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        int k = Math.Min(_count - 1, (int)(Quantile * _count));
        // Never so late in the slot that the swap itself would run into the next frame.
        PresentAt = Math.Min(_sorted[k] + Margin, slot * 0.75);
    }
}
