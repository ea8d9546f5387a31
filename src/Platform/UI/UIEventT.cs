/*
 * Keeps its listeners in an array that is replaced, never edited, on each change, so Invoke can
 * walk the one it started with. A listener that throws is logged and the rest still run.
 */
namespace Hopbeat.Platform.UI;

/// <summary>A list of actions taking one argument (a new value, a text).</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> call) => _listeners = [.. _listeners, call];

    public void RemoveListener(Action<T> call)
    {
        // Only the first match goes, so a listener added twice stays once; an unknown one changes
        // nothing.
        int i = Array.IndexOf(_listeners, call);
        if (i >= 0)
        {
            var list = _listeners.ToList();
            list.RemoveAt(i);
            _listeners = list.ToArray();
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i](value);
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
