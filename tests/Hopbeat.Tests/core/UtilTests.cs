/*
 * Checks the helpers for saved scores and diamonds, random draws, clean-up before a scene change
 * and the numbers behind GameState. The storage tests set values, dispose the host and open a
 * second engine on the same data folder, which shows that the values reached the disk and not just
 * memory. The random tests steer the generator shared through Util.random, either by seeding it or
 * by replacing it with one pinned to a chosen draw. The clean-up tests start tweens and change the
 * frame rate first, so that each effect has something to undo.
 */
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Core;

public sealed class UtilTests : IDisposable
{
    private readonly TestEngine _t;

    public UtilTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// The file PrefsStore saves to. It is read and written directly only to find out whether a
    /// call caused a save.
    /// </summary>
    private string PrefsPath => Path.Combine(_t.DataDir, "prefs.json");

    [Theory]
    [InlineData(10, 7, 10)]
    [InlineData(10, 10, 10)]
    [InlineData(10, 11, 11)]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, -5, 0)]
    [InlineData(-1, 3, 3)]
    public void The_best_score_only_grows(int storedBest, int score, int expectedBest)
    {
        // -1 stands for "no best stored yet".
        if (storedBest >= 0)
        {
            PrefsStore.SetInt("_BESTSCORE", storedBest);
        }
        // No row uses 1 as its score, so reading the score back proves that the last score was
        // overwritten.
        PrefsStore.SetInt("_LASTSCORE", 1);
        PrefsStore.Save();

        Util.SetLastScore(score);

        Assert.Equal(score, Util.GetLastScore());
        Assert.Equal(expectedBest, Util.GetBestScore());
        // A missing best reads as 0 and only a higher score is stored. With nothing stored, 0 and
        // -5 therefore leave the key absent, while 3 creates it.
        Assert.Equal(storedBest >= 0 || score > 0, PrefsStore.HasKey("_BESTSCORE"));
        // Both writes were saved: a new engine on the same folder sees them.
        _t.Host.Dispose();
        using var again = new TestEngine(dataDir: _t.DataDir);
        Assert.Equal(score, Util.GetLastScore());
        Assert.Equal(expectedBest, Util.GetBestScore());
    }

    [Fact]
    public void An_equal_score_leaves_the_stored_best_untouched()
    {
        PrefsStore.SetInt("_BESTSCORE", 10);
        // The last score is 10 as well, so neither key has anything new to store.
        PrefsStore.SetInt("_LASTSCORE", 10);
        PrefsStore.Save();
        // A mark in the file that any rewrite would drop.
        var marked = File.ReadAllText(PrefsPath).TrimEnd().TrimEnd('}') + ",\"untouched\":true}";
        // Written behind the back of the running store, which still holds the values without the
        // mark.
        File.WriteAllText(PrefsPath, marked);

        Util.SetLastScore(10);

        Assert.Equal(10, Util.GetBestScore());
        Assert.Equal(marked, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Diamonds_are_saved_as_a_whole()
    {
        Assert.Equal(0, Util.GetDiamond());
        // SetDiamond takes the new total, not a change, so callers read first: 0 + 25 = 25, then
        // 25 - 5 = 20.
        Util.SetDiamond(Util.GetDiamond() + 25);
        Util.SetDiamond(Util.GetDiamond() - 5);
        Assert.Equal(20, Util.GetDiamond());
        _t.Host.Dispose();
        using var again = new TestEngine(dataDir: _t.DataDir);
        Assert.Equal(20, Util.GetDiamond());
    }

    [Fact]
    public void Random_numbers_stay_in_range()
    {
        Util.Seed(12345);
        // With equal bounds there is no range to draw from, and the bound itself comes back.
        Assert.Equal(3f, Util.GetRandomNumber(3f, 3f));
        Assert.Equal(3.0, Util.GetRandomNumber(3.0, 3.0));
        // The extremes start reversed so that the first draw replaces both.
        float fMin = float.MaxValue, fMax = float.MinValue;
        double dMin = double.MaxValue, dMax = double.MinValue;
        // Each end band checked after the loop is 0.01 wide in a range of 4, so about 250 of the
        // 100,000 even draws should land in it.
        for (int i = 0; i < 100_000; i++)
        {
            // The first argument is the upper end and can be returned; the second is the lower end
            // and cannot.
            float f = Util.GetRandomNumber(5f, 1f);
            Assert.True(f > 1f && f <= 5f, $"draw {i}: {f}");
            fMin = Math.Min(fMin, f);
            fMax = Math.Max(fMax, f);
            double d = Util.GetRandomNumber(5.0, 1.0);
            Assert.True(d > 1.0 && d <= 5.0, $"draw {i}: {d}");
            dMin = Math.Min(dMin, d);
            dMax = Math.Max(dMax, d);
        }
        // The draws cover the range rather than sticking to one spot.
        Assert.True(fMin < 1.01f && fMax > 4.99f, $"{fMin}..{fMax}");
        Assert.True(dMin < 1.01 && dMax > 4.99, $"{dMin}..{dMax}");
    }

    /// <summary>A generator pinned to one draw, to reach the very ends of the unit interval.</summary>
    private sealed class PinnedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }

    [Theory]
    [InlineData(0.0, 5f)]
    [InlineData(0.5, 3f)]
    [InlineData(0.99999999999999989, 1.0000002f)]
    public void A_draw_just_below_1_never_reaches_the_open_end(double u, float expected)
    {
        Util.random = new PinnedRandom(u);
        // The result runs downward from the upper end as 5 - 4u: 0 gives 5 and 0.5 gives 3. The
        // largest draw gives a value so close to 1 that plain rounding to float would yield
        // exactly 1, which the open end forbids.
        float f = Util.GetRandomNumber(5f, 1f);
        Assert.Equal(expected, f, 0.0000005f);
        Assert.True(f > 1f);
    }

    [Fact]
    public void A_seed_makes_the_draws_repeat()
    {
        Util.Seed(7);
        var first = Enumerable.Range(0, 5).Select(_ => Util.GetRandomNumber(0.0, 1.0)).ToArray();
        // Seeding again with the same number rewinds the sequence, so the five draws taken above
        // do not shift the next five.
        Util.Seed(7);
        var second = Enumerable.Range(0, 5).Select(_ => Util.GetRandomNumber(0.0, 1.0)).ToArray();
        Assert.Equal(first, second);
    }

    [Fact]
    public void CleanMemory_discards_tweens_without_completing_and_sets_60_fps()
    {
        Application.targetFrameRate = 30;
        bool completed = false;
        var tr = new GameObject("t").transform;
        Tweens.MoveX(tr, 5f, 1f).OnComplete(() => completed = true);
        // Puts the tween partway through its one second. The 90 frames after the clean-up would
        // outlast it, so a tween that survived would have completed.
        _t.Frames(5);
        Util.CleanMemory();
        _t.Frames(90);
        Assert.False(completed);
        Assert.Equal(0, _t.Engine.Tweens.ActiveCount);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void ReloadLevel_builds_the_active_scene_again()
    {
        int builds = 0;
        _t.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Other", () => { }),
            new SceneDefinition("Game", () =>
            {
                builds++;
                new GameObject("Board");
            }),
        });
        _t.Engine.Scenes.LoadImmediate("Game");
        var board = GameObject.Find("Board");
        // A different frame rate and a tween of five seconds give ReloadLevel something to reset.
        // Both are checked before any frame runs, so the clean-up happens inside the call.
        Application.targetFrameRate = 20;
        Tweens.Scale(board!.transform, 3f, 5f);
        Util.ReloadLevel();
        Assert.Equal(0, _t.Engine.Tweens.ActiveCount);
        Assert.Equal(60, Application.targetFrameRate);
        // The rebuild itself arrives in a later frame. LoadImmediate made the first build, so the
        // reload makes the count 2.
        Assert.True(_t.RunUntil(() => builds == 2, 200));
        // Index 1 is Game; a reload that fell back to the first scene would give 0.
        Assert.Equal(1, Platform.Scenes.activeIndex);
        // A destroyed object compares equal to null, so this shows that the old board is gone and
        // the one found next is new.
        Assert.True(board == null);
        Assert.NotNull(GameObject.Find("Board"));
    }

    [Fact]
    public void GameState_values()
    {
        // The numbers do not follow the order of play: Lost comes before Gameplay.
        Assert.Equal(0, (int)GameState.Menu);
        Assert.Equal(1, (int)GameState.Lost);
        Assert.Equal(2, (int)GameState.Gameplay);
    }
}
