/*
 * Boots the game with ads forced to fill, follows it to the menu and clicks the native ad's icon,
 * checking the load and click counters of HouseAds. The ad settings go in through the rig's
 * constructor, so they are given before any scene boots.
 */
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

public sealed class MenuAdTests : IDisposable
{
    private readonly GameSceneRig _rig = new(configure: o =>
    {
        o.Settings["ads.force"] = "fill";
        o.Settings["ads.instant"] = "1";
    });

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_menu_shows_the_native_ads_icon_once_it_loads_and_a_tap_on_it_counts()
    {
        Assert.True(_rig.Boot(null));
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 300));
        var icon = GameSceneRig.Named("NativeAdIcon").GetComponent<RawImage>()!;
        Assert.True(_rig.T.RunUntil(() => icon.texture != null, 120), "no native ad icon arrived");
        Assert.Equal(1f, icon.color.a);
        var ads = HouseAds.For(_rig.T.Engine);
        Assert.True(ads.Counters.NativeLoads > 0);
        // The count is taken just before the click, so clicks counted earlier do not matter, only
        // the rise by one.
        int clicks = ads.Counters.Clicks;
        _rig.Click("NativeAdIcon");
        Assert.Equal(clicks + 1, ads.Counters.Clicks);
    }
}
