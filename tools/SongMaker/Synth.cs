/*
 * Renders one note at a time by adding it to a bus. Play sets up the stacked voices, then for each
 * sample sums the oscillators and the sub, filters each side, saturates, and applies the envelope.
 * Oscillate picks the waveform and shares one modulator phase among the voices. Phases and filters
 * are created per note, so notes overlap independently; just the random stream persists between
 * them.
 */
namespace SongMaker;

/// <summary>Renders notes of a <see cref="Patch"/> into a bus.</summary>
public sealed class Synth(Patch patch, BeatClock clock, Rng rng)
{
    public void Play(StereoBuffer bus, Note note) => Play(bus, note, 0.0);

    public void Play(StereoBuffer bus, Note note, double panOffset)
    {
        int sr = clock.SampleRate;
        int start = clock.SampleAt(note.Beat);
        // Both ends go through the clock, so the note's end falls on the same sample grid as its
        // start.
        double gate = (clock.SampleAt(note.Beat + note.Length) - start) / (double)sr;
        // Renders on past the gate for the release.
        int total = (int)((gate + patch.Release) * sr) + 1;
        double baseHz = Osc.MidiToHz(note.Midi);
        int voices = Math.Max(1, patch.Voices);

        // Random start phases make stacked voices sound like an ensemble instead of one loud saw.
        var phases = new double[voices];
        var detunes = new double[voices];
        var pans = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            // A lone voice starts at phase 0 and draws no random number, so changing Voices to or
            // from 1 shifts the stream for later notes.
            phases[v] = voices == 1 ? 0.0 : rng.NextDouble();
            // Spaces the voices evenly from -1 to 1: three voices get -1, 0 and 1. With a Detune
            // of 20 that is -10, 0 and +10 cents. The single-voice case avoids dividing by zero.
            double spread = voices == 1 ? 0.0 : (v / (double)(voices - 1)) * 2.0 - 1.0;
            detunes[v] = spread * patch.Detune * 0.5;
            pans[v] = Math.Clamp(spread * patch.Width + patch.Pan + panOffset, -1.0, 1.0);
        }

        var gainsL = new double[voices];
        var gainsR = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            double angle = (pans[v] + 1.0) * Math.PI / 4.0;
            gainsL[v] = Math.Cos(angle);
            gainsR[v] = Math.Sin(angle);
        }

        double subPhase = 0.0;
        double modPhase = 0.0;
        var filterL = new Svf(sr);
        var filterR = new Svf(sr);
        // Voices with unrelated phases add in power, so dividing by the square root keeps loudness
        // steady: four voices are each halved.
        double norm = patch.Gain * note.Velocity / Math.Sqrt(voices);

        for (int i = 0; i < total; i++)
        {
            double t = i / (double)sr;
            double env = Envelope.Adsr(t, gate, patch.Attack, patch.Decay, patch.Sustain, patch.Release);
            // A 5.5 Hz wobble in cents that reaches full depth after 0.35 s.
            double vib = patch.Vibrato * Math.Sin(2.0 * Math.PI * 5.5 * t) * Math.Min(1.0, t / 0.35);
            double left = 0.0;
            double right = 0.0;
            for (int v = 0; v < voices; v++)
            {
                double hz = baseHz * Math.Pow(2.0, (detunes[v] + vib) / 1200.0);
                double dt = hz / sr;
                // The modulator advances on voice 0 alone, once per sample; advancing it for every
                // voice would raise its pitch with the voice count.
                double s = Oscillate(phases[v], dt, t, ref modPhase, v == 0);
                phases[v] = Osc.Wrap(phases[v] + dt);
                left += s * gainsL[v];
                right += s * gainsR[v];
            }

            if (patch.Sub > 0.0)
            {
                double sub = patch.Sub * Osc.Sine(subPhase);
                // Follows the plain note pitch at half frequency, without detune or vibrato, so
                // the bass stays steady.
                subPhase = Osc.Wrap(subPhase + baseHz * 0.5 / sr);
                left += sub * 0.7071;
                right += sub * 0.7071;
            }

            // A FilterEnv of 2 opens the filter at three times Cutoff, then falls back towards
            // Cutoff.
            double cutoff = patch.Cutoff * (1.0 + patch.FilterEnv * Math.Exp(-t / patch.FilterDecay));
            left = filterL.Lowpass(left, cutoff, patch.Resonance);
            right = filterR.Lowpass(right, cutoff, patch.Resonance);
            if (patch.Drive > 0.0)
            {
                // Dividing by tanh(k) maps an input of 1 to 1. A Drive of 0.5 gives k = 3 and
                // lifts 0.5 to about 0.91, so quiet parts gain most.
                double k = 1.0 + patch.Drive * 4.0;
                left = Math.Tanh(left * k) / Math.Tanh(k);
                right = Math.Tanh(right * k) / Math.Tanh(k);
            }

            // The envelope comes after the saturation, so the amount of distortion does not change
            // as the note fades.
            bus.Add(start + i, left * env * norm, right * env * norm);
        }
    }

    /// <summary>
    /// Returns one sample for one voice. The caller advances the carrier phase; modPhase is passed
    /// by reference because the FM case advances it here.
    /// </summary>
    private double Oscillate(double phase, double dt, double t, ref double modPhase, bool advanceModulator)
    {
        switch (patch.Wave)
        {
            case Wave.Sine:
                return Osc.Sine(phase);
            case Wave.Triangle:
                return Osc.Triangle(phase);
            case Wave.Square:
                return Osc.Pulse(phase, dt, patch.PulseWidth);
            case Wave.Fm:
                // Two-operator FM; the index decays so notes start bright and mellow out (keys, bells).
                double index = patch.FmIndex * Math.Exp(-t / patch.FmDecay);
                double mod = Osc.Sine(modPhase);
                if (advanceModulator)
                {
                    modPhase = Osc.Wrap(modPhase + dt * patch.FmRatio);
                }

                // The modulator shifts the carrier's phase by up to index radians; at index 0 this
                // is a plain sine.
                return Math.Sin(2.0 * Math.PI * phase + index * mod);
            default:
                return Osc.Saw(phase, dt);
        }
    }
}
