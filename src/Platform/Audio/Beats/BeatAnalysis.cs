namespace Hopbeat.Platform;

/// <summary>
/// The beat of a piece of music: its tempo, when the first beat falls, every beat's time in
/// seconds from the start, and how sure the analysis is (0: no pulse found, 1: a steady, clear one).
/// </summary>
public sealed record BeatAnalysis(double Bpm, double FirstBeat, double[] Beats, double Confidence, double Duration)
{
    /// <summary>Below this the beat is a guess, and the game should not lay a track on it.</summary>
    public const double ConfidentFrom = 0.5;

    public bool IsConfident => Confidence >= ConfidentFrom && Beats.Length >= 4;
}
