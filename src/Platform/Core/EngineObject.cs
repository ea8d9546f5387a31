namespace Hopbeat.Platform;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so game code can
/// hold a reference past its owner's lifetime and still ask "is it gone?" with a plain null test.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    internal bool destroyed;
    internal bool destroyQueued;

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The engine that holds this object, for objects that belong to one (game objects and their components).</summary>
    internal virtual Engine? OwnerEngine => null;

    private static Engine EngineOf(EngineObject? target) => target?.OwnerEngine ?? Engine.Current;

    /// <summary>True until the engine has carried out a destroy of this object.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys a game object (with its children) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject? target) => EngineOf(target).QueueDestroy(target, 0f);

    /// <summary>Destroys after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds) => EngineOf(target).QueueDestroy(target, delaySeconds);

    /// <summary>Keeps a root object alive across scene switches.</summary>
    public static void DontDestroyOnLoad(GameObject target) => EngineOf(target).MarkPersistent(target);

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Instantiate(parent);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.Current.FindObjectsOfType<T>(includeInactive);
}
