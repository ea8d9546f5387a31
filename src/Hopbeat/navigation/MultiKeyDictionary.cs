namespace Hopbeat.Navigation;

/// <summary>A map from a first key to maps from a second key to values; reading a first key that is missing adds its empty map.</summary>
public sealed class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>> where T1 : notnull where T2 : notnull
{
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }
            return inner;
        }
    }

    /// <summary>Whether both keys are present; never adds an entry.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
