/*
 * Checks the gift button and the coin label as they are wired in the booted game scene. One test
 * collects the first gift by a click, then boots again to show that the button stays away and the
 * balance is kept. The other changes the balance from outside the menu and expects the label to
 * follow within a frame.
 */
using Glimmo.Tamba;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Rewards;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Rewards;

/// <summary>The gift button and the coin balance in the game scene's menu, pressed as a player would.</summary>
public sealed class GiftMenuTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_new_player_collects_the_welcome_gift_from_the_menu_and_the_next_menu_has_none()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        // Held across the click, so the 300 has to appear in this same label and not in a rebuilt
        // one.
        var coins = GameSceneRig.Named("CoinsText").GetComponent<Text>()!;
        Assert.Equal("0", coins.text);
        Assert.True(GameSceneRig.Named("GiftButton").activeInHierarchy);
        Assert.Equal("+300", GameSceneRig.Named("GiftAmountText").GetComponent<Text>()!.text);

        _rig.Click("GiftFace");
        Assert.Equal(300, Util.GetDiamond());
        Assert.Null(GameObject.Find("GiftButton"));
        Assert.Equal("300", coins.text);
        Assert.Equal("+300 gems", GameSceneRig.Named("GiftCollectedText").GetComponent<Text>()!.text);

        // The menu is built again (as after every run): the clock restarted at the press.
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        Assert.Null(GameObject.Find("GiftButton"));
        Assert.False(Gift_Manager.instance!.offered);
        Assert.Equal(300, Util.GetDiamond());
    }

    [Fact]
    public void The_coin_balance_follows_a_change_made_anywhere_on_the_next_frame()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(2);
        var coins = GameSceneRig.Named("CoinsText").GetComponent<Text>()!;
        // The list goes up, back down to 0 and then to the largest int, so a label that only
        // followed increases would fail.
        foreach (int balance in new[] { 7, 12345, 0, int.MaxValue })
        {
            Util.SetDiamond(balance);
            _rig.T.Frames(1);
            Assert.Equal(balance.ToString(System.Globalization.CultureInfo.InvariantCulture), coins.text);
        }
    }
}
