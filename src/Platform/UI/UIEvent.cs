namespace Hopbeat.Platform.UI;

/// <summary>
/// A list of actions to call when something happens (a click, a submitted text). Listeners added
/// or removed while it runs take effect from the next call.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action call) => _listeners = [.. _listeners, call];

    public void RemoveListener(Action call)
    {
        int i = Array.IndexOf(_listeners, call);
        if (i >= 0)
        {
            var list = _listeners.ToList();
            list.RemoveAt(i);
            _listeners = list.ToArray();
        }
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try
            {
                snapshot[i]();
            }
            catch (Exception e)
            {
                Log.Error($"UI event listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }
}
