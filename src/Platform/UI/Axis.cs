/*
 * Distinguishes the horizontal direction (value 0) from the vertical one (value 1).
 */
namespace Hopbeat.Platform.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}
