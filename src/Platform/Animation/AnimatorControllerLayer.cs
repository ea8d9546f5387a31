namespace Hopbeat.Platform;

/// <summary>One state machine of a controller; layers run side by side, later layers win where they drive the same property.</summary>
public sealed class AnimatorControllerLayer
{
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorControllerLayer(string name)
    {
        this.name = name;
    }

    public string name { get; }

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? defaultState;

    public IReadOnlyList<AnimatorState> States => states;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) != null)
        {
            throw new ArgumentException($"layer '{this.name}' already has a state '{name}'");
        }
        var s = new AnimatorState(name, clip);
        states.Add(s);
        defaultState ??= name;
        return s;
    }

    /// <summary>A transition checked from every state (except its own destination).</summary>
    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
        {
            if (s.name == name)
            {
                return s;
            }
        }
        return null;
    }
}
