namespace SongMaker;

/// <summary>A run of bars with one arrangement letter (see <see cref="Arrangement"/>).</summary>
public readonly record struct Section(char Kind, int StartBar, int Bars);
