using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hopbeat.Tests.Library;

/// <summary>
/// A song server on 127.0.0.1 that sends each file in small pieces with a pause between them, so
/// that a download spans many frames; or, when told to, lies in one of the ways of
/// <see cref="SongServerLie"/>. Files come from a folder, by the last segment of the request's path.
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

    /// <summary>How the server lies about every file it serves.</summary>
    public SongServerLie Lie { get; set; }

    /// <summary>How many requests for a file have arrived.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private int _requests;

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
                Interlocked.Increment(ref _requests);
                string file = Path.Combine(_root, Uri.UnescapeDataString(target.TrimStart('/')));
                if (!File.Exists(file))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                var body = await File.ReadAllBytesAsync(file);
                var lie = DropHalfway ? SongServerLie.DropHalfway : Lie;
                if (lie == SongServerLie.ServerError)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                if (lie == SongServerLie.OtherSong)
                {
                    // Another song's bytes, cut or padded with zeros to this file's size.
                    string other = Directory.GetFiles(_root, "*.ogg").First(f => Path.GetFileName(f) != Path.GetFileName(file));
                    var bytes = await File.ReadAllBytesAsync(other);
                    Array.Resize(ref bytes, body.Length);
                    body = bytes;
                }
                if (lie == SongServerLie.Padded)
                {
                    Array.Resize(ref body, body.Length + 200_000);
                }
                bool announce = lie is not (SongServerLie.NoLengthHalf or SongServerLie.Padded);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 200 OK\r\nContent-Type: audio/ogg\r\n{(announce ? $"Content-Length: {body.Length}\r\n" : "")}Connection: close\r\n\r\n"));
                bool half = lie is SongServerLie.DropHalfway or SongServerLie.NoLengthHalf or SongServerLie.StallHalfway;
                int end = half ? body.Length / 2 : body.Length;
                for (int off = 0; off < end; off += ChunkBytes)
                {
                    await stream.WriteAsync(body.AsMemory(off, Math.Min(ChunkBytes, end - off)), _stop.Token);
                    await stream.FlushAsync();
                    await Task.Delay(PauseMs, _stop.Token);
                }
                if (lie == SongServerLie.StallHalfway)
                {
                    // Silent until the client gives up.
                    while (await stream.ReadAsync(one, _stop.Token) > 0)
                    {
                    }
                }
                else if (lie == SongServerLie.NoLengthHalf)
                {
                    // A clean end of the stream, as if the body were whole.
                    client.Client.Shutdown(SocketShutdown.Send);
                    while (await stream.ReadAsync(one, _stop.Token) > 0)
                    {
                    }
                }
                else if (half)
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

/// <summary>The ways a song server can send something other than the whole song.</summary>
public enum SongServerLie
{
    None,

    /// <summary>Announces the length, sends half and closes.</summary>
    DropHalfway,

    /// <summary>Announces no length, sends half and closes: the end looks like a normal end.</summary>
    NoLengthHalf,

    /// <summary>The whole song and then zeros, with no length announced.</summary>
    Padded,

    /// <summary>A different song, made the same size as the one asked for.</summary>
    OtherSong,

    /// <summary>Sends half and then stays silent with the connection open.</summary>
    StallHalfway,

    /// <summary>Answers 503.</summary>
    ServerError,
}
