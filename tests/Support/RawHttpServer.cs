/*
 * Serves scripted replies over raw TCP, one request per connection. The constructor starts
 * listening and a background accept loop, which hands each client to its own task, so connections
 * can overlap and the script may run concurrently. That task passes the request's path, the open
 * stream and the client to the script, then closes the connection when the script returns. Dispose
 * cancels the shared token, stops the listener and waits a limited time for the tasks.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hopbeat.Tests.Support;

/// <summary>
/// A one-purpose HTTP server on 127.0.0.1 for the failure cases a real file server never shows:
/// each connection's request head is read, then the test's script writes whatever bytes it likes.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, NetworkStream, TcpClient, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _connections = new();

    public RawHttpServer(Func<string, NetworkStream, TcpClient, Task> script)
    {
        _script = script;
        _listener.Start();
        // Port 0 asks the system for a free port, so the real number is known only after Start has
        // bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Failures of the script (the client going away shows up here).</summary>
    public List<Exception> Faults { get; } = new();

    public static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>Holds the connection open, answering nothing, until the client closes it.</summary>
    public static async Task UntilClientLeaves(NetworkStream stream)
    {
        var sink = new byte[256];
        while (await stream.ReadAsync(sink) > 0)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token ends the pending accept with an exception, so this is the
                // loop's normal way out.
                return;
            }
            lock (_connections)
            {
                _connections.Add(Task.Run(() => ServeAsync(client)));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            try
            {
                // Reading single bytes stops exactly after the blank line, which leaves any
                // request body in the stream for the script.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0)
                    {
                        return;
                    }
                    head.Append((char)one[0]);
                }
                // "GET /a.mp3 HTTP/1.1" splits at spaces into "GET", "/a.mp3" and the rest; index
                // 1 is the path.
                string path = head.ToString().Split(' ')[1];
                await _script(path, stream, client);
            }
            catch (Exception e)
            {
                // A head read cancelled by Dispose lands here too.
                lock (Faults)
                {
                    Faults.Add(e);
                }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] all;
        lock (_connections)
        {
            all = _connections.ToArray();
        }
        Task.WaitAll(all, TimeSpan.FromSeconds(5));
    }
}
