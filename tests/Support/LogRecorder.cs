using Hopbeat.Platform;

namespace Hopbeat.Tests.Support;

/// <summary>
/// Keeps every log line written from its creation until it is disposed, for rigs that build their
/// own host. Lines may arrive from other threads, so additions lock the list.
/// </summary>
public sealed class LogRecorder : IDisposable
{
    public LogRecorder()
    {
        Log.Written += OnLog;
    }

    public List<(LogLevel level, string text)> Lines { get; } = new();

    private void OnLog(LogLevel level, string line)
    {
        lock (Lines)
        {
            Lines.Add((level, line));
        }
    }

    public void Dispose() => Log.Written -= OnLog;
}
