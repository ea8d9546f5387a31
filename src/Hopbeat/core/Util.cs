using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Glimmo.Tamba;

/// <summary>The progress store (best score, last score, gem balance) and small shared helpers.</summary>
public static class Util
{

    /// <summary>The largest float below 1: a double just under 1 would otherwise round up to 1.</summary>
    private const float BelowOne = 0.99999994f;

    public static Random random = new(Environment.TickCount);

    static Util()
    {
        GameStatics.Register(static () => random = new Random(Environment.TickCount));
    }

    /// <summary>Makes the generator repeatable (tests, benchmarks, demo runs).</summary>
    public static void Seed(int seed) => random = new Random(seed);

    public static float GetRandomNumber(float minimum, float maximum)
    {
        float u = Math.Min((float)random.NextDouble(), BelowOne);
        return minimum + (maximum - minimum) * u;
    }

    public static double GetRandomNumber(double minimum, double maximum) =>
        minimum + (maximum - minimum) * random.NextDouble();

    public static void SetLastScore(int score)
    {
        PrefsStore.SetInt(PrefKeys.LastScore, score);
        PrefsStore.Save();
        SetBestScore(score);
        PrefsStore.Save();
    }

    internal static void SetBestScore(int score)
    {
        if (GetBestScore() < score)
        {
            PrefsStore.SetInt(PrefKeys.BestScore, score);
        }
    }

    public static int GetBestScore() => PrefsStore.GetInt(PrefKeys.BestScore, 0);

    public static int GetLastScore() => PrefsStore.GetInt(PrefKeys.LastScore, 0);

    public static void SetDiamond(int diamond)
    {
        PrefsStore.SetInt(PrefKeys.Diamond, diamond);
        PrefsStore.Save();
    }

    public static int GetDiamond() => PrefsStore.GetInt(PrefKeys.Diamond, 0);

    /// <summary>Adds to the gem balance and stores it; the sum stops at the ends of the 32-bit range instead of wrapping.</summary>
    public static int AddDiamond(int amount)
    {
        int total = (int)Math.Clamp((long)GetDiamond() + amount, int.MinValue, int.MaxValue);
        SetDiamond(total);
        return total;
    }

    /// <summary>Loads the active scene again, asynchronously, with memory cleaned before and after the request.</summary>
    public static void ReloadLevel()
    {
        CleanMemory();
        Scenes.LoadSceneAsync(Scenes.activeIndex);
        CleanMemory();
    }

    public static void CleanMemory()
    {
        Tweens.KillAll();
        GC.Collect();
        Application.targetFrameRate = 60;
    }

    /// <summary>Replaces the alpha of the label's colour, keeping red, green and blue.</summary>
    public static void SetAlpha(Text text, float alpha)
    {
        var c = text.color;
        c.a = alpha;
        text.color = c;
    }

    /// <summary>Sets the x component of the element's local scale, keeping y and z.</summary>
    public static void SetScaleX(RectTransform rect, float scale)
    {
        var s = rect.transform.localScale;
        s.X = scale;
        rect.transform.localScale = s;
    }
}
