/*
 * Keeps the palette in one place as static values, so headings, song rows, buttons and bars match
 * across the demo scenes.
 */
using Hopbeat.Platform;

namespace Hopbeat.Demos;

/// <summary>The colours the demo interfaces share.</summary>
internal static class DemoColors
{
    public static readonly Color Accent = Color.FromHex(0xFF4F8B);
    public static readonly Color Teal = Color.FromHex(0x2EC4B6);
    public static readonly Color Gold = Color.FromHex(0xFFD166);
    public static readonly Color Soft = Color.FromHex(0xB9B3E6);
    public static readonly Color Row = Color.FromHex(0x2F2862);
}
