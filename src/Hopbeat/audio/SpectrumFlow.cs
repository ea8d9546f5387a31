using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;

namespace Hopbeat.Audio;

/// <summary>
/// Hangs a spectrum unit on an <see cref="AudioPlayer"/>'s channel and every frame turns the lower
/// half of its bins into a weighted spectrum (higher bins count more) and one loudness-like sum.
/// </summary>
public sealed class SpectrumFlow : Component
{
    public const int FFT_SIZE = 1024;

    public AudioPlayer? player;
    public float multiplier = 1f;
    public float[] spectrum_norm = new float[512];
    public float[] spectrum_raw = Array.Empty<float>();
    public float spectrum_sum;
    public DSP spectrumDSP;
    public FFT_struct fft_struct;
    public float mobileDamp = 1f;

    private static bool _warnedVolume;
    private float _baseMultiplier = float.NaN;

    static SpectrumFlow()
    {
        Hopbeat.Core.GameStatics.Register(static () => _warnedVolume = false);
    }

    /// <summary>
    /// Hangs the unit on the player's current channel. Called again (a new sound on the player),
    /// it moves the same unit to the new channel rather than adding another.
    /// </summary>
    public void Init()
    {
        if (Application.isMobilePlatform)
        {
            mobileDamp = 0.6f;
        }
        if (!spectrumDSP.hasHandle())
        {
            FmodManager.fmodSystem.createDSPByType(DSP_TYPE.FFT, out spectrumDSP);
            spectrumDSP.setParameterInt((int)DSP_FFT.WINDOWSIZE, FFT_SIZE);
            spectrumDSP.setParameterInt((int)DSP_FFT.WINDOWTYPE, (int)DSP_FFT_WINDOW.RECT);
        }
        if (player != null)
        {
            player.ChannelObj.addDSP(CHANNELCONTROL_DSP_INDEX.TAIL, spectrumDSP);
        }
        // Nothing stores the music volume the sum is scaled against; 0 (its default) would make the
        // sum infinite, so a value of 0 or less counts as full volume.
        float volume = PrefsStore.GetFloat(PrefKeys.InGameMusicVolume, 0f);
        if (!(volume > 0f) || !float.IsFinite(volume))
        {
            if (!_warnedVolume)
            {
                _warnedVolume = true;
                Log.Warning($"SpectrumFlow: \"InGameMusicVolume\" is {volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}; scaling the spectrum as at full volume");
            }
            volume = 1f;
        }
        if (float.IsNaN(_baseMultiplier))
        {
            _baseMultiplier = multiplier;
        }
        multiplier = _baseMultiplier * (1f / volume);
    }

    public override void Update() => CreateSpectrum();

    public void CreateSpectrum()
    {
        if (player == null)
        {
            return;
        }
        if (spectrumDSP.getParameterData((int)DSP_FFT.SPECTRUMDATA, out var data, out _) != RESULT.OK || data == null)
        {
            return;
        }
        fft_struct.length = data.length;
        fft_struct.numchannels = data.numchannels;
        fft_struct.spectrum_internal = data.spectrum;
        if (spectrum_raw.Length != fft_struct.length)
        {
            Array.Resize(ref spectrum_raw, fft_struct.length);
        }
        fft_struct.GetSpectrumForChannel(0, spectrum_raw);

        spectrum_sum = 0;
        int half = Math.Min(spectrum_raw.Length / 2, spectrum_norm.Length);
        float span = spectrum_norm.Length - 1;
        for (int i = 0; i < half; i++)
        {
            float w = MathF.Pow(1.6f, 4f * i / span - 4f);
            spectrum_norm[i] = spectrum_raw[i] * w * mobileDamp;
            spectrum_sum += spectrum_norm[i];
        }
        spectrum_sum *= player.Volume * multiplier;
    }
}
