namespace Hopbeat.Platform;

/// <summary>The ears of the scene. Its static volume is the master volume of all sound.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Master volume, 0 to 1.</summary>
    public static float volume
    {
        get => Engine.HasCurrent ? AudioSystem.Current.Mixer.MasterVolume : 1f;
        set => AudioSystem.Current.Mixer.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private static AudioAnalysis? _analysis;
    private static Engine? _analysisEngine;

    /// <summary>The newest samples of the whole mix (after the master volume), one channel.</summary>
    public static void GetOutputData(float[] samples, int channel)
    {
        AudioAnalysis.Output(AudioSystem.Current.Mixer.EnsureOutputTap(), samples, channel);
    }

    /// <summary>The spectrum of the whole mix; the array's length is the number of bins.</summary>
    public static void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        if (_analysis == null || !ReferenceEquals(_analysisEngine, Engine.Current))
        {
            _analysis = new AudioAnalysis();
            _analysisEngine = Engine.Current;
        }
        _analysis.Spectrum(AudioSystem.Current.Mixer.EnsureOutputTap(), samples, channel, window);
    }
}
