using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hopbeat.Hopbeat.Tests.Library;

/// <summary>
/// A song server on 127.0.0.1 that sends each file in small pieces with a pause between them, so
/// that a download spans many frames; or, when told to, sends half of the body and then drops the
/// connection. Files come from a folder, by the last segment of the request's path.
/// </summary>
internal sealed class PacedSongServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;

    public PacedSongServer(string root, int chunkBytes = 48 * 1024, int pauseMs = 15)
    {
        _root = root;
        ChunkBytes = chunkBytes;
        PauseMs = pauseMs;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int ChunkBytes { get; }
    public int PauseMs { get; }

    /// <summary>Send half of every body, then close the connection.</summary>
    public bool DropHalfway { get; set; }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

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
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(one, _stop.Token) == 0)
                    {
                        return;
                    }
                    head.Append((char)one[0]);
                }
                string target = head.ToString().Split(' ')[1];
                string file = Path.Combine(_root, Uri.UnescapeDataString(target.TrimStart('/')));
                if (!File.Exists(file))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                var body = await File.ReadAllBytesAsync(file);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: audio/ogg\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                int end = DropHalfway ? body.Length / 2 : body.Length;
                for (int off = 0; off < end; off += ChunkBytes)
                {
                    await stream.WriteAsync(body.AsMemory(off, Math.Min(ChunkBytes, end - off)), _stop.Token);
                    await stream.FlushAsync();
                    await Task.Delay(PauseMs, _stop.Token);
                }
                if (DropHalfway)
                {
                    client.Client.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception)
            {
                // The client went away, or the server is stopping.
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
