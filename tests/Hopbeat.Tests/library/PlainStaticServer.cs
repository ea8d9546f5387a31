using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hopbeat.Tests.Library;

/// <summary>
/// Somebody else's static file server over a folder: Python's http.server on 127.0.0.1, which
/// answers conditional requests by date only (Last-Modified, If-Modified-Since) and knows nothing
/// of this game. <see cref="TryStart"/> gives null, with the reason, where Python is missing.
/// </summary>
internal sealed class PlainStaticServer : IDisposable
{
    private readonly Process _process;

    private PlainStaticServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public static PlainStaticServer? TryStart(string folder, out string? why)
    {
        why = null;
        // A port that was free a moment ago; the server says so if another took it meanwhile.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var start = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-m", "http.server", port.ToString(), "--bind", "127.0.0.1", "--directory", folder })
        {
            start.ArgumentList.Add(a);
        }
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"python3 is not installed ({e.Message})";
            return null;
        }
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (Wait.Until(() => process.HasExited || Listens(port), TimeSpan.FromSeconds(20)) && !process.HasExited)
        {
            return new PlainStaticServer(process, port);
        }
        why = process.HasExited ? $"python3 -m http.server exited with {process.ExitCode}" : "python3 -m http.server did not listen within 20 s";
        Stop(process);
        return null;
    }

    private static bool Listens(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    public void Dispose() => Stop(_process);
}
