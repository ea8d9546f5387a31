using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hopbeat.Tests.Support;

/// <summary>
/// Records a PulseAudio null sink's monitor (mono, 48 kHz float) in small reads on a thread of
/// its own, and stamps each read with its arrival on the monotonic clock (<see cref="Stopwatch"/>).
/// The sink plays its stream at a steady rate by a clock of its own, which need not be ours (on
/// this machine it runs about a thousandth fast): frame n is played at <c>T0 + n / rate</c>. It
/// renders each block when the block is due and the monitor carries it at once, so no read
/// arrives before its frames were played; the earliest arrival in each second of recording is a
/// point on that line to within a read's length and the delivery time, and the line through those
/// points is <see cref="TimeOf"/>. Independent of the game: it knows only what the sink played and when.
/// </summary>
public sealed unsafe class SinkRecorder : IDisposable
{
    public const int Rate = 48000;
    private const int ReadFrames = 32;

    private readonly nint _handle;
    private readonly float[] _samples;
    private readonly Thread _thread;
    private volatile bool _running = true;
    private long _frames;
    // Per second of recording: the read that arrived earliest for its frames.
    private readonly double[] _bestLead;
    private readonly long[] _bestEnd;
    private readonly double[] _bestArrival;
    private int _fitSeconds = -1;
    private double _fitA;
    private double _fitB = 1.0 / Rate;

    private SinkRecorder(nint handle, int maxSeconds)
    {
        _handle = handle;
        _samples = new float[maxSeconds * Rate];
        _bestLead = Enumerable.Repeat(double.PositiveInfinity, maxSeconds + 1).ToArray();
        _bestEnd = new long[maxSeconds + 1];
        _bestArrival = new double[maxSeconds + 1];
        _thread = new Thread(Run) { IsBackground = true, Name = "sink recorder", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>Frames recorded so far (the monitor's stream from its first frame).</summary>
    public long Frames => Interlocked.Read(ref _frames);

    /// <summary>The sink's frames per second of our clock, as recorded.</summary>
    public double MeasuredRate
    {
        get
        {
            Fit();
            return 1 / _fitB;
        }
    }

    /// <summary>The recording; frames past <see cref="Frames"/> are not written yet.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, (int)Math.Min(Frames, _samples.Length));

    /// <summary>Seconds on the monotonic clock at which recorded frame <paramref name="frame"/> was played.</summary>
    public double TimeOf(double frame)
    {
        Fit();
        return _fitA + frame * _fitB;
    }

    /// <summary>The recorded frame played at <paramref name="seconds"/> on the monotonic clock.</summary>
    public double FrameAt(double seconds)
    {
        Fit();
        return (seconds - _fitA) / _fitB;
    }

    /// <summary>The least-squares line through each whole second's earliest arrival.</summary>
    private void Fit()
    {
        lock (_bestLead)
        {
            int seconds = (int)Math.Min(Frames / Rate, _bestLead.Length - 1);
            if (seconds == _fitSeconds)
            {
                return;
            }
            _fitSeconds = seconds;
            var xs = new List<double>();
            var ys = new List<double>();
            for (int i = 0; i < seconds; i++)
            {
                if (double.IsFinite(_bestLead[i]))
                {
                    xs.Add(_bestEnd[i]);
                    ys.Add(_bestArrival[i]);
                }
            }
            if (xs.Count == 0)
            {
                return;
            }
            double mx = xs.Average(), my = ys.Average();
            double sxx = 0, sxy = 0;
            for (int i = 0; i < xs.Count; i++)
            {
                sxx += (xs[i] - mx) * (xs[i] - mx);
                sxy += (xs[i] - mx) * (ys[i] - my);
            }
            _fitB = xs.Count >= 3 && sxx > 0 ? sxy / sxx : 1.0 / Rate;
            _fitA = my - _fitB * mx;
        }
    }

    /// <summary>Starts recording the monitor <paramref name="source"/> of the server <paramref name="server"/>; null with a reason when it cannot.</summary>
    public static SinkRecorder? Start(string server, string source, int maxSeconds, out string? problem)
    {
        problem = null;
        var spec = new SampleSpec { Format = 5 /* float32 little-endian */, Rate = Rate, Channels = 1 };
        // Small fragments, so that the sink renders and the monitor delivers in small blocks.
        var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = ReadFrames * 4 };
        int error;
        nint handle;
        try
        {
            handle = pa_simple_new(server, "hopbeat sink recorder", 2 /* record */, source, "monitor", &spec, null, &attr, &error);
        }
        catch (DllNotFoundException)
        {
            problem = "libpulse-simple is not installed (Debian: apt-get install libpulse0)";
            return null;
        }
        if (handle == 0)
        {
            problem = $"PulseAudio refused to record {source} (error {error})";
            return null;
        }
        return new SinkRecorder(handle, maxSeconds);
    }

    private void Run()
    {
        var buffer = new float[ReadFrames];
        fixed (float* p = buffer)
        {
            while (_running)
            {
                int error;
                if (pa_simple_read(_handle, p, ReadFrames * 4, &error) != 0)
                {
                    break;
                }
                double arrived = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                long at = Interlocked.Read(ref _frames);
                for (int i = 0; i < ReadFrames && at + i < _samples.Length; i++)
                {
                    _samples[at + i] = buffer[i];
                }
                long end = at + ReadFrames;
                Interlocked.Exchange(ref _frames, end);
                // The last frame of this read was played no later than it arrived; the earliest
                // arrival against the nominal rate marks the read that came closest.
                double origin = arrived - (end - 1) / (double)Rate;
                long second = (end - 1) / Rate;
                lock (_bestLead)
                {
                    if (second < _bestLead.Length && origin < _bestLead[second])
                    {
                        _bestLead[second] = origin;
                        _bestEnd[second] = end - 1;
                        _bestArrival[second] = arrived;
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        _running = false;
        _thread.Join(2000);
        pa_simple_free(_handle);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttr
    {
        public uint MaxLength;
        public uint TLength;
        public uint PreBuf;
        public uint MinReq;
        public uint FragSize;
    }

    [DllImport("libpulse-simple.so.0", CharSet = CharSet.Ansi)]
    private static extern nint pa_simple_new(string server, string name, int dir, string dev, string streamName, SampleSpec* ss, void* map, BufferAttr* attr, int* error);

    [DllImport("libpulse-simple.so.0")]
    private static extern int pa_simple_read(nint s, void* data, nuint bytes, int* error);

    [DllImport("libpulse-simple.so.0")]
    private static extern void pa_simple_free(nint s);
}
