using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The time effects in a real run: a miss falls in slow motion with the music slowed alongside
/// before the revive panel, and the pause control slows the run to a stop under a darkening veil
/// before its panel shows; resuming brings normal time back.
/// </summary>
public class SlowMotionRunTests
{
    private const int SongFrames = 60 * 30;

    [Fact]
    public void A_miss_falls_in_slow_motion_with_the_music_slowed_and_the_revive_panel_follows_once_time_has_recovered()
    {
        using var rig = new RunRig(missAt: 3, revive: false);
        Assert.True(rig.RunUntil(() => GameManager.Instance is { Missing: true }, SongFrames), "no miss happened");
        var gm = rig.Gm;
        var track = SoundManager.Instance!.track!;
        rig.Host.RunFrames(3);
        Assert.InRange(Time.timeScale, 0.15f, 0.4f);
        Assert.False(gm.revivePanel!.activeInHierarchy, "the panel came before the fall was seen");
        Assert.True(track.isPlaying, "the music stopped at the miss");
        Assert.InRange(track.pitch, 0.15f, 0.45f);

        int frames = 0;
        Assert.True(rig.RunUntil(() => { frames++; return gm.revivePanel.activeInHierarchy; }, 300), "the revive panel never showed");
        // The recovery from 0.2 to 1 takes 1.6 s of real time.
        Assert.InRange(frames, 80, 160);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(gm.Missing);
        Assert.Equal(GameState.Lost, gm.gameState);
        Assert.False(track.isPlaying);
    }

    [Fact]
    public void Pause_slows_the_run_under_a_darkening_veil_then_shows_its_panel_and_Resume_restores_normal_time()
    {
        using var rig = new RunRig(settings: new[] { ("autoplay-pauses", "4"), ("autoplay-pause-frames", "20") });
        Assert.True(rig.RunUntil(() => GameManager.Instance is { Pausing: true }, SongFrames), "the bot never paused");
        var veil = GameObject.Find("SlowMotionOverlay")!;
        var veilImage = veil.GetComponent<Image>()!;
        var panel = FindInactive("PausePanel");
        var track = SoundManager.Instance!.track!;
        var scales = new List<float>();
        var alphas = new List<float>();
        var pitches = new List<float>();
        Assert.True(rig.RunUntil(() =>
        {
            scales.Add(Time.timeScale);
            alphas.Add(veilImage.color.a);
            pitches.Add(track.isPlaying ? track.pitch : -1f);
            Assert.True(veil.activeInHierarchy || panel.activeInHierarchy);
            return panel.activeInHierarchy;
        }, 120), "the pause panel never showed");
        // About 46 frames from 1 down to under 0.1, the veil darkening to half on the way.
        Assert.InRange(scales.Count, 35, 60);
        for (int i = 1; i < scales.Count - 1; i++)
        {
            Assert.True(scales[i] <= scales[i - 1] + 1e-6f, $"time sped up while slowing: {scales[i - 1]} then {scales[i]}");
        }
        Assert.Equal(0.5f, alphas.Max(), 3);
        // The music slows with the run: it still plays at well under its own speed on the way down.
        Assert.Contains(pitches, p => p > 0.1f && p < 0.5f);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(track.isPlaying, "the music plays on under the pause panel");
        Assert.False(veil.activeInHierarchy, "the veil darkens the pause panel too");

        Assert.True(rig.RunUntil(() => !panel.activeInHierarchy, 120), "the bot never resumed");
        rig.Host.RunFrames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(track.isPlaying);
        Assert.Equal(1f, track.pitch, 3);
        Assert.False(veil.activeInHierarchy);
    }

    private static GameObject FindInactive(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>(true).First(r => r.gameObject.name == name).gameObject;
}
