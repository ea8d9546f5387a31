namespace SongMaker;

/// <summary>Everything that makes one song itself: identity, key, form, patterns and palette.</summary>
/// <remarks>
/// Step patterns are 16 characters per bar (16th notes), repeated. Bass: R root, O octave, F fifth,
/// T third, L the step below the root, lower case for a softer hit, '-' ties, '.' rests.
/// Hats: x closed, g ghost, o open. Snare: S hit, g ghost. Pad: X hit, '-' tie; null holds each chord.
/// The kick is not a pattern: it is on every beat, always.
/// </remarks>
public sealed record SongSpec
{
    public required string Title { get; init; }

    /// <summary>File name under Music/, lower-case, no spaces.</summary>
    public required string File { get; init; }

    public required int Bpm { get; init; }

    /// <summary>Catalogue id, or null for the built-in default song.</summary>
    public string? CatalogueId { get; init; }

    public bool IsDefault { get; init; }

    public required ulong Seed { get; init; }

    /// <summary>The key's root in the bass register (MIDI note).</summary>
    public required int RootMidi { get; init; }

    public required int[] Scale { get; init; }

    /// <summary>Chord roots as scale degrees, one per <see cref="ChordBars"/> bars, looping.</summary>
    public required int[] Progression { get; init; }

    public int ChordBars { get; init; } = 1;

    public bool Sevenths { get; init; }

    public required string Form { get; init; }

    public required string BassPattern { get; init; }

    public required string HatPattern { get; init; }

    public string HatLightPattern { get; init; } = "..x...x...x...x.";

    public required string SnarePattern { get; init; }

    public string? PadPattern { get; init; }

    /// <summary>Delay of odd 16ths, as a fraction of a 16th.</summary>
    public double Swing { get; init; }

    public double LeadDensity { get; init; } = 0.5;

    /// <summary>Fraction of each lead note's length that sounds (staccato to legato).</summary>
    public double LeadLegato { get; init; } = 0.85;

    /// <summary>Lead register in octaves above <see cref="RootMidi"/>.</summary>
    public int LeadOctave { get; init; } = 2;

    /// <summary>Pad voicing centre in semitones above <see cref="RootMidi"/>.</summary>
    public int PadCenter { get; init; } = 24;

    public required DrumKit Kit { get; init; }

    public required Patch Bass { get; init; }

    public required Patch Pad { get; init; }

    public required Patch Lead { get; init; }

    public double HatLevel { get; init; } = 0.22;

    public double SnareLevel { get; init; } = 0.42;

    /// <summary>Echo time in beats (0.75 = dotted eighth).</summary>
    public double DelayBeats { get; init; } = 0.75;

    public double DelayMix { get; init; } = 0.25;

    public double ReverbMix { get; init; } = 0.3;

    public double ReverbRoom { get; init; } = 0.6;

    /// <summary>How far the kick ducks the music bus (sidechain pump), 0..1.</summary>
    public double DuckDepth { get; init; } = 0.45;

    public int Bars => Arrangement.TotalBars(Form);

    public int Beats => Bars * 4;
}
