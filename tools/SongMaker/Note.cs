namespace SongMaker;

/// <summary>A pitched event in beats; Length is the gate, the release rings past it.</summary>
public readonly record struct Note(double Beat, double Length, int Midi, double Velocity);
