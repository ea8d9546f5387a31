using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Hopbeat.Platform;

/// <summary>
/// Settings as they were given, name to text (the command line's --set, a script, a test). Code
/// reads them as typed records (<see cref="EngineSettings"/>, the application's own), each parsed
/// by <see cref="Parsed{T}"/> once, and again only after the bag has changed.
/// </summary>
public sealed class SettingsBag : IDictionary<string, string>, IReadOnlyDictionary<string, string>
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Dictionary<Type, (int Version, object Record, HashSet<string> Read, List<string> Prefixes)> _parsed = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Moves on with every change, so a parsed record knows when it is stale.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The record <paramref name="read"/> makes of these settings: parsed on the first call and
    /// after each change, the same instance otherwise. A record reads every name it knows.
    /// </summary>
    public T Parsed<T>(Func<SettingsReader, T> read)
        where T : class
    {
        lock (_gate)
        {
            if (_parsed.TryGetValue(typeof(T), out var kept) && kept.Version == Version)
            {
                return (T)kept.Record;
            }
            var reader = new SettingsReader(this);
            var record = read(reader);
            _parsed[typeof(T)] = (Version, record, reader.NamesRead, reader.PrefixesRead);
            return record;
        }
    }

    /// <summary>Names no record parsed so far knows, in order.</summary>
    public IReadOnlyList<string> Unknown()
    {
        lock (_gate)
        {
            return _values.Keys.Where(k => !_parsed.Values.Any(p => p.Read.Contains(k) || p.Prefixes.Any(x => k.StartsWith(x, StringComparison.Ordinal))))
                .Order(StringComparer.Ordinal).ToList();
        }
    }

    /// <summary>Logs a warning, once per name, for each setting no record knows: a misspelt name does nothing, and says so.</summary>
    public void WarnUnknown()
    {
        foreach (var name in Unknown())
        {
            bool first;
            lock (_gate)
            {
                first = _warned.Add(name);
            }
            if (first)
            {
                Log.Warning($"setting '{name}' is not one this program knows; it is ignored");
            }
        }
    }

    public string this[string key]
    {
        get => _values[key];
        set
        {
            _values[key] = value;
            Version++;
        }
    }

    public int Count => _values.Count;
    public bool IsReadOnly => false;
    public ICollection<string> Keys => _values.Keys;
    public ICollection<string> Values => _values.Values;
    IEnumerable<string> IReadOnlyDictionary<string, string>.Keys => _values.Keys;
    IEnumerable<string> IReadOnlyDictionary<string, string>.Values => _values.Values;

    public void Add(string key, string value)
    {
        _values.Add(key, value);
        Version++;
    }

    public bool Remove(string key)
    {
        bool removed = _values.Remove(key);
        if (removed)
        {
            Version++;
        }
        return removed;
    }

    public void Clear()
    {
        _values.Clear();
        Version++;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out string value) => _values.TryGetValue(key, out value);

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void ICollection<KeyValuePair<string, string>>.Add(KeyValuePair<string, string> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<string, string>>.Contains(KeyValuePair<string, string> item) =>
        ((ICollection<KeyValuePair<string, string>>)_values).Contains(item);

    void ICollection<KeyValuePair<string, string>>.CopyTo(KeyValuePair<string, string>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<string, string>>)_values).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<string, string>>.Remove(KeyValuePair<string, string> item)
    {
        bool removed = ((ICollection<KeyValuePair<string, string>>)_values).Remove(item);
        if (removed)
        {
            Version++;
        }
        return removed;
    }
}
