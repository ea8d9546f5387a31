namespace Hopbeat.Platform;

/// <summary>
/// The sound outputs a host can play on, by name: a window host gives the list its sound library
/// reports, a headless host none.
/// </summary>
public interface IAudioOutputs
{
    /// <summary>The outputs' names as the sound library gives them, the default one first.</summary>
    IReadOnlyList<string> Names();

    /// <summary>The name of the output the library plays on when none is named.</summary>
    string DefaultName { get; }

    /// <summary>Opens the named output (null: the default one), or null (logged) when it cannot be opened.</summary>
    AudioDevice? Open(string? name);
}
