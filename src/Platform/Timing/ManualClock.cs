namespace Hopbeat.Platform;

/// <summary>
/// A clock that stands still until it is advanced: the headless host moves it by one frame's step
/// per frame; a test may move it by any amount. Safe to read from any thread.
/// </summary>
public sealed class ManualClock : IClock
{
    private long _bits;

    public ManualClock(double start = 0)
    {
        if (!double.IsFinite(start) || start < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, "a clock starts at a finite time of zero or more");
        }
        _bits = BitConverter.DoubleToInt64Bits(start);
    }

    public double Seconds => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));

    /// <summary>Moves the clock on; a step that is negative or not a number is refused, so time never goes back.</summary>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock moves on by a finite step of zero or more");
        }
        long seen, next;
        do
        {
            seen = Interlocked.Read(ref _bits);
            next = BitConverter.DoubleToInt64Bits(BitConverter.Int64BitsToDouble(seen) + seconds);
        }
        while (Interlocked.CompareExchange(ref _bits, next, seen) != seen);
    }
}
