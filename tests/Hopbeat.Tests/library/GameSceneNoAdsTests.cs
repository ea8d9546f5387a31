using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Library;

public sealed class GameSceneNoAdsTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void In_the_game_scene_a_download_with_no_video_ready_tells_the_player_over_the_library()
    {
        // Entered directly, the game scene has no ad networks, so no rewarded video is ready.
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        _rig.Click("LibraryButton");
        var row = Engine.Current.FindObjectOfType<SoundLoader>()!.RowFor("1")!;
        var get = row.GetComponentsInChildren<Platform.UI.RectTransform>(true).First(r => r.gameObject.name == "DownloadButton").gameObject;
        Assert.True(get.activeInHierarchy);

        _rig.Click("DownloadButton");

        var shown = GameObject.Find("NoAdsPop");
        Assert.NotNull(shown);
        Assert.True(shown!.activeInHierarchy);
        // Half a second, in real time as in the game's: a download that started would show.
        Assert.False(_rig.T.RunUntil(() => row.FillBar!.fillAmount > 0f || File.Exists(SoundLoader.CachePath("1")), TimeSpan.FromSeconds(0.5)),
            "a download started under the no-ads notice");
        Assert.Equal(0f, row.FillBar!.fillAmount);
        Assert.False(File.Exists(SoundLoader.CachePath("1")));
        // The revive screen's own notice is not left switched on for a later run.
        Assert.False(GameManager.Instance!.noAdsavailable!.activeSelf);
    }
}
