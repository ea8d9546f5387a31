/*
 * Checks the order of the build list and two ways into the game scene: from Start through Loading,
 * and back from the video search screen. Each test gets a new GameSceneRig, since xUnit builds one
 * instance of the class per test, and the scene tests drive it by stepped frames and clicks before
 * they read the active scene.
 */
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

public sealed class GameScenesTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0, "Start")]
    [InlineData(1, "Loading")]
    [InlineData(2, "VideoSearch")]
    [InlineData(3, "HoppingBallGame")]
    [InlineData(4, "AdsTest")]
    public void Build_list_gives_each_scene_its_index(int index, string name)
    {
        var list = GameScenes.BuildList();
        Assert.Equal(name, list[index].Name);
        // The index check alone would pass if the same name also stood at a second index.
        Assert.Single(list, s => s.Name == name);
    }

    [Fact]
    public void Start_goes_through_loading_to_the_menu_and_the_bar_ends_full()
    {
        Assert.True(_rig.Boot(null));
        Assert.Equal("Start", Scenes.activeName);
        var seen = new List<string>();
        string? last = null;
        bool reached = _rig.T.RunUntil(() =>
        {
            // A text is recorded only when it differs from the last one, so 0%, 0%, 50%, 100%
            // gives three entries and the count below measures steps of the bar, not frames.
            if (Scenes.activeName == GameScenes.Loading && GameObject.Find("Percent")?.GetComponent<Text>() is { } t && t.text != last)
            {
                last = t.text;
                seen.Add(t.text);
            }
            return Scenes.activeName == GameScenes.Game;
        }, 300);
        Assert.True(reached, "the game scene never loaded; percentages seen: " + string.Join(" ", seen));
        Assert.Equal("100%", seen[^1]);
        Assert.True(seen.Count >= 3, "the bar should climb over several frames: " + string.Join(" ", seen));
        _rig.T.Frames(2);
        Assert.NotNull(GameObject.Find("PlayButton"));
        Assert.NotNull(GameObject.Find("SongList"));
        // The ad objects were made once and outlive the scene changes.
        Assert.NotNull(GameObject.Find("AdCalls"));
        Assert.NotNull(GameObject.Find("MivvoAdsManager"));
    }

    [Fact]
    public void The_video_search_screen_leads_back_to_the_game()
    {
        Assert.True(_rig.Boot(GameScenes.VideoSearch));
        _rig.T.Frames(2);
        Assert.Equal("Enter song here...", GameSceneRig.Named("Placeholder").GetComponent<Text>()!.text);
        _rig.Click("BackButton");
        _rig.T.Frames(1);
        Assert.Equal(GameScenes.Game, Scenes.activeName);
    }
}
