/*
 * Turns a mono mix of the send bus into a stereo reverb tail. Process runs the same network once
 * per side, with the right side's delay lines slightly longer. In ProcessChannel the input feeds
 * eight combs side by side, and their sum passes through four all-passes in a row. Delay lines are
 * created per call, so nothing rings over from one call to the next.
 */
namespace SongMaker;

/// <summary>A small Schroeder/Freeverb-style room: parallel damped combs into series all-passes.</summary>
public sealed class Reverb(double roomSize, double damping)
{
    /// <summary>
    /// Delays in samples, not scaled to the sample rate: 1116 is about 25 ms at 44100 Hz. The
    /// differing lengths keep the combs' echoes from piling up at the same moments.
    /// </summary>
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];

    // Offsetting the right channel's delay lines decorrelates the sides: that is the stereo.
    private const int StereoSpread = 23;

    /// <summary>
    /// Gain around each comb loop: a room of 0.6 gives 0.868. It must stay below 1 or the tail
    /// grows instead of dying away.
    /// </summary>
    private readonly double _feedback = 0.7 + 0.28 * roomSize;

    /// <summary>Replaces the send bus with its wet, stereo reverb.</summary>
    public void Process(StereoBuffer send)
    {
        // The mix is copied first because the output overwrites send.Left before the right side is
        // computed.
        var mono = new float[send.Length];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = (send.Left[i] + send.Right[i]) * 0.5f;
        }

        ProcessChannel(mono, send.Left, 0);
        ProcessChannel(mono, send.Right, StereoSpread);
    }

    private void ProcessChannel(float[] input, float[] output, int spread)
    {
        var combs = CombTunings.Select(n => new double[n + spread]).ToArray();
        var combIndex = new int[combs.Length];
        var combStore = new double[combs.Length];
        var allpasses = AllpassTunings.Select(n => new double[n + spread]).ToArray();
        var allpassIndex = new int[allpasses.Length];
        for (int i = 0; i < input.Length; i++)
        {
            // Scales the input down, since eight resonating combs are summed below.
            double x = input[i] * 0.03;
            double acc = 0.0;
            for (int c = 0; c < combs.Length; c++)
            {
                double[] line = combs[c];
                double y = line[combIndex[c]];
                // One-pole low-pass inside the loop: higher damping makes treble fade faster than
                // bass on each pass.
                combStore[c] = y * (1.0 - damping) + combStore[c] * damping;
                line[combIndex[c]] = x + combStore[c] * _feedback;
                combIndex[c] = (combIndex[c] + 1) % line.Length;
                acc += y;
            }

            for (int a = 0; a < allpasses.Length; a++)
            {
                double[] line = allpasses[a];
                double buffered = line[allpassIndex[a]];
                // The all-pass smears echoes in time while leaving the overall tone balance nearly
                // unchanged.
                line[allpassIndex[a]] = acc + buffered * 0.5;
                acc = buffered - acc;
                allpassIndex[a] = (allpassIndex[a] + 1) % line.Length;
            }

            output[i] = (float)acc;
        }
    }
}
