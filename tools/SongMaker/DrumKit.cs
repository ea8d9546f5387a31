namespace SongMaker;

/// <summary>Per-song drum sound parameters.</summary>
public sealed record DrumKit
{
    /// <summary>Pitch the kick starts at; a high start gives the steep, clicky onset.</summary>
    public double KickStartHz { get; init; } = 240.0;

    public double KickEndHz { get; init; } = 50.0;

    public double KickPitchDecay { get; init; } = 0.03;

    public double KickDecay { get; init; } = 0.12;

    public double KickClick { get; init; } = 0.25;

    public double KickDrive { get; init; } = 1.5;

    public SnareKind Snare { get; init; } = SnareKind.Snare;

    public double SnareToneHz { get; init; } = 190.0;

    public double SnareDecay { get; init; } = 0.14;

    public double SnareColorHz { get; init; } = 3200.0;

    public double HatCutoff { get; init; } = 7500.0;

    public double HatDecay { get; init; } = 0.035;

    public double OpenHatDecay { get; init; } = 0.2;
}
