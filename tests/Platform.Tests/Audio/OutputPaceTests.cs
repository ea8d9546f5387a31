namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// Outputs that do not keep time, played by a device double on the headless host's manual clock:
/// one that runs fast or slow against real time, one that stops taking sound and comes back, and
/// one that keeps time through an underrun. The music's heard position must go on by real time
/// while the device is off, follow the device again once it keeps time, never go back, and the
/// log must say so once.
/// </summary>
public sealed class OutputPaceTests
{
    private const int Rate = 48000;
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// A sound card stand-in: it plays <see cref="Speed"/> output frames per frame of real time
    /// while not <see cref="Stopped"/>, keeps a queue of blocks taken from the mixer (asking the
    /// pace first, as a real device's feed does) and says which output frame it plays, a fixed
    /// latency behind. A queue that runs out holds the device where it is (an underrun).
    /// </summary>
    private sealed class DeviceDouble : AudioDevice
    {
        private const int Block = 480;
        private const int Queue = 6 * Block;

        private readonly float[] _mix = new float[Block * 2];
        private readonly List<(long first, int frames)> _blocks = new();
        private SoftwareMixer? _mixer;
        private OutputPace? _pace;
        private double _played;   // frames into the first block played so far
        private double _total;    // frames played since it started
        private bool _heardAny;
        private long _dry;

        public double Speed = 1.0;

        /// <summary>Takes no sound at all (unplugged, suspended).</summary>
        public bool Stopped;

        /// <summary>Its feed gets no time (a busy machine): what is queued plays out, then it runs dry.</summary>
        public bool Starved;

        public override string Name => "double";
        public override int SampleRate => Rate;
        public override double LatencySeconds => 0.02;
        public override long Underruns => _dry;
        public override int QueueFrames => Queue;
        public override double PlayedFrames => _total;

        internal override void Start(SoftwareMixer mixer, OutputPace pace)
        {
            _mixer = mixer;
            _pace = pace;
            Feed();
        }

        private int Queued => _blocks.Sum(b => b.frames) - (int)_played;

        private void Feed()
        {
            while (!Starved && Queued < Queue && _pace!.MayMix(Block, _mixer!.MixedFrames))
            {
                _blocks.Add((_mixer.Mix(_mix), Block));
            }
        }

        /// <summary>Plays <paramref name="seconds"/> of real time.</summary>
        public void Play(double seconds)
        {
            if (Stopped)
            {
                return;
            }
            double want = Speed * seconds * Rate;
            while (want > 0)
            {
                Feed();
                if (_blocks.Count == 0)
                {
                    _dry++;
                    return;
                }
                double left = _blocks[0].frames - _played;
                double step = Math.Min(left, want);
                _played += step;
                _total += step;
                want -= step;
                _heardAny = true;
                if (_played >= _blocks[0].frames && _blocks.Count > 1)
                {
                    _blocks.RemoveAt(0);
                    _played = 0;
                }
                else if (_played >= _blocks[0].frames)
                {
                    Feed();
                    if (_blocks.Count == 1)
                    {
                        _dry++;
                        return;
                    }
                }
            }
            Feed();
        }

        public override double HeardFrame(double now) =>
            !_heardAny || _blocks.Count == 0 ? double.NaN : _blocks[0].first + _played - LatencySeconds * Rate;
    }

    private static AudioClip Silence(double seconds) => AudioClip.Create("quiet", new float[(int)(seconds * Rate) * 2], 2, Rate);

    public enum Case { KeepsTimeThroughAnUnderrun, RunsFast, RunsSlow, StopsAndComesBack }

    [Theory]
    [InlineData(Case.KeepsTimeThroughAnUnderrun)]
    [InlineData(Case.RunsFast)]
    [InlineData(Case.RunsSlow)]
    [InlineData(Case.StopsAndComesBack)]
    public void The_music_goes_on_by_real_time_while_the_output_does_not_keep_it(Case c)
    {
        using var e = new AudioTestEngine();
        var device = new DeviceDouble();
        e.Audio.UseDevice(device);
        var pace = e.Audio.Pace!;
        var s = e.Source(Silence(60));
        s.Play();
        var clock = e.Host.Clock!;
        var times = new List<(double real, double music, bool keeps)>();
        double last = 0;
        for (int i = 0; i < 60 * 14; i++)
        {
            double t = i * Frame;
            switch (c)
            {
                case Case.KeepsTimeThroughAnUnderrun:
                    device.Speed = 1.002;
                    device.Starved = t is > 3 and < 3.26; // a busy moment: the queue runs dry for 200 ms
                    break;
                case Case.RunsFast:
                    device.Speed = 1.5;
                    break;
                case Case.RunsSlow:
                    device.Speed = 0.85;
                    break;
                case Case.StopsAndComesBack:
                    device.Stopped = t is > 3 and < 7;
                    break;
            }
            device.Play(Frame);
            e.Frames(1);
            double music = s.timeAsDouble;
            Assert.True(music >= last, $"the music went back from {last:F4} to {music:F4} s at {t:F2} s");
            last = music;
            times.Add((clock.Seconds, music, pace.KeepsTime));
        }
        var warnings = e.LogLines.Count(l => l.Contains("does not keep time"));
        var recovered = e.LogLines.Count(l => l.Contains("keeps time again"));
        // The music's rate over the last three seconds of the run, against the engine's clock.
        var end = times[^1];
        var before = times[^181];
        double rate = (end.music - before.music) / (end.real - before.real);
        switch (c)
        {
            case Case.KeepsTimeThroughAnUnderrun:
                Assert.Equal(0, pace.Handovers);
                Assert.Equal(0, warnings);
                // It follows the device: a hair fast, and held back by the 200 ms it ran dry.
                Assert.True(device.Underruns > 0, "the queue never ran dry");
                Assert.InRange(rate, 1.001, 1.003);
                Assert.InRange(end.real - end.music, 0.15, 0.26);
                break;
            case Case.RunsFast:
            case Case.RunsSlow:
                Assert.Equal(1, warnings);
                Assert.False(pace.KeepsTime, "the music went back to an output that does not keep time");
                Assert.EndsWith(" % of real time", pace.Reason);
                int at = times.FindIndex(x => !x.keeps);
                Assert.InRange(times[at].real - times[0].real, 1.0, 3.0);
                Assert.InRange(rate, 0.999, 1.001);
                break;
            case Case.StopsAndComesBack:
                Assert.Equal(1, warnings);
                Assert.Equal(1, recovered);
                Assert.True(pace.KeepsTime, "the music never went back to the output after it came back");
                int off = times.FindIndex(x => !x.keeps);
                Assert.InRange(times[off].real - times[0].real, 3.4, 3.7);
                // While the output took nothing the music went on by real time, the mix made for it.
                var mid = times.FindIndex(x => x.real - times[0].real >= 4);
                var mid2 = times.FindIndex(x => x.real - times[0].real >= 6.5);
                Assert.InRange((times[mid2].music - times[mid].music) / (times[mid2].real - times[mid].real), 0.999, 1.001);
                int back = times.FindLastIndex(x => !x.keeps) + 1;
                Assert.InRange(times[back].real - times[0].real, 7.5, 11);
                Assert.InRange(rate, 0.999, 1.001);
                break;
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(1.5)]
    public void Reading_the_music_clock_and_watching_the_output_allocate_nothing_per_frame(double speed)
    {
        using var e = new AudioTestEngine();
        var device = new DeviceDouble { Speed = speed };
        e.Audio.UseDevice(device);
        var s = e.Source(Silence(60));
        s.Play();
        var clock = s.clock;
        double sum = 0;
        // Long enough for a fast output to be found out: then the engine's clock drives the music.
        for (int i = 0; i < 240; i++)
        {
            device.Play(Frame);
            e.Frames(1);
            sum += clock.Seconds + clock.Rate + (clock.Running ? 1 : 0);
        }
        Assert.Equal(speed == 1.0, e.Audio.Pace!.KeepsTime);
        long bytes = 0;
        for (int i = 0; i < 300; i++)
        {
            device.Play(Frame);
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Frames(1);
            sum += clock.Seconds + clock.Rate + (clock.Running ? 1 : 0) + (s.isPlaying ? 1 : 0);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(sum > 0);
        Assert.Equal(0, bytes);
    }
}
