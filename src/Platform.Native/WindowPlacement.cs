using System.Numerics;
using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Where the window was and whether it filled its monitor, kept in the preferences when the window
/// closes and given back when it opens again. A place that lies on no monitor now (the monitor it
/// was on has been unplugged) is given up for the middle of the primary monitor.
/// </summary>
internal static class WindowPlacement
{
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";
    public const string FullScreenKey = "window.fullscreen";

    private const int MinSide = 200;
    private const int MaxSide = 8192;

    /// <summary>Keeps the window's place: its windowed rectangle (the one before full screen, when it fills its monitor).</summary>
    public static void Save(PrefsFile prefs, (int x, int y, int w, int h) windowed, bool fullScreen)
    {
        prefs.SetInt(XKey, windowed.x);
        prefs.SetInt(YKey, windowed.y);
        prefs.SetInt(WidthKey, windowed.w);
        prefs.SetInt(HeightKey, windowed.h);
        prefs.SetInt(FullScreenKey, fullScreen ? 1 : 0);
    }

    /// <summary>The kept rectangle, or null when none is kept or it is not a sensible size.</summary>
    public static (int x, int y, int w, int h)? Kept(PrefsFile prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey))
        {
            return null;
        }
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
        {
            return null;
        }
        return (prefs.GetInt(XKey), prefs.GetInt(YKey), w, h);
    }

    public static bool KeptFullScreen(PrefsFile prefs) => prefs.GetInt(FullScreenKey, 0) == 1;

    /// <summary>The monitors' rectangles, the primary one first.</summary>
    public static List<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            Vector2 at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>
    /// Where a window of the kept rectangle goes among these monitors: where it was when its middle
    /// is on one of them (made to fit that monitor), else in the middle of the first (primary) one.
    /// </summary>
    public static (int x, int y, int w, int h, bool moved) Place((int x, int y, int w, int h) kept, IReadOnlyList<(int x, int y, int w, int h)> monitors)
    {
        if (monitors.Count == 0)
        {
            return (kept.x, kept.y, kept.w, kept.h, false);
        }
        int cx = kept.x + kept.w / 2, cy = kept.y + kept.h / 2;
        foreach (var m in monitors)
        {
            if (cx >= m.x && cx < m.x + m.w && cy >= m.y && cy < m.y + m.h)
            {
                int w = Math.Min(kept.w, m.w), h = Math.Min(kept.h, m.h);
                int x = Math.Clamp(kept.x, m.x, m.x + m.w - w), y = Math.Clamp(kept.y, m.y, m.y + m.h - h);
                return (x, y, w, h, false);
            }
        }
        var p = monitors[0];
        int pw = Math.Min(kept.w, p.w), ph = Math.Min(kept.h, p.h);
        return (p.x + (p.w - pw) / 2, p.y + (p.h - ph) / 2, pw, ph, true);
    }
}
