/*
 * Runs the game without a window and operates the settings screen through scripted clicks and
 * keys, then compares what the screen shows, what the prefs hold and what the running engine uses.
 * The test framework builds a new instance for each test, so each starts with its own data folder
 * and rig. Input only takes effect as frames run, so the helpers queue it, step the engine and
 * wait for a scene or control, with a limit on the wait. The tests cover sound levels across a
 * restart, keyboard use alone, and the loss of a sound output.
 */
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Settings;
using Hopbeat.Tests.SceneDefs;

namespace Hopbeat.Tests.Settings;

/// <summary>The settings screen, reached from the menu, by mouse and by keyboard, headless.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string _dir = TestEngine.NewDataDir();
    /// <summary>
    /// Not readonly, because the volume test disposes the rig and starts another on the same
    /// folder; Dispose then closes whichever is current.
    /// </summary>
    private GameSceneRig _rig;

    public SettingsScreenTests()
    {
        _rig = new GameSceneRig(_dir);
    }

    /// <summary>
    /// The rig goes first, since it is still working in the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        TestEngine.DeleteDir(_dir);
    }

    /// <summary>
    /// Null both when there is no event system yet and when nothing is selected, so it can be
    /// polled while a scene loads.
    /// </summary>
    private static string? Selected => EventSystem.current?.currentSelectedGameObject?.name;

    /// <summary>
    /// The key goes down and comes up on separate frames, so that the game can see both. Frames
    /// then run until the script is used up, and one more lets the result settle before the caller
    /// checks it.
    /// </summary>
    private void Key(KeyCode key)
    {
        _rig.T.Script.KeyDown(key).Idle(1).KeyUp(key).Idle(2);
        _rig.T.RunUntil(() => _rig.T.Script.Pending == 0, 30);
        _rig.T.Frames(1);
    }

    /// <summary>
    /// Presses nothing if the control is already selected, and gives up after 60 presses; the
    /// assertion then shows where the selection ended.
    /// </summary>
    private void TabTo(string name)
    {
        for (int i = 0; i < 60 && Selected != name; i++)
        {
            Key(KeyCode.Tab);
        }
        Assert.Equal(name, Selected);
    }

    private void ToMenu()
    {
        Assert.True(_rig.Boot(null));
        // Both the scene and its button are awaited. At 1/60 s a frame, the limit of 1200 frames
        // is 20 seconds of engine time.
        Assert.True(_rig.T.RunUntil(() => GameObject.Find("SettingsButton") is not null && Scenes.activeName == GameScenes.Game, 1200), "the menu never showed");
        _rig.T.Frames(30);
    }

    private void ToSettings()
    {
        ToMenu();
        _rig.Click("SettingsButton");
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == SettingsScene.Name && GameObject.Find("MusicDown") is not null, 120), "the settings screen never opened");
        _rig.T.Frames(2);
    }

    /// <summary>
    /// Looked up on each read, so it does not hold on to a screen from a scene or rig that is gone.
    /// </summary>
    private static SettingsScreen Screen => EngineObject.FindObjectOfType<SettingsScreen>()!;

    /// <summary>
    /// Takes the largest absolute sample from the given index onward. With nothing recorded after
    /// that index it gives 0, so callers run frames before asking.
    /// </summary>
    private static float Peak(IReadOnlyList<float> samples, int from)
    {
        float peak = 0;
        for (int i = from; i < samples.Count; i++)
        {
            peak = Math.Max(peak, Math.Abs(samples[i]));
        }
        return peak;
    }

    [Fact]
    public void The_volumes_are_heard_at_once_stored_and_followed_by_the_games_sounds_after_a_restart()
    {
        ToSettings();
        // Recording belongs to the null device, so the test first makes sure that is the one in
        // use.
        var output = Assert.IsType<NullAudioDevice>(AudioSystem.Current.Device);
        output.StartRecording();
        _rig.T.Frames(60);
        var mix = output.Recording;
        Assert.True(Peak(mix, 0) > 0.02f, $"the default song does not play behind the screen (peak {Peak(mix, 0)})");

        // Down to nothing by the mouse: from the frame after the last press the mix is silent.
        for (int i = 0; i < 10; i++)
        {
            // Each press takes off 10, so ten presses bring the level from 100 to 0.
            _rig.Click("MusicDown");
        }
        // The fallback of -1 tells a stored 0 from a value that was never written.
        Assert.Equal(0, PrefsStore.GetInt(SettingsKeys.MusicVolume, -1));
        // Marks the end of what is recorded so far, so the louder samples from before the last
        // press stay out of the peak.
        int quietFrom = output.Recording.Count;
        _rig.T.Frames(30);
        Assert.Equal(0f, Peak(output.Recording, quietFrom));
        Assert.Equal("0", GameSceneRig.Named("MusicValue").GetComponentInChildren<Text>()!.text);

        for (int i = 0; i < 3; i++)
        {
            _rig.Click("MusicUp");
        }
        int backFrom = output.Recording.Count;
        _rig.T.Frames(30);
        Assert.True(Peak(output.Recording, backFrom) > 0.005f, "the music did not come back");
        // Three presses up give 30 percent, applied to the preview's own level of 0.8: 0.24. The
        // effects preview works the same way, 0.6 at 80 percent giving 0.48.
        Assert.Equal(0.8f * 0.3f, Screen.musicPreview!.volume, 4);

        _rig.Click("EffectsDown");
        _rig.Click("EffectsDown");
        Assert.Equal(80, PrefsStore.GetInt(SettingsKeys.EffectsVolume, -1));
        Assert.Equal(0.6f * 0.8f, Screen.effectsPreview!.volume, 4);
        // Written out explicitly, because the next line reads the file itself and not the values
        // in memory.
        _rig.T.Engine.Prefs.Save();
        Assert.Contains("\"MusicVolume\"", File.ReadAllText(Path.Combine(_dir, "prefs.json")));

        // A fresh start on the same data folder: the game's music and effects follow the stored levels.
        _rig.Dispose();
        _rig = new GameSceneRig(_dir);
        ToMenu();
        var sound = SoundManager.Instance!;
        // The game's track plays at the stored 30 percent as it is, unlike the preview, which
        // scales it by 0.8.
        Assert.Equal(0.3f, sound.track!.volume, 4);
        Assert.Equal(0.6f * 0.8f, sound.SFX!.volume, 4);
    }

    [Fact]
    public void Every_control_is_reached_and_pressed_from_the_keyboard_and_Escape_goes_back()
    {
        ToMenu();
        TabTo("SettingsButton");
        Key(KeyCode.Return);
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == SettingsScene.Name && GameObject.Find("MusicDown") is not null, 120));
        Assert.True(_rig.T.RunUntil(() => Selected == "MusicDown", 30), $"selected: {Selected}");
        Key(KeyCode.Return);
        Assert.Equal(90, SoundLevels.Get(SoundKind.Music));

        // The two presses must come to 10 ms in the audio system, in the prefs and on the screen
        // alike.
        TabTo("OffsetUp");
        Key(KeyCode.Return);
        Key(KeyCode.Return);
        Assert.Equal(10.0, AudioSystem.Current.OffsetMs);
        Assert.Equal(10f, PrefsStore.GetFloat(SettingsKeys.AudioOffset, 0f));
        Assert.Equal("+10 ms", GameSceneRig.Named("OffsetValue").GetComponentInChildren<Text>()!.text);

        // The frame cap steps 60 -> 120 -> unlimited -> 30 and reaches the window at once.
        TabTo("FrameCapNext");
        // A cap of 0 means unlimited, so the fallback of -1 is needed here too, to show that the 0
        // was stored.
        foreach (var (cap, caption) in new[] { (120, "120 FPS"), (0, "UNLIMITED"), (30, "30 FPS") })
        {
            Key(KeyCode.Return);
            Assert.Equal(cap, PrefsStore.GetInt(SettingsKeys.FrameCap, -1));
            Assert.Equal(cap, _rig.T.Engine.App.PlayerFrameCap);
            Assert.Equal(caption, GameSceneRig.Named("FrameCapValue").GetComponentInChildren<Text>()!.text);
        }

        TabTo("FrameTimeSwitch");
        // The same object is checked again after Escape, so the readout has to live through the
        // change of scene.
        var readout = EngineObject.FindObjectOfType<FrameTimeDisplay>()!.readout!;
        Assert.False(readout.gameObject.activeInHierarchy);
        Key(KeyCode.Return);
        Assert.Equal(1, PrefsStore.GetInt(SettingsKeys.ShowFrameTime, 0));
        // Half a second of engine time passes before the readout is checked; at a steady 1/60 s
        // its text comes to 16.7 ms.
        _rig.T.Frames(30);
        Assert.True(readout.gameObject.activeInHierarchy);
        // The headless frame is 1/60 s.
        Assert.Equal("16.7 ms  60 fps", readout.text);

        TabTo("OutputNext");
        Key(KeyCode.Return);
        Assert.Equal("no other sound output to choose", GameSceneRig.Named("Notice").GetComponent<Text>()!.text);

        Key(KeyCode.Escape);
        Assert.True(_rig.T.RunUntil(() => Scenes.activeName == GameScenes.Game, 120), "Escape did not go back to the menu");
        // The readout is on every screen.
        _rig.T.Frames(30);
        Assert.True(readout.gameObject.activeInHierarchy);
    }

    [Fact]
    public void The_chosen_output_is_kept_and_one_that_disconnects_or_is_gone_gives_way_to_the_default_with_a_message()
    {
        var outputs = new TestOutputs();
        // Put in place before the settings screen opens, so that the screen shows this list from
        // the start.
        AudioSystem.Current.Outputs = outputs;
        ToSettings();
        Assert.Equal("DEFAULT (Built-in speakers)", GameSceneRig.Named("OutputValue").GetComponentInChildren<Text>()!.text);

        // The first name listed is the default itself, so one step on from DEFAULT lands on the
        // second, the headset.
        _rig.Click("OutputNext");
        Assert.Equal("USB headset", PrefsStore.GetString(SettingsKeys.OutputDevice, ""));
        Assert.Equal("USB headset", AudioSystem.Current.OutputName);
        var headset = outputs.Opened[^1].Device;
        Assert.Same(headset, AudioSystem.Current.Device);
        Assert.Equal("USB headset", GameSceneRig.Named("OutputValue").GetComponentInChildren<Text>()!.text);

        // Pulled out while playing: within a second or so the default output plays and the player is told.
        headset.Unplug();
        // 90 frames are 1.5 seconds of engine time, enough for the lost connection to be noticed
        // and the default opened.
        _rig.T.Frames(90);
        Assert.True(headset.Disposed);
        Assert.Null(AudioSystem.Current.OutputName);
        // A null name is the request for the default output, as opposed to asking for the built-in
        // speakers by name.
        Assert.Equal((string?)null, outputs.Opened[^1].Name);
        Assert.Same(outputs.Opened[^1].Device, AudioSystem.Current.Device);
        var notice = EngineObject.FindObjectOfType<FrameTimeDisplay>()!.notice!;
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal("\"USB headset\" was disconnected: playing on the default output", notice.text);
        // The choice itself stays, for when the headset comes back at the next start.
        Assert.Equal("USB headset", PrefsStore.GetString(SettingsKeys.OutputDevice, ""));

        // At the next start the headset is not listed: the default plays and the message says why.
        outputs.Listed.Remove("USB headset");
        // The switch still returns true, because an output was opened, though not the one named.
        // The null OutputName and the notice are what tell the two cases apart.
        Assert.True(AudioSystem.Current.SwitchOutput("USB headset"));
        Assert.Null(AudioSystem.Current.OutputName);
        Assert.Equal("\"USB headset\" is not connected: playing on the default output", AudioSystem.Current.OutputNotice);
    }
}
