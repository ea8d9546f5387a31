using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Autoplay;

/// <summary>
/// Starts the song the bot was asked for as a player would from the library: a catalogue song
/// through its row's play control, downloaded first (with no advertisement, as a plain song
/// button does) when it is not cached yet; a music file of the player's own as a run on its beats.
/// The bot polls it once a frame until the download is over.
/// </summary>
internal sealed class SongStarter
{
    private readonly string _id;
    private SongHolder? _row;

    private SongStarter(string id, SongHolder? waitingFor)
    {
        _id = id;
        _row = waitingFor;
    }

    /// <summary>True while the song is still downloading; once it is in, its row plays it.</summary>
    public bool Downloading => _row != null;

    /// <summary>True when the download ended without the song: nothing more will start.</summary>
    public bool Failed { get; private set; }

    /// <summary>Begins with song <paramref name="id"/>; null, logged, when nothing in this scene plays it.</summary>
    public static SongStarter? Begin(string id)
    {
        var loader = SoundLoader.instance;
        var row = loader?.RowFor(id);
        if (row == null && FileStatus.Of(id, followLinks: true) != null && MyMusicPlayer.instance is { } mine)
        {
            mine.Play(Path.GetFullPath(id), Path.GetFileNameWithoutExtension(id));
            return new SongStarter(id, null);
        }
        if (loader == null || row == null)
        {
            Log.Warning($"there is no catalogue song '{id}'");
            return null;
        }
        if (row.AC == null && !SoundLoader.IsCached(row.ID))
        {
            // The row's own download, its progress shown on the row's bar.
            loader.SongClicked = row.SongClicked;
            loader.Filler = row.FillBar;
            loader.PlaySoundBB(row.ID, row.SongLink);
            var starter = new SongStarter(id, row);
            starter.Poll();
            return starter;
        }
        row.PlaySong();
        return new SongStarter(id, null);
    }

    /// <summary>Presses the row's play control once its song is in; gives up, logged, when the download ends without it.</summary>
    public void Poll()
    {
        if (_row == null)
        {
            return;
        }
        if (_row.AC != null || SoundLoader.IsCached(_row.ID))
        {
            var row = _row;
            _row = null;
            row.PlaySong();
            return;
        }
        if (SoundLoader.instance is not { } loader || !loader.IsDownloading(_row.ID))
        {
            // The download failed, or the library left with its scene.
            Log.Warning($"song {_id} could not be downloaded; not started");
            _row = null;
            Failed = true;
        }
    }
}
