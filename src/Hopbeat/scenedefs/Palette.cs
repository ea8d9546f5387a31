/*
 * Keeps the colours that the scene builders share as read-only values, so a change here reaches
 * each screen that reads them. Translucent entries carry their alpha in the colour itself.
 */
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>The night palette shared by every scene of the game.</summary>
internal static class Palette
{
    /// <summary>
    /// The three sky colours go to the vertical gradient in this order, top to bottom.
    /// </summary>
    public static readonly Color SkyTop = Color.FromHex(0x070822);
    public static readonly Color SkyMid = Color.FromHex(0x1C1147);
    public static readonly Color SkyBottom = Color.FromHex(0x4A1E6B);
    public static readonly Color Fog = Color.FromHex(0x2A1650);
    public static readonly Color Ground = Color.FromHex(0x1A1238);

    public static readonly Color Tile = Color.FromHex(0x3FE0FF);
    public static readonly Color TileGlow = new(0.1f, 0.55f, 0.75f);
    public static readonly Color MovingTile = Color.FromHex(0xFF5FB4);
    public static readonly Color MovingTileGlow = new(0.7f, 0.15f, 0.45f);

    /// <summary>
    /// Slightly see-through; callers that need another opacity derive it with WithAlpha, which
    /// leaves this field as it is.
    /// </summary>
    public static readonly Color Panel = Color.FromHex(0x1B1640).WithAlpha(0.94f);
    public static readonly Color PanelEdge = Color.FromHex(0x3A2F7A);
    public static readonly Color Scrim = new(0.02f, 0.01f, 0.08f, 0.72f);
    public static readonly Color Accent = Color.FromHex(0xFF4F8B);
    public static readonly Color Teal = Color.FromHex(0x2EC4B6);
    public static readonly Color Gold = Color.FromHex(0xFFD166);
    public static readonly Color Soft = Color.FromHex(0xB9B3E6);
    /// <summary>
    /// The result stars start in this colour, before any is shown as earned.
    /// </summary>
    public static readonly Color Muted = Color.FromHex(0x5B5490);
    public static readonly Color Gem = Color.FromHex(0x7CF5C8);
}
