/*
 * Drives the spectrum scene from sound file to bar heights, and its controls by scripted clicks
 * and keys. Load opens the scene and may swap its song for a generated one, the tests step frames,
 * and BarHeights reads the result from the scene's own objects. Frame counts are chosen against
 * the length of the tone, so a test knows whether the song is still playing or has already come to
 * its end.
 */
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.Fmod;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Audio;

/// <summary>
/// The spectrum scene as built for the player, headless: its bars follow a known tone through the
/// player, the analyser and the bars, and its two controls work from the keyboard.
/// </summary>
public sealed class SpectrumSceneTests : IDisposable
{
    private readonly TestEngine _t;

    /// <summary>
    /// The build list has to be set first, because Load and the menu test look scenes up by their
    /// index in it.
    /// </summary>
    public SpectrumSceneTests()
    {
        _t = new TestEngine();
        _t.Engine.Scenes.SetBuildList(GameScenes.BuildList());
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// The path is replaced right after loading and before any frame has run, so the scene starts
    /// with the given song. With null it keeps its own.
    /// </summary>
    private SpectrumSong Load(string? song = null)
    {
        _t.Engine.Scenes.LoadImmediate(_t.Engine.Scenes.IndexOf(SpectrumScene.Name));
        var player = GameObject.Find("Music")!.GetComponent<SpectrumSong>()!;
        if (song != null)
        {
            player.path = song;
        }
        return player;
    }

    /// <summary>
    /// Writes a mono sine at half of full scale. The file is named by pitch alone, so a second tone
    /// of the same pitch in one test would replace the first.
    /// </summary>
    private string Tone(double hz, double seconds, int rate = 44100)
    {
        var samples = new short[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)(0.5 * short.MaxValue * Math.Sin(2 * Math.PI * hz * i / rate));
        }
        var path = Path.Combine(_t.DataDir, $"tone-{hz}.wav");
        File.WriteAllBytes(path, SpectrumFlowTests.Wav(samples, rate));
        return path;
    }

    /// <summary>
    /// Bar i is child i of the row, and its height is the vertical scale of that child.
    /// </summary>
    private static float[] BarHeights()
    {
        var row = GameObject.Find("Bars")!.transform;
        var h = new float[row.childCount];
        for (int i = 0; i < h.Length; i++)
        {
            h[i] = row.GetChild(i).localScale.Y;
        }
        return h;
    }

    // The bars are spaced evenly in pitch from 60 Hz to 11 kHz: a tone lands in the bar of its pitch.
    [Theory]
    [InlineData(250.0, 4)]
    [InlineData(1000.0, 8)]
    [InlineData(3500.0, 12)]
    public void The_bar_of_a_tones_pitch_stands_tallest_and_bars_far_from_it_stay_low(double hz, int bar)
    {
        // From 250 to 1000 Hz is two octaves and four bars, so a bar spans about half an octave.
        // The 50 frames last under a second, well inside the 3 s tone.
        var song = Load(Tone(hz, 3));
        _t.Frames(50);
        Assert.True(song.Ready);
        var h = BarHeights();
        Assert.Equal(SpectrumScene.BarCount, h.Length);
        int tallest = Array.IndexOf(h, h.Max());
        Assert.Equal(bar, tallest);
        Assert.True(h[bar] > 2f, $"the tone's bar is only {h[bar]:0.00} high");
        for (int i = 0; i < h.Length; i++)
        {
            // The two bars on either side are exempt, since a tone spreads into its neighbours;
            // from the third on, bars must stay below half the height of the tallest.
            if (Math.Abs(i - bar) >= 3)
            {
                Assert.True(h[i] < h[bar] / 2, $"bar {i} is {h[i]:0.00} high beside {h[bar]:0.00} for {hz} Hz: {string.Join(" ", h.Select(v => v.ToString("0.00")))}");
            }
        }
    }

    [Fact]
    public void Silence_leaves_every_bar_low_and_no_beat_is_seen()
    {
        var silent = Path.Combine(_t.DataDir, "silence.wav");
        File.WriteAllBytes(silent, SpectrumFlowTests.Wav(new short[44100], 44100));
        Load(silent);
        _t.Frames(40);
        Assert.All(BarHeights(), v => Assert.True(v < 0.1f, $"a bar stands {v:0.00} high in silence"));
        Assert.Equal(0, GameObject.Find("Music")!.GetComponent<SpectrumBars>()!.BeatsSeen);
    }

    [Fact]
    public void A_song_that_ends_starts_again_and_is_still_analysed()
    {
        // The tone lasts 30 frames. After 20 it is still on its first channel; 60 frames later it
        // has ended and a different channel must be playing.
        var song = Load(Tone(1000, 0.5));
        var player = GameObject.Find("Music")!.GetComponent<AudioPlayer>()!;
        _t.Frames(20);
        var first = player.ChannelObj;
        Assert.True(player.Time_pcm > 0);
        _t.Frames(60);
        Assert.NotEqual(first, player.ChannelObj);
        _t.Frames(15);
        Assert.True(player.Time_pcm > 0, "the new channel does not play");
        // Bar 8 is the bar of 1000 Hz. Its height shows that the analyser followed the song to the
        // new channel.
        Assert.True(BarHeights()[8] > 2f);
        Assert.True(song.Ready);
    }

    [Fact]
    public void A_missing_song_is_logged_and_the_scene_still_runs()
    {
        Load(Path.Combine(_t.DataDir, "nothing-here.ogg"));
        _t.Frames(10);
        Assert.Contains(_t.Lines(LogLevel.Error), l => l.Contains("cannot be played", StringComparison.Ordinal));
        // With nothing to play the bars must still exist and stay low, so the missing file stops
        // the sound but not the scene.
        Assert.All(BarHeights(), v => Assert.True(v < 0.1f));
    }

    [Fact]
    public void The_menus_spectrum_control_opens_the_scene()
    {
        _t.Engine.Scenes.LoadImmediate(_t.Engine.Scenes.IndexOf(GameScenes.Game));
        _t.Frames(5);
        var button = GameObject.Find("SpectrumButton");
        Assert.NotNull(button);
        _t.Script.Click(button!.GetComponent<RectTransform>()!.screenRect.center);
        Assert.True(_t.RunUntil(() => _t.Engine.Scenes.ActiveName == SpectrumScene.Name, 120), "the spectrum scene did not open");
        // The object or its component may not be there yet while the scene comes up; the pattern
        // treats null as not ready and keeps waiting.
        Assert.True(_t.RunUntil(() => GameObject.Find("Music")?.GetComponent<SpectrumSong>() is { Ready: true }, 60));
    }

    [Fact]
    public void Return_pauses_the_song_from_the_selected_control_and_Escape_goes_back_to_the_menu()
    {
        Load(Tone(1000, 3));
        var player = GameObject.Find("Music")!.GetComponent<AudioPlayer>()!;
        _t.Frames(20);
        // Return acts on whatever control is selected, so the pause button must hold the selection
        // without a click first.
        Assert.Equal("PauseButton", EventSystem.current?.currentSelectedGameObject?.name);
        _t.Script.KeyDown(KeyCode.Return).Idle(1).KeyUp(KeyCode.Return).Idle(1);
        _t.Frames(3);
        Assert.True(player.IsPaused());
        // A paused song must keep its exact sample position over 20 frames; the same value later
        // shows that playing went on from there.
        int at = player.Time_pcm;
        _t.Frames(20);
        Assert.Equal(at, player.Time_pcm);
        Assert.Equal("PLAY", GameObject.Find("PauseButton")!.GetComponentInChildren<Text>()!.text);

        // Space triggers the selected control just as Return does, and the second press on the
        // same button resumes the song.
        _t.Script.KeyDown(KeyCode.Space).Idle(1).KeyUp(KeyCode.Space).Idle(1);
        _t.Frames(10);
        Assert.False(player.IsPaused());
        Assert.True(player.Time_pcm > at);

        _t.Script.KeyDown(KeyCode.Escape).Idle(1).KeyUp(KeyCode.Escape).Idle(1);
        Assert.True(_t.RunUntil(() => _t.Engine.Scenes.ActiveName == GameScenes.Game, 120), "Escape did not lead back to the game scene");
    }
}
