/*
 * Looks up components and game objects by walking the engine's own lists, so the cost grows with
 * what they hold. Component queries filter _live by type; object queries filter _objects by name
 * or tag. Single lookups stop at the first match in list order and give null when there is none,
 * while the plural ones build a new collection that is empty if nothing matches.
 */
namespace Hopbeat.Platform;

public sealed partial class Engine
{
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in _live)
        {
            // Parking a component leaves a null slot in _live; the type pattern fails on null, so
            // such slots are passed over before destroyed is read.
            if (c is T t && !c.destroyed && (includeInactive || c.isActiveAndEnabled))
            {
                return t;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in _live)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.isActiveAndEnabled))
            {
                list.Add(t);
            }
        }
        return list;
    }

    public GameObject? FindByName(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first slash only: "Canvas/Panel/Button" gives "Canvas", matched
            // against active roots, and "Panel/Button", resolved beneath that root.
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            // A root without an active match below it does not end the search, since another root
            // may share its name.
            foreach (var go in _objects)
            {
                if (go.transform.parent == null && go.name == parts[0] && go.activeInHierarchy)
                {
                    var t = go.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
            }
            return null;
        }
        foreach (var go in _objects)
        {
            if (go.name == nameOrPath && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    /// <summary>Like <see cref="FindByName"/> but also finds inactive objects (tests, scene wiring).</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        foreach (var go in _objects)
        {
            if (go.name == name)
            {
                return go;
            }
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _objects)
        {
            if (go.tag == tag && go.activeInHierarchy)
            {
                return go;
            }
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.tag == tag && go.activeInHierarchy)
            {
                list.Add(go);
            }
        }
        return list.ToArray();
    }
}
