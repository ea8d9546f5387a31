using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hopbeat.Tests.Support;

/// <summary>The last lines a child process wrote to its output and error streams, kept to say why it failed.</summary>
public sealed class OutputTail
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly int _keep;

    private OutputTail(int keep) => _keep = keep;

    /// <summary>Starts reading both streams of <paramref name="process"/> (started with them redirected).</summary>
    public static OutputTail Follow(Process process, int keep = 20)
    {
        var tail = new OutputTail(keep);
        process.OutputDataReceived += (_, e) => tail.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => tail.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return tail;
    }

    public IEnumerable<string> Lines => _lines;

    private void Keep(string? line)
    {
        if (line == null)
        {
            return;
        }
        _lines.Enqueue(line);
        while (_lines.Count > _keep && _lines.TryDequeue(out _))
        {
        }
    }
}
