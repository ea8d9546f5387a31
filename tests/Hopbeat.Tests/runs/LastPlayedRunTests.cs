/*
 * Loses a short bot run on purpose, returns to the menu and checks that the last-played card names
 * the song, then presses PLAY there. Each test builds its own data folder, with either a rendered
 * drum track or a stored video and its title file, before RunRig starts on it. RunUntilPlaying
 * waits for the first tiles, and BackToMenu declines the revive and waits for the new scene.
 * Anything taken from the old scene has to be looked up again after that.
 */
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The menu's card names whatever was played last, and PLAY plays it again: a track of the
/// player's own and a stored video (by its title), played by the bot, lost, and back on the menu.
/// </summary>
public class LastPlayedRunTests
{
    private const int Frames = 60 * 40;

    private static SongLibraryView Card() => EngineObject.FindObjectOfType<SongLibraryView>()!;

    /// <summary>The revive panel's refusal, then the menu's fresh scene.</summary>
    private static void BackToMenu(RunRig rig)
    {
        // Must be read before NoThanks: the wait below ends only when a different manager has
        // taken this one's place, not while the old one lingers.
        var lost = rig.Gm;
        lost.NoThanks();
        Assert.True(rig.RunUntil(() => GameManager.Instance is { } gm && !ReferenceEquals(gm, lost) && SoundLoader.instance != null, 60 * 15), "the menu never came back");
        // A few frames more let the new scene settle before the card is read.
        rig.Host.RunFrames(3);
    }

    private static void RunUntilPlaying(RunRig rig, string what)
    {
        // Limited by a time span and not by a frame count, since a track's beats are found in real
        // time beside the frames. The result is not used here, so the next line tests the
        // condition again and fails with a message.
        rig.Test.RunUntil(() => LevelGenerator.Instance is { platformList.Count: > 0 }, TimeSpan.FromSeconds(60));
        Assert.True(LevelGenerator.Instance is { platformList.Count: > 0 }, what + " was never laid");
    }

    [Fact]
    public void After_a_run_on_an_own_track_the_card_names_it_and_PLAY_prepares_it_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-last-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "music"));
        string file = Path.Combine(dir, "music", "Morning Drums.wav");
        // Only the samples are needed; the beat times that Render also returns are dropped, as
        // this test checks names and paths, not timing.
        var (samples, _) = BeatTestSet.Render(new BeatTestSet.Spec("last-120", 120, BeatTestSet.Pattern.Rock, IntroSeconds: 0.5, Seconds: 16));
        BeatTestSet.WriteWav(file, samples);
        using var rig = new RunRig(missAt: 4, revive: false, song: file, dir: dir);
        RunUntilPlaying(rig, "the own track");
        Assert.True(rig.RunUntil(() => rig.Gm.revivePanel!.activeInHierarchy, Frames), "the run was never lost");
        // The title is the file's name without folder or extension.
        Assert.Equal("Morning Drums", rig.Gm.songName!.text);
        BackToMenu(rig);

        var card = Card();
        Assert.Equal("Morning Drums", card.lastSongTitle!.text);
        Assert.Equal("Press play for another go", card.lastSongHint!.text);
        Assert.Equal((LastPlayed.Music, file), (LastPlayed.Kind, LastPlayed.PathOf));


        // Calls the button's handlers directly, without the pointer. No frame runs before the
        // checks below, so the preparing must have begun within the click itself.
        GameObjectNamed("PlayButton").GetComponent<Platform.UI.Button>()!.onClick.Invoke();
        var player = MyMusicPlayer.instance!;
        Assert.True(player.Busy, "PLAY did not prepare the track");
        Assert.Equal(file, player.PreparingPath);
    }

    [Fact]
    public void After_a_video_run_the_revive_panel_and_the_card_name_the_video_and_PLAY_plays_it_again()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-last-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(dir, "YouTube", "counter01");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, VideoLibrary.VideoFile);
        File.Copy(RunRig.VideoPath("counter.mp4"), file);
        // Stored raw, as an earlier version stored the page's words.
        File.WriteAllText(Path.Combine(folder, "Title"), "Count &amp; Hop");
        using var rig = new RunRig(missAt: 3, revive: false, video: file, dir: dir, settings: new[] { ("video-beats", "0") });
        RunUntilPlaying(rig, "the video run");
        Assert.True(rig.RunUntil(() => rig.Gm.revivePanel!.activeInHierarchy, Frames), "the run was never lost");
        // The title file holds "Count &amp; Hop"; the entity has to be decoded by the time the
        // panel shows it.
        Assert.Equal("Count & Hop", rig.Gm.songName!.text);
        BackToMenu(rig);

        var card = Card();
        Assert.Equal("Count & Hop", card.lastSongTitle!.text);
        Assert.Equal(LastPlayed.Video, LastPlayed.Kind);

        GameObjectNamed("PlayButton").GetComponent<Platform.UI.Button>()!.onClick.Invoke();
        // The path is stored by the click itself, before another frame runs; the second run is
        // then waited for.
        Assert.Equal(file, PrefsStore.GetString(PrefKeys.VideoPathToPlay, ""));
        RunUntilPlaying(rig, "the video played again by PLAY");
        Assert.Equal("Count & Hop", LevelGenerator.Instance!.currentSong!.name);
    }

    /// <summary>
    /// First throws when no object has the name, so a missing button stops the test here and not at
    /// a later null.
    /// </summary>
    private static GameObject GameObjectNamed(string name) =>
        EngineObject.FindObjectsOfType<Platform.UI.RectTransform>(true).First(r => r.gameObject.name == name).gameObject;
}
