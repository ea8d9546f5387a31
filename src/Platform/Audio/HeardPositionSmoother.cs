namespace Hopbeat.Platform;

/// <summary>
/// Turns a device's stepped position reports into a smooth, monotonic playing position. Each report
/// says "position P is heard at time T, advancing at R seconds per second"; between reports the
/// position runs on with the caller's clock. When the estimate and the reports drift apart the
/// rate is bent by at most <see cref="MaxSlew"/>, so the position never jumps or goes back; only a
/// seek, or an error beyond <see cref="SnapThreshold"/> ahead, moves it at once. When the reports
/// fall far behind (the device stalled) the position waits for them instead of stepping back.
/// </summary>
public sealed class HeardPositionSmoother
{
    private bool _hasOutput;
    private double _output;
    private double _outputTime;
    private bool _hasReport;
    private double _refPosition;
    private double _refTime;
    private double _rate = 1;

    /// <summary>Seconds of error past which the position jumps to the reports.</summary>
    public double SnapThreshold { get; set; } = 0.1;

    /// <summary>How fast an error is worked off, per second.</summary>
    public double Gain { get; set; } = 2.0;

    /// <summary>The largest change of rate made to work off an error (0.1 = ±10 %).</summary>
    public double MaxSlew { get; set; } = 0.1;

    /// <summary>The last position given out.</summary>
    public double Position => _output;

    /// <summary>A device report: <paramref name="position"/> is heard at <paramref name="time"/> and advances at <paramref name="rate"/>.</summary>
    public void Report(double position, double time, double rate)
    {
        _hasReport = true;
        _refPosition = position;
        _refTime = time;
        _rate = Math.Max(0, rate);
    }

    /// <summary>A jump in the sound (seek, restart): the position is <paramref name="position"/> from <paramref name="now"/> on.</summary>
    public void Seek(double position, double now)
    {
        _hasOutput = true;
        _output = position;
        _outputTime = now;
        _hasReport = false;
    }

    /// <summary>Forget everything; the next read takes the reports as they are.</summary>
    public void Reset()
    {
        _hasOutput = false;
        _hasReport = false;
    }

    /// <summary>The smoothed position at <paramref name="now"/> (same clock as the reports).</summary>
    public double Read(double now)
    {
        if (!_hasReport)
        {
            return _output;
        }
        double target = _refPosition + (now - _refTime) * _rate;
        if (!_hasOutput)
        {
            _hasOutput = true;
            _output = target;
            _outputTime = now;
            return _output;
        }
        double dt = now - _outputTime;
        if (dt <= 0)
        {
            return _output;
        }
        _outputTime = now;
        double predicted = _output + dt * _rate;
        double error = target - predicted;
        if (error > SnapThreshold)
        {
            _output = target;
        }
        else if (error >= -SnapThreshold)
        {
            double limit = MaxSlew * dt * Math.Max(_rate, 0.1);
            double correction = Math.Clamp(error * Math.Min(1, Gain * dt), -limit, limit);
            _output = Math.Max(_output, predicted + correction);
        }
        else
        {
            // Far ahead of the device: hold still until its reports catch up.
            _output = Math.Max(_output, target);
        }
        return _output;
    }
}
