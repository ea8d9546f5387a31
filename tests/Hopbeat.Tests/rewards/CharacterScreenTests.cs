/*
 * Drives the character screen in a booted game scene by clicking named buttons on a GameSceneRig
 * and reading the scene's objects back. One test follows a purchase from the opened screen to the
 * ball in the same scene, then boots again to show that the choice outlasts the scene. The other
 * compares the culling masks of the two cameras and the rectangle the preview is drawn into. The
 * clicks depend on each other: a character has to be bought before it is selected, and the screen
 * left before the menu can be found again.
 */
using Glimmo.Tamba;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Rewards;

/// <summary>The character screen in the game scene, pressed as a player would.</summary>
public sealed class CharacterScreenTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string TextOf(string name) => GameSceneRig.Named(name).GetComponent<Text>()!.text;

    [Fact]
    public void A_character_bought_and_selected_on_the_screen_hops_in_this_run_and_the_next_scene()
    {
        // Covers the chick's price of 250 and leaves 10, the figure checked later in both the
        // stored balance and the shop's label.
        Util.SetDiamond(260);
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        _rig.Click("CharactersButton");
        Assert.Null(GameObject.Find("Menu"));
        Assert.Equal("BALL", TextOf("CharacterName"));
        Assert.Equal("Free", TextOf("PriceText"));
        Assert.Equal("SELECTED", GameSceneRig.Named("SelectButton").transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.True(GameSceneRig.Named("PreviewBall").activeInHierarchy);
        Assert.True(GameSceneRig.Named("PreviewCamera").activeInHierarchy);

        _rig.Click("NextButton");
        Assert.Equal("CHICK", TextOf("CharacterName"));
        Assert.Equal("250", TextOf("PriceText"));
        Assert.Equal("Locked", TextOf("ItemDataText"));
        Assert.Null(GameObject.Find("PreviewBall"));
        _rig.Click("PurchaseButton");
        Assert.Equal(10, Util.GetDiamond());
        Assert.Equal("10", TextOf("ShopCoinsText"));
        Assert.Equal("Already Owned", TextOf("ItemDataText"));
        _rig.Click("SelectButton");
        Assert.Equal(1, PrefsStore.GetInt("SelectedBird", 0));

        _rig.Click("BackButton");
        Assert.Null(GameObject.Find("CharacterScreen"));
        Assert.Null(GameObject.Find("PreviewCamera"));
        Assert.NotNull(GameObject.Find("Menu"));
        var ball = Engine.Current.FindObjectOfType<BallScript>()!;
        // This ball was in the scene before the purchase, so the choice has to reach it without a
        // new boot.
        Assert.Equal(1, ball.SelectedBird);
        Assert.True(ball.Players[1]!.activeInHierarchy);
        Assert.False(ball.Players[0]!.activeInHierarchy);

        // The next scene (as after a run) starts with the chick.
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(3);
        // Looked up again because the second boot builds the scene anew, and the earlier reference
        // belongs to the old one.
        ball = Engine.Current.FindObjectOfType<BallScript>()!;
        Assert.True(ball.Players[1]!.activeInHierarchy);
        Assert.False(ball.Players[0]!.activeInHierarchy);
    }

    [Fact]
    public void The_main_camera_never_draws_the_previews_and_the_preview_camera_draws_only_them()
    {
        Assert.True(_rig.Boot(GameScenes.Game));
        _rig.T.Frames(2);
        _rig.Click("CharactersButton");
        // A culling mask has one bit per layer, so the layer's index is shifted into its bit. The
        // main camera must have that bit clear, and the preview camera's mask must equal it, with
        // no other layer set.
        int preview = 1 << CharacterScreenBuilder.PreviewLayer;
        var main = Camera.main!;
        Assert.Equal(0, main.cullingMask & preview);
        var cam = GameSceneRig.Named("PreviewCamera").GetComponent<Camera>()!;
        Assert.Equal(preview, cam.cullingMask);
        Assert.Equal(CharacterScreenBuilder.PreviewLayer, GameSceneRig.Named("PreviewBall").transform.GetChild(0).gameObject.layer);
        // The camera draws into the frame's rectangle (viewport units from the bottom left).
        var frame = GameSceneRig.Named("PreviewWindow").GetComponent<RectTransform>()!.screenRect;
        var px = cam.pixelRect;
        Assert.Equal(frame.x, px.x, 1f);
        Assert.Equal(frame.y, px.y, 1f);
        Assert.Equal(frame.width, px.width, 1f);
        Assert.Equal(frame.height, px.height, 1f);
    }
}
