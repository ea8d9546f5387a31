namespace Hopbeat.Platform;

/// <summary>
/// One beat analysis running on a worker thread: its progress (0 to 1) for an overlay to show, a
/// way to stop it, and its result or the reason it failed, read from the main thread.
/// </summary>
public sealed class BeatAnalysisJob : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<BeatAnalysis> _task;
    private double _progress;

    private BeatAnalysisJob(Func<Action<double>, CancellationToken, BeatAnalysis> work)
    {
        var token = _cancel.Token;
        _task = Task.Run(() => work(p => Volatile.Write(ref _progress, Math.Clamp(p, 0, 1)), token), token);
    }

    /// <summary>Analyses a file in the background.</summary>
    public static BeatAnalysisJob ForFile(string path) => new((p, c) => BeatAnalyzer.AnalyzeFile(path, p, c));

    /// <summary>Runs any analysis in the background (a cache in front of the analyser, for one).</summary>
    public static BeatAnalysisJob Run(Func<Action<double>, CancellationToken, BeatAnalysis> work) => new(work);

    public double Progress => Volatile.Read(ref _progress);

    public bool IsDone => _task.IsCompleted;

    public bool IsCancelled => _task.IsCanceled;

    /// <summary>The analysis once done and successful; null before, and after a failure or a cancel.</summary>
    public BeatAnalysis? Result => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>Why the analysis failed, in words; null while running, on success and on a cancel.</summary>
    public string? Error => _task.IsFaulted ? (_task.Exception!.InnerException ?? _task.Exception).Message : null;

    public void Cancel()
    {
        if (Volatile.Read(ref _disposed) == 0)
        {
            _cancel.Cancel();
        }
    }

    /// <summary>Waits for the end (tests and tools; the game polls <see cref="IsDone"/>).</summary>
    public bool Wait(TimeSpan timeout)
    {
        try
        {
            return _task.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    // Set by the first Dispose: a job is shared (a video's analysis by every run of it), so more
    // than one owner may let it go.
    private int _disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }
        _cancel.Cancel();
        if (_task.IsCompleted)
        {
            _cancel.Dispose();
        }
    }
}
