namespace Hopbeat.Platform;

/// <summary>A class the Java bridge can reach: its name and its static fields and methods.</summary>
public sealed class JavaClassDefinition
{
    public JavaClassDefinition(string name)
    {
        Name = name;
    }

    public string Name { get; }
    internal Dictionary<string, Func<object?>> StaticFields { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, Func<object?[], object?>> StaticMethods { get; } = new(StringComparer.Ordinal);

    public JavaClassDefinition WithStaticField(string name, Func<object?> read)
    {
        StaticFields[name] = read;
        return this;
    }

    public JavaClassDefinition WithStaticMethod(string name, Func<object?[], object?> call)
    {
        StaticMethods[name] = call;
        return this;
    }
}
