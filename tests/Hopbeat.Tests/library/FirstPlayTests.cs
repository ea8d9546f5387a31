/*
 * Boots the game with no scene named, waits for the menu, clicks PLAY and checks that a run of the
 * built-in song is laid while the library stays closed.
 */
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Library;

/// <summary>What the very first PLAY of a new installation does, as the README tells it.</summary>
public class FirstPlayTests
{
    [Fact]
    public void The_first_PLAY_of_a_new_installation_plays_the_built_in_song()
    {
        using var rig = new GameSceneRig(configure: o =>
        {
            // Nothing is expected to answer at this address, so the run must start without a
            // download.
            o.Settings["song-server"] = "http://127.0.0.1:9/";
            o.Settings["ads.force"] = "fill";
            o.Settings["ads.instant"] = "1";
        });
        Assert.True(rig.Boot(null));
        Assert.True(rig.T.RunUntil(() => GameObject.Find("PlayButton") is { activeInHierarchy: true } && LevelGenerator.Instance != null, 600));
        rig.T.Frames(30);
        rig.Click("PlayButton");
        // Platforms in the list show that a run was laid, not merely that a song was chosen.
        Assert.True(rig.T.RunUntil(() => LevelGenerator.Instance is { platformList.Count: > 0 }, 300),
            "no run was laid; open: " + string.Join(", ", new[] { "Library", "NoSongPop", "NoAdsPop" }.Where(n => GameObject.Find(n) != null)));
        Assert.Null(GameObject.Find("Library"));
        Assert.Equal("Hopscotch Morning", LevelGenerator.Instance!.currentSong!.name);
    }
}
