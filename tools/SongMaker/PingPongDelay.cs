namespace SongMaker;

/// <summary>Tempo-synced ping-pong echo with a darkening feedback path, for the lead.</summary>
public sealed class PingPongDelay(int delaySamples, double feedback, double damping)
{
    /// <summary>Adds the echoes of <paramref name="source"/> into <paramref name="target"/> at <paramref name="mix"/>.</summary>
    public void Process(StereoBuffer source, StereoBuffer target, double mix)
    {
        var lineL = new double[delaySamples];
        var lineR = new double[delaySamples];
        double lowL = 0.0;
        double lowR = 0.0;
        int index = 0;
        for (int i = 0; i < source.Length; i++)
        {
            double outL = lineL[index];
            double outR = lineR[index];
            lowL += (outL - lowL) * (1.0 - damping);
            lowR += (outR - lowR) * (1.0 - damping);

            // Cross-feeding the channels makes each repeat jump to the other side.
            lineL[index] = (source.Left[i] + source.Right[i]) * 0.5 + lowR * feedback;
            lineR[index] = lowL * feedback;
            index = (index + 1) % delaySamples;
            target.Add(i, outL * mix, outR * mix);
        }
    }
}
