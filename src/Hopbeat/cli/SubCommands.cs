using System.Globalization;
using System.Net;
using Hopbeat.Platform;
using Hopbeat.Servers;

namespace Hopbeat.Cli;

/// <summary>The hopbeat sub-commands (the song server and the like).</summary>
public static class SubCommands
{
    public static int Run(string command, string[] args)
    {
        switch (command)
        {
            case "song-server":
                return SongServer(args);
            case "video-site":
                return VideoCommands.Site(args);
            case "video":
                return VideoCommands.Video(args);
            case "beats":
                return Beats(args);
            case "tracks":
                return TrackCommands.Tracks(args);
            default:
                Console.Error.WriteLine($"hopbeat: unknown command '{command}'");
                Console.Error.WriteLine(CommandLine.Usage);
                return 2;
        }
    }

    /// <summary>Prints the beat analysis of a sound file as JSON: beats FILE.</summary>
    private static int Beats(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("usage: hopbeat beats FILE");
            return 2;
        }
        try
        {
            var analysis = BeatAnalyzer.AnalyzeFile(args[0]);
            Console.WriteLine(Audio.BeatJson.Write(analysis, indented: true));
            return 0;
        }
        catch (Exception e) when (e is AudioDecodeException or IOException or UnauthorizedAccessException)
        {
            // A FIFO, a device or a folder is refused before any decoder starts; a missing or
            // unreadable file, or one with no sound, fails the same way: one line, status 1.
            Console.Error.WriteLine($"hopbeat beats: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    /// <summary>Serves a catalogue folder until interrupted: song-server [--root DIR] [--port N] [--address IP].</summary>
    private static int SongServer(string[] args)
    {
        string root = Path.Combine(AppContext.BaseDirectory, "content", "Music");
        int port = 8080;
        var address = IPAddress.Loopback;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--root" when value != null:
                    root = value;
                    i++;
                    break;
                case "--port" when value != null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    {
                        Console.Error.WriteLine($"hopbeat song-server: --port needs a number from 0 to 65535, not '{value}'");
                        return 2;
                    }
                    i++;
                    break;
                case "--address" when value != null:
                    if (!IPAddress.TryParse(value, out address!))
                    {
                        Console.Error.WriteLine($"hopbeat song-server: --address needs an IP address, not '{value}'");
                        return 2;
                    }
                    i++;
                    break;
                default:
                    Console.Error.WriteLine(value == null && a.StartsWith("--", StringComparison.Ordinal)
                        ? $"hopbeat song-server: {a} needs a value"
                        : $"hopbeat song-server: unknown option '{a}'");
                    Console.Error.WriteLine("usage: hopbeat song-server --root DIR --port N [--address IP]");
                    return 2;
            }
        }

        StaticFileServer server;
        try
        {
            server = new StaticFileServer(root, address, port, line => Console.WriteLine(line), name: Library.SongServerLocator.ServerName)
            {
                Product = Library.SongServerLocator.ServerProduct,
            }.Start();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"hopbeat song-server: {e.Message}");
            return 1;
        }
        using (server)
        {
            ConsoleServing.UntilStopped($"song server: serving {server.Root} at {server.BaseUrl} (Ctrl+C stops it)", "song server: stopped");
        }
        return 0;
    }
}
