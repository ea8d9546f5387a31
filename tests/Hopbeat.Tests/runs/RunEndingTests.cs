using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// What a run leaves behind when it ends, and the controls of its end panels pressed through the
/// real pointer once the bot has let go of it.
/// </summary>
public class RunEndingTests
{
    private const int SongFrames = 60 * 30;

    private static GameObject Control(GameObject panel, string name) =>
        panel.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).gameObject;

    private static void Press(RunRig rig, GameObject control)
    {
        var r = control.GetComponent<RectTransform>()!.screenRect;
        ((ScriptedInput)rig.Bot.Pointer.Inner).Click(r.center);
    }

    private static List<string> ScenesUntilRebuilt(RunRig rig, int maxFrames)
    {
        var scenes = new List<string> { Scenes.activeName };
        rig.RunUntil(() =>
        {
            string name = Scenes.activeName;
            if (scenes[^1] != name)
            {
                scenes.Add(name);
            }
            return name == LoadingScreen.GameScene && scenes.Contains("Loading") && GameManager.Instance != null;
        }, maxFrames);
        return scenes;
    }

    [Fact]
    public void A_completed_run_keeps_its_stars_and_gems_and_the_players_Menu_press_opens_a_menu_showing_the_balance()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => LevelGenerator.Instance?.GameOver?.activeInHierarchy == true, SongFrames), "the level-complete panel never opened");
        var gm = rig.Gm;
        int gems = gm.gems;
        Assert.True(gems > 0, "the run picked up no gems");
        Assert.Equal(3, gm.star);
        Assert.Equal(3, PrefsStore.GetInt(RunRig.SongTitle + "Stars", -1));
        Assert.Equal(gems, PrefsStore.GetInt("_DIAMOND", -1));
        Assert.True(rig.RunUntil(() => rig.Bot.Finished, 120));
        rig.Host.RunFrames(3);

        // The player, not the bot, presses Menu.
        Press(rig, Control(LevelGenerator.Instance!.GameOver!, "MenuButton"));
        var scenes = ScenesUntilRebuilt(rig, 60 * 15);
        Assert.True(scenes.Contains("Loading") && Scenes.activeName == LoadingScreen.GameScene, "Menu did not go back: " + string.Join(", ", scenes));
        rig.Host.RunFrames(3);
        var fresh = GameManager.Instance!;
        Assert.NotSame(gm, fresh);
        Assert.Equal(GameState.Menu, fresh.gameState);
        // A new run starts from the saved balance, and the HUD says so before any pickup.
        Assert.Equal(gems.ToString(), fresh.gemsText!.text);
        fresh.StartGame();
        Assert.Equal(gems, fresh.gems);
        Assert.Equal(gems.ToString(), fresh.gemsText.text);
        // The song's stars came back from the preferences with the new scene.
        Assert.Equal(3, PrefsStore.GetInt(RunRig.SongTitle + "Stars", -1));
    }

    [Fact]
    public void No_thanks_on_the_revive_panel_goes_back_to_the_menu_at_once()
    {
        using var rig = new RunRig(missAt: 3, revive: false);
        Assert.True(rig.RunUntil(() => GameManager.Instance?.revivePanel?.activeInHierarchy == true, SongFrames));
        var gm = rig.Gm;
        // The best score stands alone under the card's BEST label.
        Assert.Equal(PrefsStore.GetInt("_BESTSCORE", -1).ToString(), gm.HighScore!.text);
        Assert.True(rig.RunUntil(() => rig.Bot.Finished, 600), "the bot never let go");
        rig.Host.RunFrames(3);
        float countdown = Counter.instance!.Count;
        Assert.True(countdown > 5f, $"the countdown is at {countdown} already");

        Press(rig, Control(gm.revivePanel!, "NoThanksButton"));
        // Far sooner than the countdown's end (five seconds and more away).
        var scenes = ScenesUntilRebuilt(rig, 120);
        Assert.Equal(new[] { LoadingScreen.GameScene, "Loading", LoadingScreen.GameScene }, scenes);
        rig.Host.RunFrames(2);
        Assert.Equal(GameState.Menu, GameManager.Instance!.gameState);
    }
}
