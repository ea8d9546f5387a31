using Hopbeat.Game;
using Hopbeat.Platform;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Holds the game scene back for a moment once it is ready, so the bar is seen full at 100%
/// before the switch; without it the last frame drawn would show the bar short of the end.
/// </summary>
public sealed class LoadingHold : Component
{
    public LoadingScreen? screen;
    public float holdSeconds = 0.2f;

    private SceneLoadOperation? _held;
    private float _fullFor;

    public override void LateUpdate()
    {
        if (screen?.currentLoadingOperation is not SceneLoadOperation op)
        {
            return;
        }
        if (op != _held)
        {
            _held = op;
            _fullFor = 0f;
            op.allowSceneActivation = false;
        }
        // The load reports 0.9 once it only waits for the switch.
        if (op.progress < 0.9f)
        {
            return;
        }
        screen.SetProgress(1f);
        _fullFor += Time.unscaledDeltaTime;
        if (_fullFor >= holdSeconds)
        {
            op.allowSceneActivation = true;
        }
    }
}
