using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Video;

/// <summary>
/// Beat-true video runs: an imported video's sound is analysed once (right after the import, and
/// kept by its content hash), and its run lays the tiles on the beats found. Where the analysis
/// finds no steady beat, fails, or the "VideoOnBeats" setting is off, the run keeps the random
/// tempo of a video run.
/// </summary>
public static class VideoBeats
{
    /// <summary>Preference (1 on, 0 off) of beat-true video runs, on unless turned off; the setting <see cref="GameSettings.VideoBeats"/> can turn them off too.</summary>
    public const string SettingKey = "VideoOnBeats";

    private static readonly Dictionary<string, BeatAnalysisJob> Jobs = new(StringComparer.Ordinal);

    static VideoBeats()
    {
        GameStatics.Register(static () =>
        {
            lock (Jobs)
            {
                foreach (var job in Jobs.Values)
                {
                    job.Dispose();
                }
                Jobs.Clear();
            }
        });
    }

    public static bool Enabled
    {
        get
        {
            if (Engine.HasCurrent && !GameSettings.Current.VideoBeats)
            {
                return false;
            }
            return PrefsStore.GetInt(SettingKey, 1) != 0;
        }
    }

    /// <summary>The analysis of a video's sound: the one already under way or done in this session, else a new one (read from the cache when kept).</summary>
    public static BeatAnalysisJob Analyse(string videoFile)
    {
        string key = Path.GetFullPath(videoFile);
        lock (Jobs)
        {
            if (Jobs.TryGetValue(key, out var job) && !job.IsCancelled && job.Error == null)
            {
                return job;
            }
            Log.Info($"video: finding the beat of '{Path.GetFileName(key)}'");
            job = BeatCache.ForGame().Analyse(key);
            Jobs[key] = job;
            return job;
        }
    }

    /// <summary>
    /// The song of a video run: on the found beats when they are steady (and the setting is on),
    /// else <paramref name="randomTempo"/>, the video run's own song; says in the log which and why.
    /// </summary>
    public static Song SongFor(string videoFile, BeatAnalysisJob job, Song randomTempo)
    {
        string name = Path.GetFileName(videoFile);
        if (job.Result is { } a && a.IsConfident)
        {
            Log.Info($"video: '{name}' at {a.Bpm:0.##} BPM, first beat {a.FirstBeat:0.###} s, {a.Beats.Length} beats: the tiles lie on its beats");
            var song = Song.OnBeats(randomTempo.name, a, null);
            song.beatsLength = (float)a.Duration;
            return song;
        }
        string why = job.Result is { } weak ? $"no steady beat (confidence {weak.Confidence:0.00})" : "the analysis failed: " + (job.Error ?? "cancelled");
        Log.Info($"video: '{name}': {why}; the tiles keep a random tempo");
        return randomTempo;
    }
}
