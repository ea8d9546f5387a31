/*
 * Names the stages of an engine frame, with Idle as the default value.
 */
namespace Hopbeat.Platform;

public enum FramePhase
{
    Idle,
    Input,
    Fixed,
    Start,
    Update,
    Coroutines,
    LateUpdate,
    Gui,
    Render,
    Cleanup,
}
