/*
 * Runs the audio demo twice: headless, where the song must advance and the bar's fill must follow
 * it, and in a window, where the bar's pixels are sampled. Both tests boot the scene by name and
 * let it run two frames before looking up its objects by name. The fill amount is compared with
 * the position divided by the clip's length, so both lie between 0 and 1.
 */
using Hopbeat.Demos;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.Demos;

public sealed class AudioTestSceneTests
{
    private static Rect ScreenRect(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;

    [Fact]
    public void Audio_test_plays_the_bundled_song_and_its_bar_follows_the_position()
    {
        using var t = new TestEngine();
        Assert.True(DemoScenes.Boot(t.Engine, AudioTestScene.Name));
        t.Frames(2);
        var source = GameObject.Find("AudioTest")!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying);
        Assert.Equal("hopscotch-morning", Path.GetFileNameWithoutExtension(source.clip!.name));
        var fill = GameObject.Find("PositionFill")!.GetComponent<Image>()!;
        // The song streams in on a worker; headless, the mix runs ahead of it otherwise.
        Assert.True(source.clip.WaitUntilDecoded(TimeSpan.FromSeconds(20)), "the bundled song never finished decoding");
        Assert.True(t.RunUntil(() => source.time > 1f, 600), "the song should advance on the engine's clock");
        // The fill is a fraction of the song, so a position of 1 s in a 50 s clip would call for
        // 0.02, give or take 0.01.
        Assert.InRange(fill.fillAmount, source.time / source.clip.length - 0.01f, source.time / source.clip.length + 0.01f);
        Assert.Contains(t.Lines(LogLevel.Info), l => l.StartsWith("audio test: playing", StringComparison.Ordinal));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [WindowFact]
    public void Audio_test_window_shows_the_bar_filled_up_to_the_position()
    {
        using var w = WindowShot.Open();
        Assert.True(DemoScenes.Boot(w.Engine, AudioTestScene.Name));
        w.Window.Run(2);
        var source = GameObject.Find("AudioTest")!.GetComponent<AudioSource>()!;
        var fill = GameObject.Find("PositionFill")!.GetComponent<Image>()!;
        // Hold the bar at a known place: a quarter of the way through the song.
        source.time = source.clip!.length * 0.25f;
        var shot = w.Shot(2);
        var bar = ScreenRect("PositionBar");
        int y = (int)bar.center.Y;
        // Read after the shot, so that the sample points follow the fill the frames have set.
        float f = fill.fillAmount;
        // Besides checking the seek, this range keeps both sample points inside the bar: a fill of
        // 0.25 puts them at 0.15 and 0.35 of its width.
        Assert.InRange(f, 0.2f, 0.3f);
        var filled = shot.GetPixel((int)(bar.x + bar.width * (f - 0.1f)), y);
        var empty = shot.GetPixel((int)(bar.x + bar.width * (f + 0.1f)), y);
        Assert.True(WindowShot.Near(filled, 0xFF, 0xD1, 0x66), $"the bar before the position should be gold, got {filled}");
        Assert.True(WindowShot.Near(empty, 0x3A, 0x33, 0x70), $"the bar after the position should be the track, got {empty}");
    }
}
