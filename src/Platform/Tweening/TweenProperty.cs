/*
 * Lists what a tween can drive; each X, Y, Z run must stay consecutive because Tween.Write
 * subtracts members to find the axis.
 */
namespace Hopbeat.Platform;

public enum TweenProperty
{
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    Scale,
    ScaleX,
    ScaleY,
    ScaleZ,
    Value,
}
