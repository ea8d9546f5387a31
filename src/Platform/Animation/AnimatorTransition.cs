namespace Hopbeat.Platform;

/// <summary>
/// A way out of a state: taken when all its conditions hold and, if it has an exit time, once the
/// state has played that far (in units of its clip length). A transition with no destination
/// goes back to the layer's default state.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(AnimatorConditionMode mode, string parameter)> conditions = new();

    internal AnimatorTransition(string? destination)
    {
        this.destination = destination;
    }

    public string? destination { get; }
    public bool hasExitTime;
    public float exitTime = 1f;

    public AnimatorTransition WhenTrigger(string trigger)
    {
        conditions.Add((AnimatorConditionMode.Trigger, trigger));
        return this;
    }

    public AnimatorTransition WhenBool(string flag, bool value)
    {
        conditions.Add((value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, flag));
        return this;
    }

    /// <summary>Waits until the state has played <paramref name="normalizedTime"/> of its clip.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}
