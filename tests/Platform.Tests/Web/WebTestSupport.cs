using System.Net;
using System.Net.Sockets;

namespace Hopbeat.Platform.Tests.Web;

/// <summary>Fresh folders, engines and ports for the web tests.</summary>
internal static class WebTestSupport
{
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static HeadlessHost Host() => new(new EngineOptions { DataDir = TempDir(), LogToStdErr = false });

    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Steps frames until the request is done; between frames it waits a little for the transfer, waking as soon as it ends.</summary>
    public static List<float> RunToCompletion(HeadlessHost host, WebRequest request, int maxFrames = 3000)
    {
        var seen = new List<float>();
        for (int i = 0; i < maxFrames && !request.isDone; i++)
        {
            host.Step();
            seen.Add(request.downloadProgress);
            if (!request.isDone)
            {
                request.WaitForTransferEnd(TimeSpan.FromMilliseconds(2));
            }
        }
        Assert.True(request.isDone, $"request {request.url} did not finish within {maxFrames} frames");
        return seen;
    }
}
