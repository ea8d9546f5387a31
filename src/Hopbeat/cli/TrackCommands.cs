using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Cli;

/// <summary>hopbeat tracks [--music-dir DIR] [--placeholders]: what the track finder lists, one track a line.</summary>
public static class TrackCommands
{
    private static string ShownPath(string path) => new(path.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    public static int Tracks(string[] args)
    {
        var options = new EngineOptions
        {
            LogToStdErr = true,
        };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--music-dir" when i + 1 < args.Length:
                    string dir = args[++i];
                    if (!Directory.Exists(dir))
                    {
                        Console.Error.WriteLine($"hopbeat tracks: --music-dir '{PlainText.Line(dir, 300)}' is not a folder");
                        return 2;
                    }
                    options.Settings[EngineSettings.MusicDirName] = Path.GetFullPath(dir);
                    break;
                case "--placeholders":
                    options.Settings[GameSettings.TrackFinderPlaceholdersName] = "1";
                    break;
                default:
                    Console.Error.WriteLine($"hopbeat tracks: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: hopbeat tracks [--music-dir DIR] [--placeholders]");
                    return 2;
            }
        }
        // A fresh folder of this user's own (mode 0700, a name nobody could guess beforehand).
        options.DataDir = Directory.CreateTempSubdirectory("hopbeat-tracks-").FullName;
        try
        {
            using var host = new HeadlessHost(options);
            TrackFinder.FindTracks_Windows();
            var tracks = TrackFinder.TracksData ?? Array.Empty<AudioTrackInfo>();
            foreach (var t in tracks)
            {
                string length = long.TryParse(t.time_ms, out long ms) && ms >= 0 ? $"{ms / 60000}:{ms / 1000 % 60:00}" : t.time_ms;
                // One track a line, four fields split by tabs, whatever the names hold: a control
                // character in a title becomes a space, in a path a '?' (as a shell lists it).
                Console.WriteLine($"{PlainText.Line(t.title, 300)}\t{PlainText.Line(t.artist, 300)}\t{PlainText.Line(length, 20)}\t{ShownPath(t.path)}");
            }
            Console.Error.WriteLine($"{tracks.Length} tracks");
            return 0;
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(options.DataDir!, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
