/*
 * Drives the bounce scene with scripted keys only, following the selected control to know where a
 * Return will land. Key sends one full keystroke and waits for it to be consumed; TabTo repeats it
 * until the wanted control is selected. Steering instead holds keys down across many frames, so
 * that test works the script directly. The bot appears only to bring about a fall for the game
 * over panel.
 */
using Glimmo.Tamba;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce scene by the keyboard alone: its panels, a run steered by keys, and the ways out.</summary>
public sealed class BounceKeyboardTests : IDisposable
{
    private readonly BounceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A selected object that is hidden counts as no selection, so a control on a closed panel
    /// cannot satisfy a check.
    /// </summary>
    private static string? Selected => EventSystem.current?.currentSelectedGameObject is { activeInHierarchy: true } s ? s.name : null;

    /// <summary>
    /// The key stays down for a frame and up for two, so that the press and the release fall in
    /// separate frames. Running until nothing is pending keeps one keystroke from overlapping the
    /// next.
    /// </summary>
    private void Key(KeyCode key)
    {
        _rig.Script.KeyDown(key).Idle(1).KeyUp(key).Idle(2);
        _rig.T.RunUntil(() => _rig.Script.Pending == 0, 30);
        _rig.T.Frames(1);
    }

    private void TabTo(string name)
    {
        // Stops after 20 presses, so a control that Tab cannot reach fails the assertion instead
        // of looping forever. No key is sent if it is already selected.
        for (int i = 0; i < 20 && Selected != name; i++)
        {
            Key(KeyCode.Tab);
        }
        Assert.Equal(name, Selected);
    }

    [Fact]
    public void Balls_a_run_steered_by_keys_and_every_panel_left_by_Escape()
    {
        _rig.Load();
        var gm = _rig.Gm;
        // The ball panel: Tab to BALLS, open it; the arrows pick a colour; Escape closes it.
        TabTo("CharacterButton");
        Key(KeyCode.Return);
        Assert.True(gm.CharacterSelectionPanel!.activeInHierarchy);
        // Opening the panel moves the selection into it, so the arrow key below starts from
        // DoneButton.
        Assert.Equal("DoneButton", Selected);
        Key(KeyCode.UpArrow);
        Assert.StartsWith("Ball", Selected);
        Key(KeyCode.Return);
        Key(KeyCode.Escape);
        Assert.False(gm.CharacterSelectionPanel.activeInHierarchy);
        Assert.False(gm.gameIsStarted);

        // Space held starts the run; the right arrow steers right, the left arrow back left.
        _rig.Script.KeyDown(KeyCode.Space);
        // Space stays down until the steering is over; the arrow and A are pressed on top of it.
        Assert.True(_rig.T.RunUntil(() => gm.gameIsStarted, 30), "holding Space starts the bounce");
        float x0 = gm.playerParent!.position.X;
        _rig.Script.KeyDown(KeyCode.RightArrow);
        _rig.T.Frames(40);
        float right = gm.playerParent.position.X;
        // A full unit of movement is asked for, so a slight drift does not pass as steering.
        Assert.True(right > x0 + 1f, $"the right arrow steers right: {x0} -> {right}");
        _rig.Script.KeyUp(KeyCode.RightArrow).KeyDown(KeyCode.A);
        _rig.T.Frames(60);
        Assert.True(gm.playerParent.position.X < right - 1f, "A steers left");
        _rig.Script.KeyUp(KeyCode.A).KeyUp(KeyCode.Space);
        _rig.T.Frames(2);

        // Escape during the run goes to the menu.
        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 600), "Escape leaves the run for the menu");
    }

    [Theory]
    [InlineData(KeyCode.Return, false)]
    [InlineData(KeyCode.Escape, true)]
    public void The_game_over_panel_restarts_with_Return_and_goes_to_the_menu_with_Escape(KeyCode key, bool toMenu)
    {
        _rig.Load();
        _rig.InstallBot(missAtHop: 2);
        var gm = _rig.Gm;
        Assert.True(_rig.T.RunUntil(() => gm.RevivePanel!.activeInHierarchy, 2 * 150 + 200), "the revive panel never opened");
        // Stops the bot's pointer so that the panel answers to the keyboard alone.
        _rig.Bot!.Pointer.Driving = false;
        _rig.T.Frames(2);
        // RESTART is selected without any Tab, which is why a bare Return is enough to restart.
        Assert.Equal("RestartButton", Selected);
        Key(key);
        if (toMenu)
        {
            Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 600), "Escape goes to the menu");
        }
        else
        {
            // The scene keeps its name across a restart, so a new manager is the sign that it was
            // reloaded.
            Assert.True(_rig.T.RunUntil(() => GameManagerBouncy.instance is { } fresh && fresh != gm, 600), "RESTART reloads the scene");
            Assert.Equal(BounceScene.Name, Scenes.activeName);
        }
    }
}
