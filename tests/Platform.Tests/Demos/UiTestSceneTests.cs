/*
 * Drives the UI demo's controls with scripted clicks and reads the outcome from its status text,
 * then samples its colours in a window. Positions come from the controls' own screen rectangles,
 * so the tests do not depend on fixed coordinates. Clicks are queued on the script and take effect
 * while the following frames run.
 */
using Hopbeat.Demos;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.Demos;

public sealed class UiTestSceneTests
{
    private static T Named<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    private static Rect ScreenRect(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;

    [Fact]
    public void Ui_test_runs_headless_and_its_controls_answer_the_pointer()
    {
        using var t = new TestEngine();
        Assert.True(DemoScenes.Boot(t.Engine, UiTestScene.Name));
        t.Frames(2);
        var status = Named<Text>("Status");
        // The text before any click; without this baseline, a status set at start-up could pass
        // for an answer to the first one.
        Assert.Equal("Tap a button", status.text);

        t.Script.Click(ScreenRect("ShopButton").center);
        t.Frames(3);
        Assert.Equal("Shop pressed", status.text);
        t.Script.Click(ScreenRect("Row03").center);
        t.Frames(3);
        Assert.Equal("Song number 3", status.text);
        t.Script.Click(ScreenRect("SoundToggle").center);
        t.Frames(3);
        // One click gives "Sound off", so the toggle has to start switched on.
        Assert.Equal("Sound off", status.text);

        // The ring turns with time and its label follows it.
        var percent = Named<Text>("Percent");
        string before = percent.text;
        t.Frames(60);
        // The two labels are 60 frames apart; a ring that came round to the same percentage in
        // exactly that time would fail here.
        Assert.NotEqual(before, percent.text);
        Assert.Empty(t.Lines(LogLevel.Warning));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [WindowFact]
    public void Ui_test_window_draws_its_buttons_in_their_colours()
    {
        using var w = WindowShot.Open();
        Assert.True(DemoScenes.Boot(w.Engine, UiTestScene.Name));
        w.Window.Run(1);
        var play = ScreenRect("PlayButton");
        var shop = ScreenRect("ShopButton");
        var list = ScreenRect("SongList");
        var shot = w.Shot(3);
        // Sampled a little below the caption, on the button's own colour.
        var onPlay = shot.GetPixel((int)(play.x + play.width * 0.15f), (int)play.center.Y);
        var onShop = shot.GetPixel((int)(shop.x + shop.width * 0.15f), (int)shop.center.Y);
        Assert.True(WindowShot.Near(onPlay, 0xFF, 0x4F, 0x8B), $"the play button should be pink, got {onPlay}");
        Assert.True(WindowShot.Near(onShop, 0x2E, 0xC4, 0xB6), $"the shop button should be teal, got {onShop}");
        // The list panel, between its rows' edge and its own, shows the panel colour.
        var panel = shot.GetPixel((int)(list.x + 5), (int)(list.y + list.height * 0.5f));
        Assert.True(WindowShot.Near(panel, 0x22, 0x1C, 0x47), $"the list's panel should show at its edge, got {panel}");
    }
}
