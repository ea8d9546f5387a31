/*
 * Checks the bounce manager by running its real scene frame by frame and reading its public state.
 * xUnit builds a new instance for each test case, so every case has its own BounceRig, disposed
 * afterwards. A test seeds the stored best score and balance if it needs them, loads the scene,
 * then presses, installs the bot or calls the manager directly. It runs a number of frames, or
 * runs until a condition holds within a frame limit. The manager is reached through a static
 * instance, so `Gm` may be read only after `Load`.
 */
using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce manager in its real scene, headless: hops, steering, platform placement and the end of a run.</summary>
public sealed class BounceManagerTests : IDisposable
{
    private readonly BounceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Each_hop_lasts_2_4_seconds_rises_to_1_5_and_lands_10_units_further_on()
    {
        _rig.Load();
        _rig.PressAndStart();
        var gm = _rig.Gm;
        var landings = new List<(double time, float z)>();
        float top = 0f;
        int seen = 0;
        // The condition doubles as a sampler: it keeps the greatest height and notes time and Z
        // whenever hopsDone has grown. It also ends on a game over, so a fall is reported by the
        // next assertion and not as a timeout. Four hops take about 576 frames at 60 a second,
        // well inside the 4000.
        Assert.True(_rig.T.RunUntil(() =>
        {
            top = MathF.Max(top, gm.playerSphere!.position.Y);
            if (gm.hopsDone > seen)
            {
                seen = gm.hopsDone;
                landings.Add((Time.timeAsDouble, gm.playerParent!.position.Z));
            }
            return seen >= 4 || gm.isGameOver;
        }, 4000));
        Assert.False(gm.isGameOver, "holding the centre lands the first hops (those platforms stand on the centre line)");
        for (int i = 0; i < landings.Count; i++)
        {
            Assert.Equal(10f * (i + 1), landings[i].z, 3);
            if (i > 0)
            {
                // A landing is noticed on a frame, not at its exact moment, so the tolerance is
                // one and a half frames of 1/60 second: 2.375 to 2.425 seconds.
                Assert.InRange(landings[i].time - landings[i - 1].time, 2.4 - 1.5 / 60, 2.4 + 1.5 / 60);
            }
        }
        // Sampled heights can miss the exact peak, hence the lower bound of 1.45; the upper bound
        // leaves room only for rounding.
        Assert.InRange(top, 1.45f, 1.5001f);
        Assert.Equal(4, gm.point);
        Assert.Equal(4, _rig.Detector.landings);
        // The camera trails the ball by a fixed distance along the track.
        Assert.Equal(gm.playerParent!.position.Z - GameManagerBouncy.CameraLag, gm.camGame!.transform.position.Z, 2);
    }

    /// <summary>
    /// The expected X is 9 × (across − 0.5), with the share held to 0..1 first. So 0.25 gives 9 ×
    /// −0.25 = −2.25, while −0.8 and 2.5, outside the window, end at the edges −4.5 and 4.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -4.5f)]
    [InlineData(0.25f, -2.25f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.75f, 2.25f)]
    [InlineData(1f, 4.5f)]
    [InlineData(-0.8f, -4.5f)]
    [InlineData(2.5f, 4.5f)]
    public void The_pointer_across_the_screen_sets_where_the_ball_drifts(float across, float expected)
    {
        _rig.Load();
        _rig.PressAndStart();
        _rig.MovePointer(across);
        _rig.T.Frames(2);
        Assert.Equal(expected, _rig.Gm.GetPositionTouchX(), 3);
        // While held, the ball closes on that X within a few frames.
        _rig.T.Frames(40);
        Assert.Equal(expected, _rig.Gm.playerParent!.position.X, 2);
    }

    [Fact]
    public void Letting_go_leaves_the_ball_where_it_is()
    {
        _rig.Load();
        _rig.PressAndStart(0.5f);
        _rig.MovePointer(0.7f);
        _rig.T.Frames(10);
        _rig.Script.Release();
        _rig.T.Frames(1);
        float x = _rig.Gm.playerParent!.position.X;
        _rig.Script.MoveTo(new Vector2(0f, 300f));
        _rig.T.Frames(30);
        Assert.Equal(x, _rig.Gm.playerParent.position.X, 4);
        // The pointer at 0.7 aims at 9 × 0.2 = 1.8. Ten frames must bring the ball past 1 without
        // overshooting, which shows it was really moving before the release; a ball that never
        // moved would pass the check above.
        Assert.InRange(x, 1f, 1.81f);
    }

    [Fact]
    public void A_minimised_window_holds_the_ball_where_it_is()
    {
        _rig.Load();
        _rig.PressAndStart();
        _rig.MovePointer(0.3f);
        _rig.T.Frames(40);
        float x = _rig.Gm.playerParent!.position.X;
        // The pointer at 0.3 aims at 9 × −0.2 = −1.8, and after 40 frames the ball has arrived
        // there.
        Assert.Equal(-1.8f, x, 2);
        // Minimised: the engine reports a one-pixel window; the pointer's position means nothing there.
        _rig.Engine.Screen.Set(0, 0);
        _rig.Script.MoveTo(new Vector2(400f, 400f));
        _rig.T.Frames(30);
        // While minimised, the steering target is the ball's own X, so there is nothing to drift
        // towards even though the pointer has moved.
        Assert.Equal(x, _rig.Gm.GetPositionTouchX(), 4);
        Assert.Equal(x, _rig.Gm.playerParent.position.X, 4);
        // Restored, it steers again.
        _rig.Engine.Screen.Set(540, 960);
        _rig.T.Frames(40);
        // The pointer still stands at pixel 400, moved there while minimised. In a window 540 wide
        // that aims at 9 × (400/540 − 0.5), about 2.17.
        Assert.Equal(9f * (400f / 540f - 0.5f), _rig.Gm.playerParent.position.X, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Below_four_points_every_platform_stands_on_the_centre_line(int points)
    {
        var xs = Offsets(points, 200);
        Assert.All(xs, x => Assert.Equal(0f, x));
    }

    /// <summary>
    /// 4 and 60 are the two ends of this score range; their neighbours 3 and 61 belong to the tests
    /// before and after.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(60)]
    public void From_four_to_sixty_points_offsets_spread_over_the_whole_width(int points)
    {
        var xs = Offsets(points, 4000);
        Assert.All(xs, x => Assert.InRange(x, -GameManagerBouncy.posXmax, GameManagerBouncy.posXmax));
        // Uniform over [-2.5, 2.5]: each fifth of the width gets about a fifth of the platforms.
        for (int band = 0; band < 5; band++)
        {
            float lo = -2.5f + band, hi = lo + 1f;
            double share = xs.Count(x => x >= lo && x < hi) / (double)xs.Count;
            // With 4000 placements, chance moves a fifth by about 0.6 percentage points (one
            // standard deviation), so 3 points either way is wide enough for an even spread and
            // still catches a lopsided one.
            Assert.InRange(share, 0.17, 0.23);
        }
    }

    [Theory]
    [InlineData(61)]
    [InlineData(250)]
    public void Above_sixty_points_most_platforms_come_from_the_side_bands(int points)
    {
        var xs = Offsets(points, 6000);
        Assert.All(xs, x => Assert.InRange(x, -GameManagerBouncy.posXmax, GameManagerBouncy.posXmax));
        double wide = xs.Count(x => MathF.Abs(x) >= 1f) / (double)xs.Count;
        // An even spread over [-2.5, 2.5] would put only 60% of platforms 1 or more from the
        // centre (1.5 / 2.5), so a share near 0.88 can only come from favouring the sides.
        Assert.InRange(wide, 0.86, 0.90);
        double left = xs.Count(x => x < 0f) / (double)xs.Count;
        // The two sides must stay balanced: a spread that kept to one side would pass the width
        // check above.
        Assert.InRange(left, 0.47, 0.53);
    }

    /// <summary>
    /// Sets the score and then has SpawnPlatform place a spare transform n times, which reaches
    /// high scores without playing up to them. Returns the X of each placement. On the way it
    /// checks that the count grows by one per call and that Z is ten times the new count, so a
    /// count of 12 means Z 120. The score must be set before the first call, since the spread
    /// depends on it.
    /// </summary>
    private List<float> Offsets(int points, int n)
    {
        _rig.Load();
        var gm = _rig.Gm;
        gm.point = points;
        var probe = new GameObject("Probe").transform;
        var xs = new List<float>(n);
        int before = gm.spawnPlatformCount;
        for (int i = 0; i < n; i++)
        {
            gm.SpawnPlatform(probe);
            xs.Add(probe.position.X);
            Assert.Equal(10f * gm.spawnPlatformCount, probe.position.Z);
            Assert.Equal(0f, probe.position.Y);
        }
        Assert.Equal(before + n, gm.spawnPlatformCount);
        return xs;
    }

    [Fact]
    public void Six_platforms_recycle_ahead_of_the_ball_for_a_long_run()
    {
        _rig.Load();
        _rig.InstallBot();
        var gm = _rig.Gm;
        Assert.Equal(6, gm.platforms.Count);
        Assert.Equal(new[] { 10f, 20f, 30f, 40f, 50f, 60f }, gm.platforms.Select(p => p.position.Z).OrderBy(z => z));
        int checkedHops = 0;
        Assert.True(_rig.T.RunUntil(() =>
        {
            // The layout is judged only when a hop has just ended and the ball stands at a
            // multiple of ten; in mid-hop no platform would match `ball + 10`. With the ball at
            // 100, a platform still at 90 is accepted, but one at 80 fails.
            if (gm.hopsDone > checkedHops)
            {
                checkedHops = gm.hopsDone;
                float ball = gm.playerParent!.position.Z;
                var zs = gm.platforms.Select(p => p.position.Z).OrderBy(z => z).ToArray();
                // No platform is left far behind, the slots stay distinct multiples of ten, and the one landed next is there.
                Assert.All(zs, z => Assert.True(z > ball - 14f, $"platform at {z} left behind the ball at {ball}"));
                Assert.Equal(zs.Length, zs.Distinct().Count());
                Assert.All(zs, z => Assert.Equal(0f, z % 10f));
                Assert.Contains(ball + 10f, zs);
            }
            // A hop takes 2.4 seconds, 144 frames at 60 a second, so 150 frames for each of 30
            // hops plus 200 for the start leaves some slack.
            return checkedHops >= 30 || gm.isGameOver;
        }, 30 * 150 + 200));
        Assert.False(gm.isGameOver);
        Assert.Equal(6, gm.platforms.Count);
        Assert.Equal(6, Engine.Current.FindObjectsOfType<PlatformTamba>().Count());
        Assert.True(gm.spawnPlatformCount >= 30, $"platforms were placed {gm.spawnPlatformCount} times");
        Assert.Equal(30, gm.point);
    }

    [Fact]
    public void A_second_game_over_records_nothing_more()
    {
        PrefsStoreSeed(best: 2, balance: 5);
        _rig.Load();
        _rig.PressAndStart();
        _rig.RunHops(3);
        var gm = _rig.Gm;
        _rig.T.Frames(40);
        // Voices are counted before and after each call with no frame run in between: the first
        // game over must start exactly one sound and the second none.
        int voices = _rig.Engine.GetSystem<AudioSystem>()!.Mixer.ActiveVoices;
        gm.GameOver();
        int afterFirst = _rig.Engine.GetSystem<AudioSystem>()!.Mixer.ActiveVoices;
        gm.GameOver();
        Assert.Equal(afterFirst, _rig.Engine.GetSystem<AudioSystem>()!.Mixer.ActiveVoices);
        Assert.Equal(voices + 1, afterFirst);
        // Points and diamonds that arrive after the end are ignored, so the score and its text
        // stay at 3.
        gm.Add1Point();
        gm.Add1Diamond();
        Assert.Equal(3, gm.point);
        Assert.Equal("3", gm.pointText!.text);
        _rig.T.Frames(120);
        // This third call comes 120 frames later, to cover a repeat once the fall has played out.
        // The stored values must still describe one run: a count of 1, a best of 3 over the seeded
        // 2, and the diamonds added once.
        gm.GameOver();
        _rig.T.Frames(2);
        Assert.Equal(1, PrefsStore.GetInt(PrefKeys.GameOverCount, 0));
        Assert.Equal(3, Util.GetLastScore());
        Assert.Equal(3, Util.GetBestScore());
        Assert.Equal(5 + gm.DiamondsTaken, Util.GetDiamond());
        Assert.True(gm.RevivePanel!.activeInHierarchy);
    }

    /// <summary>
    /// The best shown is the larger of the stored one and this run's score: 4 hops beat a best of 1
    /// and show 4, but leave a best of 9 standing.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "4")]
    [InlineData(9, 4, "9")]
    public void The_revive_panel_shows_the_score_and_the_best_after_this_run(int bestBefore, int hops, string bestShown)
    {
        PrefsStoreSeed(best: bestBefore, balance: 0);
        _rig.Load();
        _rig.PressAndStart();
        _rig.RunHops(hops);
        _rig.Gm.GameOver();
        Assert.False(_rig.Gm.RevivePanel!.activeInHierarchy, "the panel waits for the fall");
        Assert.True(_rig.T.RunUntil(() => _rig.Gm.RevivePanel.activeInHierarchy, 90));
        Assert.Equal(hops.ToString(), _rig.Gm.Score!.text);
        Assert.Equal(bestShown, _rig.Gm.HighScore!.text);
        Assert.False(_rig.Gm.shadow!.gameObject.activeInHierarchy);
        Assert.True(_rig.Gm.playerSphere!.localPosition.Y < -9.9f, "the ball dropped out of sight");
    }

    [Fact]
    public void The_balance_after_a_run_is_the_balance_before_plus_the_diamonds_taken()
    {
        PrefsStoreSeed(best: 0, balance: 12);
        _rig.Load();
        _rig.InstallBot(missAtHop: 12);
        var gm = _rig.Gm;
        Assert.Equal("12", gm.diamondText!.text);
        Assert.True(_rig.T.RunUntil(() => gm.RevivePanel!.activeInHierarchy, 12 * 150 + 200));
        // Guards the sums below, which would hold without any payout if no diamond were taken. It
        // relies on the rig's fixed random seed, so a change in how randomness is drawn can fail
        // here.
        Assert.True(gm.DiamondsTaken > 0, "the seeded track has diamonds on the way");
        Assert.Equal(12 + gm.DiamondsTaken, Util.GetDiamond());
        Assert.Equal((12 + gm.DiamondsTaken).ToString(), gm.diamondText.text);
        // The bot misses at hop 12, so 11 hops landed, and 11 replaces the seeded best of 0.
        Assert.Equal(11, Util.GetBestScore());
    }

    [Fact]
    public void A_game_over_before_the_first_hop_keeps_the_balance()
    {
        PrefsStoreSeed(best: 7, balance: 30);
        _rig.Load();
        // No press came first, so the run ends with no points: the last score is 0, and the stored
        // best of 7 must not be lowered to it.
        _rig.Gm.GameOver();
        _rig.T.Frames(90);
        Assert.Equal(30, Util.GetDiamond());
        Assert.Equal(7, Util.GetBestScore());
        Assert.Equal(0, Util.GetLastScore());
        Assert.True(_rig.Gm.RevivePanel!.activeInHierarchy);
    }

    [Fact]
    public void Game_over_stops_this_scenes_tweens_and_leaves_persistent_ones_running()
    {
        _rig.Load();
        var keeper = new GameObject("AdBadge");
        GameObject.DontDestroyOnLoad(keeper);
        // Ten seconds outlast the single 2.4-second hop and the frames after it, so this tween can
        // only be missing below if the game over stopped it.
        Tweens.MoveX(keeper.transform, 100f, 10f);
        _rig.PressAndStart();
        _rig.RunHops(1);
        var gm = _rig.Gm;
        // After one hop the ball stands at Z 10, so the platform within 0.1 of that is the one it
        // landed on.
        var landed = gm.platforms.First(p => MathF.Abs(p.position.Z - 10f) < 0.1f).gameObject.GetComponent<PlatformTamba>()!;
        Assert.True(Tweens.IsTweening(landed.jumpEffect!), "the squash plays on the platform landed on");
        var body = gm.GetComponent<BounceBallSquash>()!.body!;
        Assert.True(Tweens.IsTweening(body), "the ball squashes as it lands");
        gm.GameOver();
        Assert.False(Tweens.IsTweening(landed.jumpEffect!));
        Assert.False(Tweens.IsTweening(gm.playerParent!));
        Assert.False(Tweens.IsTweening(gm.shadow!));
        Assert.True(Tweens.IsTweening(keeper.transform), "a persistent object's tween survives the game over");
        float x = keeper.transform.position.X;
        _rig.T.Frames(10);
        // The ball's squash is checked ten frames later, unlike the tweens above, which must stop
        // at once. It has to end with the body back at full scale, not frozen half squashed.
        Assert.False(Tweens.IsTweening(body));
        Assert.Equal(new Vector3(BouncePrefabs.BallRadius * 2f), body.GetChild(0).localScale);
        Assert.Equal(Vector3.One, body.localScale);
        Assert.True(keeper.transform.position.X > x);
        float z = gm.playerParent!.position.Z;
        // 200 frames are longer than a whole hop of 144, so a hop that survived the game over
        // would have moved the ball.
        _rig.T.Frames(200);
        Assert.Equal(z, gm.playerParent.position.Z);
    }

    [Fact]
    public void After_game_over_passed_platforms_stay_put_and_roll_no_more_diamonds()
    {
        _rig.Load();
        _rig.PressAndStart();
        _rig.RunHops(5);
        var gm = _rig.Gm;
        gm.GameOver();
        // All diamonds are switched off first, so one found active at the end must have been
        // rolled by a platform that was placed again.
        foreach (var p in gm.platforms)
        {
            p.gameObject.GetComponent<PlatformTamba>()!.diamond!.SetActive(false);
        }
        // Put every platform behind the camera, as those the ball had just passed when it fell.
        var cam = gm.camGame!.transform;
        cam.position = cam.position with { Z = cam.position.Z + 100f };
        var where = gm.platforms.Select(p => p.position).ToArray();
        int placed = gm.spawnPlatformCount;
        _rig.T.Frames(60 * 40);
        Assert.Equal(where, gm.platforms.Select(p => p.position).ToArray());
        Assert.Equal(placed, gm.spawnPlatformCount);
        Assert.All(gm.platforms, p => Assert.False(p.gameObject.GetComponent<PlatformTamba>()!.diamond!.ActiveSelf));
    }

    [Fact]
    public void A_missing_game_camera_is_said_once()
    {
        // The callback runs between loading and the first frames, so the manager meets the missing
        // camera from the start. Over 1200 frames a warning repeated each frame would show up as
        // more than one line.
        _rig.Load(() => GameManagerBouncy.instance!.camGame = null);
        _rig.T.Frames(60 * 20);
        Assert.Single(_rig.T.Lines(LogLevel.Warning), l => l.Contains("no game camera"));
    }

    [Fact]
    public void A_bounce_on_a_diamond_takes_it_once_and_shows_the_new_count()
    {
        PrefsStoreSeed(best: 0, balance: 3);
        _rig.Load();
        _rig.PressAndStart();
        var gm = _rig.Gm;
        var a = gm.platforms[0].gameObject.GetComponent<PlatformTamba>()!;
        var b = gm.platforms[1].gameObject.GetComponent<PlatformTamba>()!;
        // Whether a platform carries a diamond is a matter of chance, so both are set by hand. Of
        // the three bounces only the first may count: the second finds the diamond gone, and the
        // other platform has none.
        a.diamond!.SetActive(true);
        b.diamond!.SetActive(false);
        int before = gm.diamond;
        a.OnPlayerBounce();
        a.OnPlayerBounce();
        b.OnPlayerBounce();
        Assert.Equal(before + 1, gm.diamond);
        Assert.Equal((before + 1).ToString(), gm.diamondText!.text);
        Assert.False(a.diamond.activeInHierarchy);
        Assert.Equal(1, gm.DiamondsTaken);
        // The burst of sparkles shows where the diamond was.
        Assert.Contains(Engine.Current.FindObjectsOfType<ParticleSystem>(), p => p.gameObject.name.StartsWith("DiamondTaken") && p.isPlaying);
    }

    [Fact]
    public void The_follow_camera_eases_sideways_and_leaves_height_and_depth_alone()
    {
        _rig.Load();
        var cam = _rig.Gm.camGame!;
        var follow = cam.GetComponent<SmoothCamera2D>()!;
        var start = cam.transform.position;
        // Moves the ball's parent directly without starting a run, so only the follow camera
        // reacts.
        _rig.Gm.playerParent!.position = new Vector3(3f, 0f, 0f);
        _rig.T.Frames(1);
        float first = cam.transform.position.X;
        // One frame must start the move but not finish it: the camera covers between 0.01 and 1 of
        // the 3 units, so a jump straight to the target fails.
        Assert.InRange(first, 0.01f, 1f);
        _rig.T.Frames(240);
        Assert.Equal(3f, cam.transform.position.X, 1);
        Assert.Equal(start.Y, cam.transform.position.Y, 4);
        Assert.Equal(start.Z, cam.transform.position.Z, 4);

        // Without a target the camera stays near 3, although the ball is now at −3.
        follow.target = null;
        _rig.Gm.playerParent.position = new Vector3(-3f, 0f, 0f);
        _rig.T.Frames(60);
        Assert.Equal(3f, cam.transform.position.X, 1);
    }

    /// <summary>
    /// Must be called before Load, so that the scene starts with these values. The keys are written
    /// out and have to match the ones the game reads.
    /// </summary>
    private void PrefsStoreSeed(int best, int balance)
    {
        PrefsStore.SetInt("_BESTSCORE", best);
        PrefsStore.SetInt("_DIAMOND", balance);
    }
}
