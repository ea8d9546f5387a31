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
        var o = ServeOptions.Parse("song-server", args, Path.Combine(AppContext.BaseDirectory, "content", "Music"), 8080,
            thumbnails: false, "usage: hopbeat song-server --root DIR --port N [--address IP]");
        if (o == null)
            return 2;

        StaticFileServer server;
        try
        {
            server = new StaticFileServer(o.Root, o.Address, o.Port, line => Console.WriteLine(line), name: Library.SongServerLocator.ServerName)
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
