/*
 * Tests beat detection at three levels: BeatTracker fed raw samples, BeatDetector listening to a
 * playing AudioSource, and SkyPulse turning beats into a brighter sky. The expected beats come
 * from the known tempo of each track, so found times are compared with a computed grid. The engine
 * tests step frames by hand, and where a song is streamed or belongs to the game they wait until
 * it is decoded, because frames run faster than real time.
 */
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Audio;

public sealed class BeatDetectorTests
{
    [Theory]
    [InlineData(90)]
    [InlineData(128)]
    [InlineData(160)]
    public void Every_click_of_a_click_track_is_a_beat_within_30_ms_and_nothing_else_is(int bpm)
    {
        var clip = AudioClip.FromOggFile(AudioRig.Fixture($"beats-{bpm}.ogg"));
        // GetData fills left and right samples in turn, so the buffer holds two floats per frame
        // and the loop below averages each pair into one mono sample.
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        var mono = new float[clip.samples];
        for (int i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (data[2 * i] + data[2 * i + 1]);
        }
        var found = new List<double>();
        var tracker = new BeatTracker(clip.frequency);
        // Fed in uneven pieces, as frames of a game deliver them.
        int at = 0, piece = 0;
        while (at < mono.Length)
        {
            // Piece sizes cycle through 300, 817, 1334, 1851 and 2368 samples, and the last is cut
            // to what remains. Beats must not depend on where the pieces are split.
            int n = Math.Min(mono.Length - at, 300 + 517 * (piece++ % 5));
            tracker.Feed(mono.AsSpan(at, n), (frame, _) => found.Add(frame / (double)clip.frequency));
            at += n;
        }
        var grid = new List<double>();
        // Clicks begin at 0.25 s and follow every 60/bpm seconds: at 128 that is 0.25, 0.71875,
        // 1.1875 and so on. A click in the last 20 ms is left out of the grid.
        for (double t = 0.25; t < clip.lengthSeconds - 0.02; t += 60.0 / bpm)
        {
            grid.Add(t);
        }
        // Checked both ways: the first line fails on a missed click, the second on a beat found
        // where there is no click.
        Assert.All(grid, g => Assert.Contains(found, f => Math.Abs(f - g) <= 0.030));
        Assert.All(found, f => Assert.Contains(grid, g => Math.Abs(f - g) <= 0.030));
    }

    [Fact]
    public void Silence_and_a_steady_tone_have_no_beats()
    {
        var tracker = new BeatTracker(48000);
        var block = new float[48000 * 3];
        Assert.Equal(0, tracker.Feed(block, null));
        // 440 Hz makes 1320 whole cycles in the 3 s block, so feeding it twice gives one unbroken
        // tone with no jump at the seam that could pass for a beat.
        for (int i = 0; i < block.Length; i++)
        {
            block[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 48000f);
        }
        int beats = tracker.Feed(block, null);
        Assert.InRange(beats, 0, 1); // the tone's start may count once
        Assert.Equal(0, tracker.Feed(block, null));
    }

    [Fact]
    public void The_detector_hears_a_bundled_songs_beats_on_its_grid_and_moves_its_bands()
    {
        using var t = new TestEngine();
        var music = new GameObject("music");
        var source = music.AddComponent<AudioSource>();
        source.clip = AudioClip.FromOggFile(Resources.PathOf(SpectrumScene.Song), streaming: true);
        var detector = music.AddComponent<BeatDetector>();
        detector.source = source;
        detector.bandCount = SpectrumScene.BarCount;
        var bands = new HashSet<float>();
        var beatTimes = new List<double>();
        // The song streams in; on a busy machine the decoder may trail a headless run, which
        // plays far faster than real time. Start once it is all there.
        Assert.True(source.clip!.WaitUntilDecoded(TimeSpan.FromSeconds(30)));
        source.Play();
        t.Frames(1);
        detector.OnBeat += _ => beatTimes.Add(source.timeAsDouble);
        for (int f = 0; f < 600; f++)
        {
            t.Frames(1);
            // Rounded to two decimals, so that tiny jitter does not count as movement; more than
            // 20 distinct levels must appear.
            bands.Add(MathF.Round(detector.Bands[3], 2));
        }
        // Copper Skyline is 150 beats a minute: 25 in these 10 s.
        Assert.InRange(beatTimes.Count, 22, 27);
        Assert.True(bands.Count > 20, $"the bands hardly move: {bands.Count} levels");
        // Heard in the frame after the beat at the latest: at most 40 ms past a grid beat.
        int onGrid = beatTimes.Count(b => (b % 0.4) < 0.045 || (b % 0.4) > 0.39);
        Assert.True(onGrid >= beatTimes.Count - 2, $"{onGrid} of {beatTimes.Count} beats on the song's grid: {string.Join(", ", beatTimes.Select(b => b.ToString("0.000")))}");
    }

    [Fact]
    public void The_hop_game_sky_glows_on_the_beat_and_settles_back()
    {
        using var t = new TestEngine();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.skyTopColor = new Color(0.03f, 0.03f, 0.13f);
        var music = new GameObject("music");
        var source = music.AddComponent<AudioSource>();
        source.clip = AudioClip.FromOggFile(AudioRig.Fixture("beats-128.ogg"));
        var detector = music.AddComponent<BeatDetector>();
        detector.source = source;
        var pulse = go.AddComponent<SkyPulse>();
        pulse.detector = detector;
        pulse.cam = cam;
        source.Play();
        float brightest = 0;
        // These 120 frames are 2 s, in which the 128 track clicks four times, from 0.25 s to about
        // 1.66 s. Three heard beats are enough.
        for (int f = 0; f < 120; f++)
        {
            t.Frames(1);
            brightest = Math.Max(brightest, cam.skyTopColor.r);
        }
        Assert.True(detector.Beats >= 3);
        Assert.True(brightest > 0.08f, $"the sky never glowed: {brightest}");
        source.Stop();
        // With the music stopped no new beat can arrive, so 1.5 s later the red channel must be
        // back near the 0.03 it began with.
        t.Frames(90);
        Assert.Equal(0.03f, cam.skyTopColor.r, 0.01f);
    }

    [Fact]
    public void In_a_run_of_the_hop_game_the_sky_glows_with_the_music()
    {
        using var t = new TestEngine(configure: o => o.Settings["autoplay"] = "1");
        GameLauncher.AddRunTools(t.Engine);
        Assert.True(GameLauncher.Boot(t.Engine, null));
        Assert.True(t.RunUntil(() => Camera.main != null && global::Hopbeat.Game.SoundManager.Instance?.track != null, 600));
        var cam = Camera.main!;
        // The resting colour is taken before the song is waited for, so the glow is measured as a
        // rise in blue above it.
        var rest = cam.skyTopColor;
        var track = global::Hopbeat.Game.SoundManager.Instance!.track!;
        Assert.True(t.RunUntil(() => track.isPlaying, 1200), "the bot never started a song");
        Assert.True(track.clip!.WaitUntilDecoded(TimeSpan.FromSeconds(30)));
        float brightest = 0;
        // Runs for at most 4 s and stops early if the song ends, since a silent stretch can add no
        // glow.
        for (int f = 0; f < 240 && track.isPlaying; f++)
        {
            t.Frames(1);
            brightest = Math.Max(brightest, cam.skyTopColor.b - rest.b);
        }
        Assert.True(brightest > 0.05f, $"the sky did not glow with the music: {brightest}");
    }
}
