namespace Hopbeat.Platform;

/// <summary>
/// An asynchronous scene load. Progress climbs over a few frames while the switch is prepared,
/// then the scene is built at the end of a frame and the operation reports 1 and done.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly int targetIndex;
    internal int framesLeft;
    internal readonly int totalFrames;
    private bool _done;

    internal SceneLoadOperation(int targetIndex, int frames)
    {
        this.targetIndex = targetIndex;
        totalFrames = Math.Max(1, frames);
        framesLeft = totalFrames;
    }

    /// <summary>When false, loading stops at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override bool isDone => _done;

    public override float progress => _done ? 1f : 0.9f * (totalFrames - framesLeft) / totalFrames;

    internal void Complete()
    {
        _done = true;
        RaiseCompleted();
    }
}
