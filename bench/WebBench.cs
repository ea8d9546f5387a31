/*
 * Measures two costs of web transfers and prints one line for each measurement. Both parts work in
 * a fresh temporary folder that Run creates and deletes, and step a headless engine host by hand,
 * because the host advances only when told to. The first part holds requests open against a
 * listener that never replies; the second downloads one large file three times from a local
 * server. The printed figures are the only outcome: no threshold is checked and the status is 0
 * unless something throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hopbeat.Platform;
using Hopbeat.Servers;
using WebRequest = Hopbeat.Platform.WebRequest;

namespace Hopbeat.Bench;

/// <summary>
/// Web requests and the song server: bytes allocated per frame on the main thread while transfers
/// wait on a silent server, and the download rate from the song server on 127.0.0.1.
/// </summary>
public static class WebBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument gives 8; a number that parses is used as it is,
        // so 0 starts no transfers.
        int requests = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 8;
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-webbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            IdleAllocation(dir, requests);
            Throughput(dir);
        }
        finally
        {
            // Both hosts and the server are disposed when their methods return, before their
            // folder is removed.
            Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    private static void IdleAllocation(string dir, int count)
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var held = new List<Socket>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    // The socket is kept but never written to, so its request goes on waiting for
                    // a reply.
                    held.Add(await silent.AcceptSocketAsync());
                }
            }
            catch (Exception)
            {
                // Stopped.
            }
        });
        using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(dir, "data"), LogToStdErr = false });
        var list = new List<WebRequest>();
        for (int i = 0; i < count; i++)
        {
            var r = WebRequest.Get($"http://127.0.0.1:{port}/{i}.ogg");
            r.SendWebRequest();
            list.Add(r);
        }
        // These 120 frames run before the first reading, so that start-up allocations stay out of
        // the average.
        host.RunFrames(120);
        const int frames = 6000;
        // This counter only grows and covers the calling thread alone, so collections and worker
        // threads do not disturb the difference. A growth of 12000 bytes over 6000 frames prints
        // as 2.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"web idle: {count} transfers waiting, {(after - before) / (double)frames:0.##} bytes allocated per frame on the main thread ({frames} frames)");
        foreach (var r in list)
        {
            r.Dispose();
        }
        // Stopping the listener makes the pending accept throw, which ends the accept loop through
        // its catch.
        silent.Stop();
        foreach (var s in held)
        {
            s.Dispose();
        }
    }

    private static void Throughput(string dir)
    {
        string root = Path.Combine(dir, "root");
        Directory.CreateDirectory(root);
        var body = new byte[64 * 1024 * 1024];
        // The fixed seed gives the same bytes in every run.
        new Random(1).NextBytes(body);
        File.WriteAllBytes(Path.Combine(root, "big.ogg"), body);
        using var server = new StaticFileServer(root, log: _ => { }).Start();
        using var host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(dir, "data2"), LogToStdErr = false });
        for (int round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            using var r = new WebRequest(server.BaseUrl + "big.ogg", new DownloadHandlerFile(Path.Combine(dir, "copy.ogg")));
            r.SendWebRequest();
            // The clock includes this polling, so the end of a transfer can be noticed one step
            // and one sleep late.
            while (!r.isDone)
            {
                host.Step();
                Thread.Sleep(1);
            }
            watch.Stop();
            // Dividing by 1048576 turns bytes into MiB: 64 MiB in 0.5 s prints 128. The result
            // stands beside the rate because the sum assumes that the whole body arrived.
            Console.WriteLine($"song server to file: {body.Length / 1048576.0 / watch.Elapsed.TotalSeconds:0} MiB/s ({r.result}, round {round + 1})");
        }
    }
}
