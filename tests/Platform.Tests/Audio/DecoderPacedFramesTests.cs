namespace Hopbeat.Platform.Tests.Audio;

/// <summary>
/// Headless frames run far faster than real time. With <see cref="HeadlessHost.KeepsToDecoders"/>
/// they wait for a streamed sound's decoder, however slow it is, so that the mix carries the
/// sound in every frame as a real-time output would; a decoder that makes no progress at all is
/// left behind after a moment, so that frames never hang on it.
/// </summary>
public sealed class DecoderPacedFramesTests
{
    private const int Rate = 48000;

    // A steady tone, handed out in small blocks, each after a pause: a decoder on a busy machine.
    // Past StallAt it hands out nothing more until told to end (a download that stalled).
    private sealed class SlowTone : PcmSource
    {
        private readonly TimeSpan _pause;
        private readonly long _stallAt;
        private readonly ManualResetEventSlim _ended = new();
        private long _at;

        public SlowTone(TimeSpan pause, long stallAt = long.MaxValue)
        {
            _pause = pause;
            _stallAt = stallAt;
        }

        public override int Channels => 1;
        public override int Frequency => Rate;
        public override long TotalFrames => 10 * Rate;

        public override void Seek(long frame) => _at = frame;

        public override int Read(Span<float> destination)
        {
            if (_at >= _stallAt)
            {
                _ended.Wait(TimeSpan.FromSeconds(30));
                return 0;
            }
            Thread.Sleep(_pause);
            int n = (int)Math.Min(Math.Min(destination.Length, 1024), Math.Min(TotalFrames, _stallAt) - _at);
            destination[..n].Fill(0.5f);
            _at += n;
            return n;
        }

        public override void Interrupt() => _ended.Set();

        public override void Dispose() => _ended.Set();
    }

    private static int SilentFrames(IReadOnlyList<float> stereo)
    {
        int silent = 0;
        for (int i = 0; i + 1 < stereo.Count; i += 2)
        {
            if (stereo[i] == 0 && stereo[i + 1] == 0)
            {
                silent++;
            }
        }
        return silent;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_slow_decoder_holds_the_frames_only_when_asked_to(bool keep)
    {
        using var e = new AudioTestEngine();
        e.Host.KeepsToDecoders = keep;
        // 1024 frames every 10 ms: about twice real time, far slower than headless frames.
        var clip = AudioClip.FromSource("slow", new SlowTone(TimeSpan.FromMilliseconds(10)));
        var s = e.Source(clip);
        e.Null.StartRecording();
        s.Play();
        e.Frames(60);
        int silent = SilentFrames(e.Null.Recording);
        if (keep)
        {
            // The one frame before the voice starts mixing may be silent; none after it.
            Assert.True(silent <= Rate / 60 + 1, $"{silent} silent output frames in a second of frames waiting for the decoder");
            Assert.InRange(s.timeAsDouble, 0.95, 1.0);
        }
        else
        {
            // Left to run ahead, the frames outrun the decoder and the voice waits, silent.
            Assert.True(silent > Rate / 10, $"only {silent} silent output frames: the decoder was not outrun, so this case shows nothing");
        }
    }

    [Fact]
    public void A_decoder_that_stops_is_left_behind_and_frames_go_on()
    {
        using var e = new AudioTestEngine();
        Assert.True(e.Host.KeepsToDecoders);
        var clip = AudioClip.FromSource("stalled", new SlowTone(TimeSpan.Zero, stallAt: Rate / 2));
        var s = e.Source(clip);
        s.Play();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        e.Frames(120);
        // Once given up on, it is not waited for again: 120 frames cost one stall, not one each.
        Assert.True(clock.Elapsed < HeadlessHost.StallLimit * 20, $"120 frames took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.Contains(e.LogLines, l => l.StartsWith("headless: a sound's decoder made no progress", StringComparison.Ordinal));
        Assert.InRange(s.timeAsDouble, 0.49, 0.5);
        Assert.True(s.isPlaying);
    }
}
