namespace Hopbeat.Platform;

/// <summary>A node of a scene: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    internal bool activeSelf = true;
    internal bool activeInHierarchyCached;
    internal bool persistent;
    internal int sceneHandle;
    internal bool registered;

    internal override Engine? OwnerEngine => engine;

    /// <summary>Set on the root of a copy made by a recycling prefab.</summary>
    internal RecycledCopy? recycledCopy;

    /// <summary>Bumped each time the object is parked, so that a delayed destroy aimed at an earlier life does not hit a reused copy.</summary>
    internal int life;

    public string tag = "Untagged";

    /// <summary>Layer index 0..31; physics masks test bit (1 &lt;&lt; layer).</summary>
    public int layer;

    public Transform transform { get; }

    /// <summary>The engine that made this object; its components and transform work in it, whichever engine is current.</summary>
    public Engine engine { get; }

    /// <summary>Made in the current engine, under <paramref name="parent"/> when one is given.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        this.name = name;
        engine = parent?.gameObject.engine ?? Engine.Current;
        transform = new Transform(this);
        engine.Register(this);
        if (parent != null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            engine.RefreshActivation(this);
        }
    }

    public GameObject gameObject => this;

    public bool ActiveSelf => activeSelf;
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed)
        {
            return;
        }
        activeSelf = value;
        engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (c.gameObjectField != null)
        {
            throw new InvalidOperationException("component already attached");
        }
        c.gameObjectField = this;
        c.name = name;
        components.Add(c);
        engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in transform.children)
        {
            child.gameObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first active object with this name, or a path like "Canvas/Panel/Button".</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current.FindByName(nameOrPath);

    public static GameObject? FindWithTag(string t) => Engine.Current.FindWithTag(t);

    public static GameObject[] FindGameObjectsWithTag(string t) => Engine.Current.FindAllWithTag(t);
}
