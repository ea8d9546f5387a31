/*
 * Lists tracks by running the game's own track finder inside a headless host with a throwaway data
 * folder. Options are read first, so wrong usage returns 2 before a host exists. Standard output
 * gets only the tab-separated tracks, while the count goes to standard error.
 */
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat;

/// <summary>hopbeat tracks [--music-dir DIR] [--placeholders]: what the track finder lists, one track a line.</summary>
public static class TrackCommands
{
    public static int Tracks(string[] args)
    {
        var options = new EngineOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "hopbeat-tracks-" + Environment.ProcessId),
            LogToStdErr = true,
        };
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--music-dir" when i + 1 < args.Length:
                    // The increment steps onto the folder, so the loop does not read it as an
                    // option.
                    options.Settings["music-dir"] = Path.GetFullPath(args[++i]);
                    break;
                case "--placeholders":
                    options.Settings[TrackFinder.PlaceholderSetting] = "1";
                    break;
                default:
                    Console.Error.WriteLine($"hopbeat tracks: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: hopbeat tracks [--music-dir DIR] [--placeholders]");
                    return 2;
            }
        }
        try
        {
            using var host = new HeadlessHost(options);
            TrackFinder.FindTracks_Windows();
            var tracks = TrackFinder.TracksData ?? Array.Empty<AudioTrackInfo>();
            foreach (var t in tracks)
            {
                // A length of 185000 ms prints as 3:05; text that is not a whole number is printed
                // unchanged.
                string length = long.TryParse(t.time_ms, out long ms) ? TimeSpan.FromMilliseconds(ms).ToString(@"m\:ss") : t.time_ms;
                Console.WriteLine($"{t.title}\t{t.artist}\t{length}\t{t.path}");
            }
            Console.Error.WriteLine($"{tracks.Length} tracks");
            return 0;
        }
        finally
        {
            // The host was declared inside the try, so it is already disposed when the statics are
            // reset and its folder is deleted.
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
