namespace Hopbeat.Platform;

/// <summary>
/// Brings the results of web transfers onto the main thread: once per frame, before any component
/// runs, each running request copies its progress and, when its transfer has ended, settles and
/// raises its completion.
/// </summary>
public sealed class WebRequestSystem : EngineSystem
{
    private readonly List<WebRequest> _active = new();
    private readonly List<WebRequest> _finished = new();

    /// <summary>Requests sent and not yet seen to finish.</summary>
    public int ActiveCount => _active.Count;

    internal void Add(WebRequest request) => _active.Add(request);

    internal void Remove(WebRequest request) => _active.Remove(request);

    public override void BeginFrame()
    {
        for (int i = 0; i < _active.Count;)
        {
            var r = _active[i];
            if (r.Poll())
            {
                _active.RemoveAt(i);
                _finished.Add(r);
            }
            else
            {
                i++;
            }
        }
        // Raised after the sweep: a handler may send or dispose other requests.
        for (int i = 0; i < _finished.Count; i++)
        {
            try
            {
                _finished[i].RaiseCompleted();
            }
            catch (Exception e)
            {
                Log.Error($"web request {_finished[i].url}: completion handler failed: {e.GetType().Name}: {e.Message}");
            }
        }
        _finished.Clear();
    }

    public override void Dispose()
    {
        var running = _active.ToArray();
        _active.Clear();
        foreach (var r in running)
        {
            r.Dispose();
        }
    }
}
