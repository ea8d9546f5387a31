namespace SongMaker;

/// <summary>The sound of one pitched instrument: oscillators, filter and envelopes.</summary>
public sealed record Patch
{
    public Wave Wave { get; init; } = Wave.Saw;

    /// <summary>Stacked, detuned copies of the oscillator (supersaw-style thickness).</summary>
    public int Voices { get; init; } = 1;

    /// <summary>Total detune spread across the voices, in cents.</summary>
    public double Detune { get; init; }

    /// <summary>How far the stacked voices are spread across the stereo field, 0..1.</summary>
    public double Width { get; init; }

    public double PulseWidth { get; init; } = 0.5;

    /// <summary>Level of a sine one octave below (bass weight).</summary>
    public double Sub { get; init; }

    public double FmRatio { get; init; } = 2.0;

    public double FmIndex { get; init; }

    public double FmDecay { get; init; } = 0.3;

    public double Cutoff { get; init; } = 4000.0;

    public double Resonance { get; init; } = 0.7;

    /// <summary>Cutoff boost at note start, as a multiple of Cutoff, decaying over FilterDecay.</summary>
    public double FilterEnv { get; init; }

    public double FilterDecay { get; init; } = 0.2;

    public double Attack { get; init; } = 0.005;

    public double Decay { get; init; } = 0.3;

    public double Sustain { get; init; } = 0.7;

    public double Release { get; init; } = 0.1;

    /// <summary>Vibrato depth in cents, faded in over the note's first third of a second.</summary>
    public double Vibrato { get; init; }

    /// <summary>Soft saturation amount; 0 is clean.</summary>
    public double Drive { get; init; }

    public double Gain { get; init; } = 1.0;

    public double Pan { get; init; }
}
