using System.Globalization;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Audio;

/// <summary>
/// Lists the playable tracks of the machine. The device path asks the audio-finder plugin through
/// the Java bridge (on the desktop the plugin lists the music folder); the desktop path does the
/// same unless the "track-finder-placeholders" setting asks for the fixed test list.
/// </summary>
public static class TrackFinder
{
    private static AudioTrackInfo[]? _tracksData;

    static TrackFinder()
    {
        // Resetting to null, not to an empty array, returns the list to its "not searched" state.
        GameStatics.Register(static () => _tracksData = null);
    }

    public static AudioTrackInfo[]? TracksData => _tracksData;

    /// <summary>Does nothing: discovery runs through one of the platform variants.</summary>
    public static void FindTracks()
    {
    }

    public static void FindTracks_Android()
    {
        // Declared outside the try so that the finally block can dispose whichever of the three
        // were created before a failure.
        JavaClass? player = null;
        JavaObject? activity = null;
        JavaClass? finder = null;
        try
        {
            DesktopAudioFinder.EnsureRegistered();
            player = new JavaClass(JavaBridge.PlayerClass);
            activity = player.GetStatic<JavaObject>("currentActivity");
            finder = new JavaClass(DesktopAudioFinder.ClassName);
            var flat = finder.CallStatic<string[]>(DesktopAudioFinder.Method, activity);
            if (flat == null)
            {
                throw new JavaException($"{DesktopAudioFinder.Method} returned nothing");
            }
            // Four strings in a row make one track: 8 give two tracks, while 7 throw here, before
            // the loop could read past the end, and end as an empty list.
            if (flat.Length % 4 != 0)
            {
                throw new JavaException($"{DesktopAudioFinder.Method} returned {flat.Length} strings, not four per track");
            }
            var list = new List<AudioTrackInfo>(flat.Length / 4);
            for (int i = 0; i < flat.Length; i += 4)
            {
                list.Add(new AudioTrackInfo(flat[i], flat[i + 1], flat[i + 2], flat[i + 3]));
            }
            var tracks = list.ToArray();
            // A missing title sorts as an empty one instead of failing the whole list.
            Array.Sort(tracks, static (x, y) => string.Compare(x.title, y.title, StringComparison.CurrentCulture));
            // Stored only once sorted, so a failure part-way never exposes a half-built list.
            _tracksData = tracks;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"TrackFinder: {e.Message}");
            _tracksData = Array.Empty<AudioTrackInfo>();
        }
        finally
        {
            finder?.Dispose();
            activity?.Dispose();
            player?.Dispose();
        }
    }

    public static void FindTracks_Windows()
    {
        if (!UsePlaceholders())
        {
            FindTracks_Android();
            return;
        }
        var tracks = new AudioTrackInfo[100];
        _tracksData = tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            // Fills all 100 slots with random text; the first five are then overwritten, leaving
            // 95 random entries, and nothing here is sorted.
            tracks[i] = new AudioTrackInfo(Number(), Number(), Number(), "100");
        }
        tracks[0] = new AudioTrackInfo("/home/player/Music/Morning Light.wav", "Morning Light", "The Quiet Hours", "215000");
        tracks[1] = new AudioTrackInfo("/home/player/Music/Harbour Lamps.wav", "Harbour Lamps", "Nell Okafor", "215000");
        tracks[2] = new AudioTrackInfo("/home/player/Music/Paper Planes Over Town.wav", "Paper Planes Over Town", "Studio Fennel", "215000");
        tracks[3] = new AudioTrackInfo("/home/player/Music/Slow River.wav", "Slow River", "Ida Marsh", "215000");
        tracks[4] = new AudioTrackInfo("/home/player/Music/Last Tram Home.wav", "Last Tram Home", "The Quiet Hours", "215000");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot whatever the machine's language.
    /// </summary>
    private static string Number() => Glimmo.Tamba.Util.random.NextDouble().ToString(CultureInfo.InvariantCulture);

    private static bool UsePlaceholders() => Engine.HasCurrent && GameSettings.Current.TrackFinderPlaceholders;
}
