namespace Hopbeat.Platform.Fmod;

/// <summary>
/// The state behind a spectrum <see cref="DSP"/>: the channel it listens to and its buffers, remade
/// only when the window size or the channel count changes, so that reading it every frame
/// allocates nothing. The spectrum is taken when it is read, from the newest samples the channel
/// played: before the channel's volume when the unit sits at the chain's input end, after it at the head.
/// </summary>
internal sealed class DspCore
{
    public DspCore(SystemCore system)
    {
        System = system;
    }

    public SystemCore System { get; }
    public bool Released { get; private set; }
    public ChannelCore? Channel { get; private set; }
    public bool PostFader { get; private set; }
    public int WindowSize = 2048;
    public DSP_FFT_WINDOW WindowType = DSP_FFT_WINDOW.HAMMING;

    private AudioTap? _tap;
    private SpectrumAnalyzer? _analyzer;
    private float[] _block = Array.Empty<float>();
    private bool _everAttached;
    private int _channels;
    public readonly DSP_PARAMETER_FFT Result = new();

    public bool Valid => !Released && !System.Released;

    public void Attach(ChannelCore channel, bool postFader)
    {
        Detach();
        Channel = channel;
        PostFader = postFader;
        channel.Dsps.Add(this);
        _tap = System.Mixer.EnsureTap(channel.Voice);
        _channels = channel.Sound.Clip.channels;
        _everAttached = true;
    }

    public void Detach()
    {
        if (Channel == null)
        {
            return;
        }
        Channel.Dsps.Remove(this);
        Channel = null;
    }

    public void Release()
    {
        Detach();
        Released = true;
        System.Dsps.Remove(this);
    }

    /// <summary>Takes the spectrum of the newest window; silence once the channel is gone.</summary>
    public void Update()
    {
        var channel = Channel;
        bool live = channel != null && channel.Alive;
        int channels = _everAttached ? _channels : 0;
        int bins = WindowSize / 2;
        if (_analyzer == null || _analyzer.Size != WindowSize || _analyzer.Window != ToWindow(WindowType))
        {
            _analyzer = new SpectrumAnalyzer(WindowSize, ToWindow(WindowType));
            _block = new float[WindowSize];
        }
        Result.Resize(bins, channels);
        for (int c = 0; c < channels; c++)
        {
            var spectrum = Result.spectrum[c];
            if (!live || _tap == null)
            {
                Array.Clear(spectrum);
                continue;
            }
            _tap.Latest(_block, c);
            _analyzer.Magnitudes(_block, spectrum);
            if (PostFader)
            {
                float gain = channel!.Gain;
                for (int i = 0; i < spectrum.Length; i++)
                {
                    spectrum[i] *= gain;
                }
            }
        }
    }

    public static FFTWindow ToWindow(DSP_FFT_WINDOW w) => w switch
    {
        DSP_FFT_WINDOW.TRIANGLE => FFTWindow.Triangle,
        DSP_FFT_WINDOW.HAMMING => FFTWindow.Hamming,
        DSP_FFT_WINDOW.HANNING => FFTWindow.Hanning,
        DSP_FFT_WINDOW.BLACKMAN => FFTWindow.Blackman,
        DSP_FFT_WINDOW.BLACKMANHARRIS => FFTWindow.BlackmanHarris,
        _ => FFTWindow.Rectangular,
    };
}
