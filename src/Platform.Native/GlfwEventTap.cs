using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hopbeat.Platform.Native;

/// <summary>
/// Hears every key and mouse-button event of the window as the windowing layer delivers it,
/// before raylib folds them into once-a-frame states. raylib keeps its windowing layer private,
/// so the tap finds the window's table of event handlers in memory and puts its own in front of
/// raylib's for two of them (each passes the event on unchanged). The table is recognised by the
/// shape of what raylib installs (which handlers are set and which are empty, all inside raylib's
/// own code); when it is not found, nothing is touched and the input falls back to frame states.
/// </summary>
internal static unsafe class GlfwEventTap
{
    // Slots of the handler table, counted from its first (window moved).
    private const int SizeSlot = 1, CloseSlot = 2, RefreshSlot = 3, FocusSlot = 4, IconifySlot = 5;
    private const int MouseButtonSlot = 9, CursorPosSlot = 10, CursorEnterSlot = 11, ScrollSlot = 12;
    private const int KeySlot = 13, CharSlot = 14, CharModsSlot = 15, DropSlot = 16;
    private const int TableSlots = 17;
    // How far into the window's record the table is looked for.
    private const int SearchWords = 120;

    private static delegate* unmanaged<IntPtr, int, int, int, void> s_mouseNext;
    private static delegate* unmanaged<IntPtr, int, int, int, int, void> s_keyNext;
    private static IntPtr s_window;
    private static long* s_table;
    private static InputEventQueue? s_queue;
    private static KeyCode[]? s_keys;

    /// <summary>Whether events of the current window reach <see cref="Attach"/>'s queue.</summary>
    public static bool Active => s_window != IntPtr.Zero && s_window == (IntPtr)Raylib.GetWindowHandle();

    /// <summary>
    /// Sends the current window's events to <paramref name="queue"/>, keys translated by
    /// <paramref name="keys"/> (indexed by raylib's key number). Returns false, changing nothing,
    /// when the handler table cannot be recognised.
    /// </summary>
    public static bool Attach(InputEventQueue queue, KeyCode[] keys, out string why)
    {
        s_queue = queue;
        s_keys = keys;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            why = "no window";
            return false;
        }
        // A window made after another was closed may sit at the very same address: it is tapped
        // only if its table still holds our handler.
        if (window == s_window && s_table != null && s_table[KeySlot] == (long)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey)
        {
            why = "";
            return true;
        }
        if (!RaylibCode(out ulong lo, out ulong hi))
        {
            why = "raylib's code could not be located in this process";
            return false;
        }
        long* words = (long*)window;
        int found = -1;
        for (int i = 0; i + TableSlots <= SearchWords; i++)
        {
            if (LooksLikeTable(words + i, lo, hi))
            {
                if (found >= 0)
                {
                    why = "the window's handler table is ambiguous";
                    return false;
                }
                found = i;
            }
        }
        if (found < 0)
        {
            why = "the window's handler table was not recognised";
            return false;
        }
        long* table = words + found;
        s_mouseNext = (delegate* unmanaged<IntPtr, int, int, int, void>)table[MouseButtonSlot];
        s_keyNext = (delegate* unmanaged<IntPtr, int, int, int, int, void>)table[KeySlot];
        table[MouseButtonSlot] = (long)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton;
        table[KeySlot] = (long)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey;
        s_window = window;
        s_table = table;
        why = "";
        return true;
    }

    private static bool LooksLikeTable(long* t, ulong lo, ulong hi)
    {
        bool In(int slot) => (ulong)t[slot] >= lo && (ulong)t[slot] < hi;
        return In(SizeSlot) && t[CloseSlot] == 0 && t[RefreshSlot] == 0 && In(FocusSlot) && In(IconifySlot)
            && In(MouseButtonSlot) && In(CursorPosSlot) && In(CursorEnterSlot) && In(ScrollSlot)
            && In(KeySlot) && In(CharSlot) && t[CharModsSlot] == 0 && In(DropSlot)
            && t[MouseButtonSlot] != t[KeySlot];
    }

    /// <summary>The executable mapping of the raylib library, from the process's memory map.</summary>
    private static bool RaylibCode(out ulong lo, out ulong hi)
    {
        lo = ulong.MaxValue;
        hi = 0;
        const string maps = "/proc/self/maps";
        if (!OperatingSystem.IsLinux() || !File.Exists(maps))
        {
            return false;
        }
        foreach (var line in File.ReadLines(maps))
        {
            // "start-end perms offset dev inode path"
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[1].Length < 3 || parts[1][2] != 'x' || !Path.GetFileName(parts[5]).StartsWith("libraylib", StringComparison.Ordinal))
            {
                continue;
            }
            var range = parts[0].Split('-');
            lo = Math.Min(lo, Convert.ToUInt64(range[0], 16));
            hi = Math.Max(hi, Convert.ToUInt64(range[1], 16));
        }
        return hi > lo;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        s_mouseNext(window, button, action, mods);
        // 0 release, 1 press; the left button is the pointer.
        if (button == 0 && action is 0 or 1 && s_queue != null)
        {
            Vector2 at = Raylib.GetMousePosition();
            s_queue.Add(new InputEvent(action == 1 ? InputEventKind.PointerDown : InputEventKind.PointerUp, KeyCode.None, at));
        }
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        s_keyNext(window, key, scancode, action, mods);
        // 0 release, 1 press, 2 repeat (not an edge).
        var keys = s_keys;
        if (action is 0 or 1 && s_queue != null && keys != null && (uint)key < (uint)keys.Length && keys[key] != KeyCode.None)
        {
            s_queue.Add(new InputEvent(action == 1 ? InputEventKind.KeyDown : InputEventKind.KeyUp, keys[key], default));
        }
    }
}
