namespace Hopbeat.Platform;

/// <summary>
/// A template: a name and a builder that makes a fresh copy of the object tree. A copy's name
/// carries the "(Clone)" mark. Awake runs once the builder has set every field.
/// </summary>
public sealed class Prefab
{
    private readonly Func<Transform?, GameObject> _build;

    public Prefab(string name, Func<Transform?, GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    public GameObject Instantiate(Transform? parent = null)
    {
        GameObject go;
        using (Engine.Current.BeginConstruction())
        {
            go = _build(parent);
            go.name = name + "(Clone)";
            if (parent != null && go.transform.parent != parent)
            {
                go.transform.SetParent(parent, false);
            }
        }
        return go;
    }

    public override string ToString() => name;
}
