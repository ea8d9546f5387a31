namespace SongMaker;

/// <summary>Sine kick with a pitch sweep and a noise click.</summary>
public sealed class Kick(DrumKit kit, int sampleRate, Rng rng)
{
    /// <summary>~0.6 ms rise: steep enough that decoded onsets land well within 2 ms, yet no discontinuity.</summary>
    private readonly int _attack = Math.Max(8, (int)(sampleRate * 0.0006));

    /// <param name="maxLength">Samples until the next kick; the tail fades out over the last 40 ms so each onset rises from quiet.</param>
    public void Play(StereoBuffer bus, int start, double velocity, int maxLength)
    {
        int length = Math.Min(maxLength, (int)(sampleRate * kit.KickDecay * 6.0));
        int fade = Math.Min(length / 3, (int)(sampleRate * 0.04));
        var clickFilter = new Svf(sampleRate);
        double phase = 0.0;
        double drive = Math.Tanh(kit.KickDrive);
        for (int i = 0; i < length; i++)
        {
            double t = i / (double)sampleRate;
            double hz = kit.KickEndHz + (kit.KickStartHz - kit.KickEndHz) * Math.Exp(-t / kit.KickPitchDecay);
            double body = Math.Tanh(kit.KickDrive * Osc.Sine(phase) * Math.Exp(-t / kit.KickDecay)) / drive;
            phase = Osc.Wrap(phase + hz / sampleRate);
            double click = clickFilter.Bandpass(rng.Bipolar(), 3500.0, 0.8) * kit.KickClick * Math.Exp(-t / 0.0025);
            double tail = i >= length - fade ? Envelope.Ramp(length - i, fade) : 1.0;
            double s = (body + click) * Envelope.Ramp(i, _attack) * tail * velocity;
            bus.Add(start + i, s, s);
        }
    }
}
