/*
 * Chooses the built-in face a Text falls back on when its font is null.
 */
namespace Hopbeat.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
