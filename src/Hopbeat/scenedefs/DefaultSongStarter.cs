using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>The menu's play control: starts a run of the built-in default song.</summary>
public sealed class DefaultSongStarter : Component
{
    /// <summary>Shows the default song's title on the menu.</summary>
    public Text? songTitle;

    /// <summary>What starts the run.</summary>
    public RunStarter? runs;

    private Library.SongAsset? _asset;

    public override void Start()
    {
        _asset = SongAssets.FindDefault();
        if (songTitle != null)
        {
            songTitle.text = _asset?.Song.name ?? "";
        }
    }

    public void Play()
    {
        var gen = LevelGenerator.Instance;
        if (gen == null || gen.currentSong != null)
        {
            return;
        }
        _asset ??= SongAssets.FindDefault();
        var song = _asset != null ? SongAssets.Load(_asset) : null;
        if (song == null)
        {
            return;
        }
        song.LoadData();
        if ((runs ?? RunStarter.instance) is not { } starter)
        {
            Log.Warning("the menu's play control finds no run starter; nothing plays");
            return;
        }
        starter.StartRun(song);
    }
}
