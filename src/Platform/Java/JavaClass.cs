namespace Hopbeat.Platform;

/// <summary>
/// A Java class reached through the bridge: read its static fields, call its static methods.
/// A class, field or method that is not there, a result of the wrong type, or an error inside
/// the method is a <see cref="JavaException"/>.
/// </summary>
public sealed class JavaClass : JavaObject
{
    private readonly JavaClassDefinition _definition;

    public JavaClass(string className) : base("java.lang.Class", className)
    {
        var found = JavaBridge.Find(className);
        if (found == null)
        {
            Dispose();
            throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        }
        _definition = found;
    }

    public string Name => _definition.Name;

    public T GetStatic<T>(string field)
    {
        ThrowIfDisposed();
        if (!_definition.StaticFields.TryGetValue(field, out var read))
        {
            throw new JavaException($"java.lang.NoSuchFieldError: {Name}.{field}");
        }
        return Cast<T>(read(), field);
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        ThrowIfDisposed();
        if (!_definition.StaticMethods.TryGetValue(method, out var call))
        {
            throw new JavaException($"java.lang.NoSuchMethodError: {Name}.{method}");
        }
        object? result;
        try
        {
            result = call(args);
        }
        catch (Exception e) when (e is not JavaException and not OutOfMemoryException)
        {
            throw new JavaException($"{Name}.{method} failed: {e.Message}", e);
        }
        return Cast<T>(result, method);
    }

    private T Cast<T>(object? value, string member)
    {
        if (value is T t)
        {
            return t;
        }
        if (value == null && default(T) == null)
        {
            return default!;
        }
        throw new JavaException($"{Name}.{member} gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}
