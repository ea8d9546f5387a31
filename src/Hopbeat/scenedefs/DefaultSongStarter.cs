using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>The menu's play control: hands the built-in default song to the level generator and closes the menu.</summary>
public sealed class DefaultSongStarter : Component
{
    /// <summary>Shows the default song's title on the menu.</summary>
    public Text? songTitle;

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
        gen.currentSong = song;
        gen.StartWithSong();
        UIManager.Instance?.CloseMenu();
    }
}
