using Hopbeat.Platform;
using Hopbeat.SceneDefs;
using Hopbeat.Sync;

namespace Hopbeat.Tests.Sync;

public sealed class TapCalibrationTests
{
    [Theory]
    // Heard positions of the taps (s) at a 0.6 s beat, and the median lateness they give (ms).
    [InlineData(new[] { 0.63, 1.23, 1.83, 2.43, 3.03, 3.63 }, 30.0)]
    [InlineData(new[] { 0.58, 1.18, 1.78, 2.38, 2.98, 3.58, 4.18 }, -20.0)]
    // A beat late on the last tap is still a tap on a click; lateness wraps to the nearest click.
    [InlineData(new[] { 0.61, 1.22, 1.79, 2.43, 3.04, 4.22 }, 20.0)]
    // Stray taps mid-beat (0.9, 2.1) are not counted.
    [InlineData(new[] { 0.64, 0.9, 1.24, 1.84, 2.1, 2.44, 3.04, 3.64 }, 40.0)]
    public void The_median_of_the_taps_is_the_lateness(double[] taps, double expectedMs)
    {
        var c = new TapCalibration(0.6);
        foreach (var t in taps)
        {
            c.Tap(t);
        }
        Assert.NotNull(c.MedianMs);
        Assert.Equal(expectedMs, c.MedianMs!.Value, 6);
    }

    [Fact]
    public void Too_few_taps_give_no_median_and_old_taps_leave_the_window()
    {
        var c = new TapCalibration(0.6);
        for (int i = 1; i < TapCalibration.MinTaps; i++)
        {
            c.Tap(i * 0.6 + 0.05);
        }
        Assert.Null(c.MedianMs);
        for (int i = 1; i <= TapCalibration.Window; i++)
        {
            c.Tap(100 * 0.6 + i * 0.6 - 0.01);
        }
        Assert.Equal(-10.0, c.MedianMs!.Value, 6);
        c.Tap(double.NaN);
        Assert.Equal(1, c.Ignored);
    }

    [Fact]
    public void Tapping_along_on_the_screen_sets_and_keeps_the_offset()
    {
        using var t = new TestEngine();
        Assert.True(global::Hopbeat.GameLauncher.Boot(t.Engine, CalibrationScene.Name));
        t.Frames(2);
        var cal = Engine.Current.FindObjectOfType<SyncCalibrator>()!;
        Assert.True(cal.metronome!.isPlaying);
        var pad = cal.tapPad!.screenRect;
        var at = new System.Numerics.Vector2(pad.x + pad.width / 2, pad.y + pad.height / 2);
        double beat = 60.0 / SyncCalibrator.Bpm;
        // Taps 45 ms after each click (as heard), on the first frame past that moment.
        // The metronome's clip is eight beats long and loops: seven taps within one pass.
        for (int k = 1; k <= 7; k++)
        {
            for (int guard = 0; cal.metronome.timeAsDouble + Time.unscaledDeltaTime < k * beat + 0.045 + Time.unscaledDeltaTime * 0.5; guard++)
            {
                Assert.True(guard < 600, "the metronome does not advance");
                t.Frames(1);
            }
            t.Script.Click(at);
            t.Frames(2);
        }
        Assert.Equal(7, cal.Taps.Count);
        double median = cal.Taps.MedianMs!.Value;
        // A frame is 1/60 s: the tap is known to within one.
        Assert.InRange(median, 45 - 17, 45 + 17);
        cal.UseTaps();
        cal.Save();
        Assert.Equal(Math.Round(median), AudioSystem.Current.OffsetMs);
        Assert.Equal((float)Math.Round(median), PrefsStore.GetFloat(AudioSystem.OffsetPrefsKey));
    }

    [Fact]
    public void The_keys_alone_tap_step_save_and_go_back()
    {
        using var t = new TestEngine();
        Assert.True(global::Hopbeat.GameLauncher.Boot(t.Engine, CalibrationScene.Name));
        t.Frames(3);
        var cal = Engine.Current.FindObjectOfType<SyncCalibrator>()!;
        string? Selected() => global::Hopbeat.Platform.UI.EventSystem.current?.currentSelectedGameObject?.name;
        void Key(KeyCode k)
        {
            t.Script.KeyDown(k).Idle(1).KeyUp(k).Idle(2);
            t.RunUntil(() => t.Script.Pending == 0, 30);
            t.Frames(1);
        }
        Assert.Equal("UseTaps", Selected());
        // Space is the tap, never a press of the selected control.
        int before = cal.Taps.Count;
        Key(KeyCode.Space);
        Assert.Equal(before + 1, cal.Taps.Count);
        // Down to the row of steps, right to "+", and Return presses it.
        Key(KeyCode.DownArrow);
        Assert.True(Selected() is "Minus" or "Plus", $"down from USE TAPS reaches the row of steps, not {Selected()}");
        Key(KeyCode.RightArrow);
        Assert.Equal("Plus", Selected());
        string shown = cal.offsetText!.text;
        Key(KeyCode.Return);
        Assert.NotEqual(shown, cal.offsetText.text);
        // Down reaches SAVE and BACK; Escape goes back to the menu.
        Key(KeyCode.DownArrow);
        Assert.True(Selected() is "Save" or "Back", Selected());
        Key(KeyCode.Escape);
        Assert.True(t.RunUntil(() => Scenes.activeName == GameScenes.Game, 300));
        Assert.True(global::Hopbeat.Platform.UI.EventSystem.current!.submitWithSpace, "Space presses controls again after the sync screen");
    }
}
