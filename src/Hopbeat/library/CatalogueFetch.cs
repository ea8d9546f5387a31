namespace Hopbeat.Library;

/// <summary>How a catalogue request ended.</summary>
public enum CatalogueFetch
{
    Running,
    /// <summary>No song server is configured: the built-in one serves the bundled catalogue.</summary>
    NotConfigured,
    /// <summary>The server said the kept copy is current.</summary>
    Unchanged,
    /// <summary>A new good catalogue was kept.</summary>
    Updated,
    /// <summary>The server could not be reached or answered with an error.</summary>
    Unreachable,
    /// <summary>The server's catalogue was damaged or hostile and was not kept.</summary>
    Rejected,
    /// <summary>A good catalogue arrived but could not be written to the data folder.</summary>
    NotKept,
}
