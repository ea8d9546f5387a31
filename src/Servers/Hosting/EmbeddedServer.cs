using System.Net.Sockets;
using Hopbeat.Platform;

namespace Hopbeat.Servers;

/// <summary>
/// A server a process starts for itself over one of its own folders: started on first use, at
/// most one at a time however many threads ask, started again on the next use after it stopped,
/// and stopped when the process exits.
/// </summary>
public sealed class EmbeddedServer
{
    private readonly string _name;
    private readonly string _what;
    private readonly Func<string, IServer> _start;
    private readonly object _gate = new();
    private IServer? _running;
    private bool _exitHooked;

    /// <param name="name">What the log lines call the server ("song server").</param>
    /// <param name="what">What it serves, for the log ("the built-in catalogue").</param>
    /// <param name="start">Makes and starts a server over a folder; throws when it cannot.</param>
    public EmbeddedServer(string name, string what, Func<string, IServer> start)
    {
        _name = name;
        _what = what;
        _start = start;
    }

    /// <summary>True while the server this process started still runs.</summary>
    public bool IsRunning
    {
        get
        {
            lock (_gate)
            {
                return _running is { IsRunning: true };
            }
        }
    }

    /// <summary>
    /// The running server's address, ending in '/'; when none runs, one is started over
    /// <paramref name="folder"/> first. Null, with the reason in the log, when it cannot be
    /// started (a missing or unreadable folder, no port to be had).
    /// </summary>
    public string? Ensure(string folder)
    {
        lock (_gate)
        {
            if (_running is { IsRunning: true })
            {
                return _running.BaseUrl;
            }
            _running?.Dispose();
            _running = null;
            IServer server;
            try
            {
                server = _start(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
            {
                Log.Error($"{_name}: cannot serve {_what} ({e.Message})");
                return null;
            }
            _running = server;
            Log.Info($"{_name}: serving {_what} {server.Root} at {server.BaseUrl}");
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            }
            return server.BaseUrl;
        }
    }

    /// <summary>Stops the server, if one runs; the next <see cref="Ensure"/> starts a new one.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _running?.Dispose();
            _running = null;
        }
    }
}
