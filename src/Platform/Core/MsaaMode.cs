namespace Hopbeat.Platform;

/// <summary>The "msaa" setting: 4x multisampling always, never, or only on a GPU.</summary>
public enum MsaaMode
{
    Auto,
    On,
    Off,
}
