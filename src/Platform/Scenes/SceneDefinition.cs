namespace Hopbeat.Platform;

/// <summary>A scene built in code: its name and the builder that creates its objects and wires their fields.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action Build { get; }
}
