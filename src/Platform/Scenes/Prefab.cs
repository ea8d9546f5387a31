namespace Hopbeat.Platform;

/// <summary>
/// A template: a name and a builder that makes a fresh copy of the object tree. A copy's name
/// carries the "(Clone)" mark. Awake runs once the builder has set every field.
/// <para>
/// A prefab made with <c>keepDestroyed</c> above 0 recycles: destroying one of its copies (the
/// copy's root) parks the copy instead of dropping it, up to that many, and the next
/// <see cref="Instantiate"/> hands a parked copy back. To its components a recycled copy looks
/// like an object that was deactivated and activated again: OnDisable runs when it is destroyed,
/// OnEnable when it comes back; Awake and Start run once per copy, and OnDestroy only when the
/// copy is dropped for good (its scene unloads). While parked the copy and its components compare
/// equal to null and are in no list of the engine. On the way back every object of the tree gets
/// the local position, rotation, scale, active flag, layer and tag it was built with, and every
/// component the enabled flag it was built with; other field state is the component's own
/// business (reset it in OnEnable). A copy whose tree was changed after building (an object or a
/// component added, removed or moved out) is destroyed as usual.
/// </para>
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;
    private readonly string _cloneName;
    private readonly Stack<GameObject> _parked = new();

    public Prefab(string name, Func<Transform?, GameObject> build, int keepDestroyed = 0)
    {
        this.name = name;
        _build = build;
        _cloneName = name + "(Clone)";
        this.keepDestroyed = Math.Max(0, keepDestroyed);
    }

    public string name { get; }

    /// <summary>How many destroyed copies are kept for reuse; 0 turns recycling off.</summary>
    public int keepDestroyed { get; }

    /// <summary>Copies parked for reuse right now.</summary>
    public int parkedCount => _parked.Count;

    public GameObject Instantiate(Transform? parent = null)
    {
        var engine = parent?.gameObject.engine ?? Engine.Current;
        while (_parked.Count > 0)
        {
            var copy = _parked.Pop();
            if (engine.Revive(copy, parent))
            {
                return copy;
            }
        }
        GameObject go;
        using (engine.BeginConstruction())
        {
            go = _build(parent);
            go.name = _cloneName;
            if (parent != null && go.transform.parent != parent)
            {
                go.transform.SetParent(parent, false);
            }
            if (keepDestroyed > 0)
            {
                go.recycledCopy = new RecycledCopy(this, engine, go);
            }
        }
        return go;
    }

    /// <summary>
    /// Builds copies ahead of need and parks them, so that the first copies a run asks for cost no
    /// allocation either. Up to <see cref="keepDestroyed"/> copies in all are parked. Inside a
    /// construction scope (a scene being built) the copies wake with the scene and are parked
    /// when the scope ends, so their Awake and OnEnable have run, and their OnDisable.
    /// </summary>
    public void Prewarm(int count)
    {
        var engine = Engine.Current;
        for (int i = _parked.Count + engine.PrewarmsPending(this); i < Math.Min(count, keepDestroyed); i++)
        {
            engine.ParkWhenAwake(Instantiate());
        }
    }

    /// <summary>Takes a destroyed copy into the store; false when the store is full.</summary>
    internal bool TryKeep(GameObject copy)
    {
        if (_parked.Count >= keepDestroyed)
        {
            return false;
        }
        _parked.Push(copy);
        return true;
    }

    internal string cloneName => _cloneName;

    /// <summary>Takes the next parked copy out of the store, for dropping.</summary>
    internal bool TryTakeParked(out GameObject? copy) => _parked.TryPop(out copy);

    public override string ToString() => name;
}
