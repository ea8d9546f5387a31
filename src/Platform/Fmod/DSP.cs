namespace Hopbeat.Platform.Fmod;

/// <summary>A handle to a signal unit (a spectrum analyser); the default handle is none.</summary>
public readonly struct DSP : IEquatable<DSP>
{
    internal readonly DspCore? Core;

    internal DSP(DspCore core)
    {
        Core = core;
    }

    public bool hasHandle() => Core != null;

    private bool Valid => Core != null && Core.Valid;

    public RESULT setParameterInt(int index, int value)
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        switch ((DSP_FFT)index)
        {
            case DSP_FFT.WINDOWSIZE:
                if (value < 128 || value > SpectrumAnalyzer.MaxSize || (value & (value - 1)) != 0)
                {
                    return RESULT.ERR_INVALID_PARAM;
                }
                Core!.WindowSize = value;
                return RESULT.OK;
            case DSP_FFT.WINDOWTYPE:
                if (value < (int)DSP_FFT_WINDOW.RECT || value > (int)DSP_FFT_WINDOW.BLACKMANHARRIS)
                {
                    return RESULT.ERR_INVALID_PARAM;
                }
                Core!.WindowType = (DSP_FFT_WINDOW)value;
                return RESULT.OK;
            default:
                return RESULT.ERR_INVALID_PARAM;
        }
    }

    public RESULT getParameterInt(int index, out int value)
    {
        value = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        switch ((DSP_FFT)index)
        {
            case DSP_FFT.WINDOWSIZE:
                value = Core!.WindowSize;
                return RESULT.OK;
            case DSP_FFT.WINDOWTYPE:
                value = (int)Core!.WindowType;
                return RESULT.OK;
            default:
                return RESULT.ERR_INVALID_PARAM;
        }
    }

    /// <summary>
    /// The spectrum parameter: the newest spectrum of the channel the unit hangs on (silence
    /// once that channel is gone; no channels before the unit was ever added), and the block's
    /// size in bytes. The block belongs to the unit and is overwritten on the next read.
    /// </summary>
    public RESULT getParameterData(int index, out DSP_PARAMETER_FFT? data, out uint length)
    {
        data = null;
        length = 0;
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        if ((DSP_FFT)index != DSP_FFT.SPECTRUMDATA)
        {
            return RESULT.ERR_INVALID_PARAM;
        }
        Core!.Update();
        data = Core.Result;
        length = (uint)(sizeof(int) * 2 + data.numchannels * (IntPtr.Size + data.length * sizeof(float)));
        return RESULT.OK;
    }

    /// <summary>Frees the unit, taking it off its channel.</summary>
    public RESULT release()
    {
        if (!Valid)
        {
            return RESULT.ERR_INVALID_HANDLE;
        }
        Core!.Release();
        return RESULT.OK;
    }

    public bool Equals(DSP other) => ReferenceEquals(Core, other.Core);

    public override bool Equals(object? obj) => obj is DSP d && Equals(d);

    public override int GetHashCode() => Core?.GetHashCode() ?? 0;

    public static bool operator ==(DSP a, DSP b) => a.Equals(b);

    public static bool operator !=(DSP a, DSP b) => !a.Equals(b);
}
