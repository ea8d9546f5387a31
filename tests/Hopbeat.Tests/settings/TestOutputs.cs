using Hopbeat.Platform;

namespace Hopbeat.Tests.Settings;

/// <summary>A host's list of sound outputs as a test sets it up: the names it lists, and each output it opened.</summary>
internal sealed class TestOutputs : IAudioOutputs
{
    public List<string> Listed { get; } = new() { "Built-in speakers", "USB headset", "HDMI monitor" };
    public List<(string? Name, UnpluggableOutput Device)> Opened { get; } = new();

    public string DefaultName => Listed[0];

    public IReadOnlyList<string> Names() => Listed.ToList();

    public AudioDevice? Open(string? name)
    {
        var device = new UnpluggableOutput(name ?? DefaultName);
        Opened.Add((name, device));
        return device;
    }
}
