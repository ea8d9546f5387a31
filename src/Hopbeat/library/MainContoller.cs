using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.Library;

/// <summary>The menu's play, quit and store controls.</summary>
public sealed class MainContoller : Component
{
    public Song? song;

    public void SetSong(Song newSong) => song = newSong;

    public void Quit() => Application.Quit();

    public void MoreGamesButton() => Application.OpenURL(GameSettings.Current.MoreGamesUrl);

    public void YesRateUs() => Application.OpenURL(GameSettings.Current.StoreUrl);

    public void PrivacyPolicy() => Application.OpenURL(GameSettings.Current.PrivacyUrl);

    /// <summary>
    /// Plays what was played last: a track of the player's own or a stored video again, else the
    /// catalogue song played last (song 1 when none was) through its own row. When that song is
    /// not downloaded (a new player, or a cache that was cleared) the built-in song plays instead,
    /// so that play always plays.
    /// </summary>
    public void PlayBtn()
    {
        var loader = SoundLoader.instance;
        if (LastPlayed.IsFile(out string kind, out string path, out string title) && loader != null)
        {
            if (kind == LastPlayed.Music && MyMusicPlayer.instance is { } mine)
            {
                Log.Info($"PLAY: the track played last, '{title}'");
                mine.Play(path, title);
                return;
            }
            if (kind == LastPlayed.Video)
            {
                Log.Info($"PLAY: the video played last, '{title}'");
                PrefsStore.SetString(PrefKeys.VideoPathToPlay, path);
                // The scene's video player set itself up with another video (or none) when the menu opened: open this one.
                if (loader.videoPlayer?.GetComponent<StreamVideo>() is { IsSettled: true } video && video.isActiveAndEnabled && video.videoPlayer?.path != path)
                {
                    video.PlayVideo();
                }
                loader.LastPlaySound();
                return;
            }
        }
        if (LastPlayed.Kind == LastPlayed.BuiltIn && loader?.ExtraSongLink != null)
        {
            loader.StartLevelOnce(loader.ExtraSongLink);
            return;
        }
        string id = PrefsStore.GetString(PrefKeys.SoundPlayed, "1");
        if (loader == null)
        {
            SongHolder.instance?.PlaySongWithID(id);
            return;
        }
        var row = loader.RowFor(id);
        if (row == null || (row.AC == null && !SoundLoader.IsCached(id)))
        {
            Log.Info($"song {id} is not downloaded; playing the built-in song");
            if (PrefsStore.HasKey(PrefKeys.SoundPlayed))
            {
                // The player had a last song and it is gone: say so rather than play something else unasked.
                loader.notice?.Show(SoundLoader.LastSongUnplayable);
            }
            if (loader.ExtraSongLink != null)
            {
                loader.StartLevelOnce(loader.ExtraSongLink);
            }
            return;
        }
        loader.PlayFromMenu(row, id);
    }
}
