namespace Hopbeat.Platform;

/// <summary>A state of a layer: the clip it plays and the transitions out of it.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> transitions = new();

    public AnimatorState(string name, AnimationClip? clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }
    public AnimationClip? clip;

    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float speed = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>A transition to <paramref name="destination"/>; add its conditions on the result.</summary>
    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state, taken when the clip has played to its end.</summary>
    public AnimatorTransition AddExitTransition()
    {
        var t = new AnimatorTransition(null) { hasExitTime = true, exitTime = 1f };
        transitions.Add(t);
        return t;
    }
}
