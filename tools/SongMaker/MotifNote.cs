namespace SongMaker;

/// <summary>One note of a two-bar motif: 16th-step position and length, pitch as a scale-degree contour.</summary>
public readonly record struct MotifNote(int Step, int Steps, int Contour);
