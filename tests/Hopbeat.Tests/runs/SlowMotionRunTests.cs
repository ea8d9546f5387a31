using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Runs;

/// <summary>
/// The time effects in a real run: a miss falls in slow motion with the music slowed alongside
/// before the revive panel, and the song's end slows the dance under a darkening veil before the
/// results, which come in normal time.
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
    public void The_songs_end_slows_the_dance_under_a_darkening_veil_and_the_results_come_in_normal_time()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => Time.timeScale < 1f && GameObject.Find("SlowMotionOverlay") != null, SongFrames), "the end never slowed down");
        var veil = GameObject.Find("SlowMotionOverlay")!;
        var veilImage = veil.GetComponent<Image>()!;
        var results = LevelGenerator.Instance!.GameOver!;
        var scales = new List<float>();
        var alphas = new List<float>();
        Assert.True(rig.RunUntil(() =>
        {
            scales.Add(Time.timeScale);
            alphas.Add(veilImage.color.a);
            return results.activeInHierarchy;
        }, 300), "the results never came");
        // Two real seconds at 60 frames a second; the clock falls for about 46 frames and holds there.
        Assert.InRange(scales.Count, 110, 130);
        for (int i = 1; i < scales.Count - 1; i++)
        {
            Assert.True(scales[i] <= scales[i - 1] + 1e-6f, $"time sped up while slowing: {scales[i - 1]} then {scales[i]}");
        }
        Assert.InRange(scales[^2], 0.05f, 0.1f);
        Assert.Equal(0.5f, alphas.Max(), 3);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(veil.activeInHierarchy, "the veil stays over the results");
    }

    [Fact]
    public void A_pause_in_the_slowed_end_holds_the_results_back_until_the_run_is_resumed()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => Time.timeScale < 1f && GameObject.Find("SlowMotionOverlay") != null, SongFrames), "the end never slowed down");
        var results = LevelGenerator.Instance!.GameOver!;
        rig.Host.RunFrames(20);
        rig.Gm.Pause();
        rig.Host.RunFrames(60 * 4);
        Assert.False(results.activeInHierarchy, "the results opened over the pause");
        Assert.Equal(0f, Time.timeScale);
        rig.Gm.Resume();
        Assert.Null(GameObject.Find("SlowMotionOverlay"));
        int frames = 0;
        Assert.True(rig.RunUntil(() => { frames++; return results.activeInHierarchy; }, 300), "the results never came");
        // The rest of the two seconds: less the third of a second seen before the pause.
        Assert.InRange(frames, 80, 110);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_new_scene_after_a_slowed_one_starts_in_normal_time()
    {
        using var rig = new RunRig();
        Assert.True(rig.RunUntil(() => Time.timeScale < 0.5f && GameManager.Instance is { Missing: false }, SongFrames));
        var old = rig.Gm;
        // Left from the slowed end by a way that does not reset the clock itself.
        Scenes.LoadScene("Loading");
        Assert.True(rig.RunUntil(() => GameManager.Instance is { } gm && !ReferenceEquals(gm, old), 60 * 10));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 5);
    }

    private static GameObject FindInactive(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>(true).First(r => r.gameObject.name == name).gameObject;
}
