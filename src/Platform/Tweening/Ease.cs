/*
 * Names the easing curves that EaseCurves.Evaluate maps to formulas, case by case.
 */
namespace Hopbeat.Platform;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    OutBack,
}
