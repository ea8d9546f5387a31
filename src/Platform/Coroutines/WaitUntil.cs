namespace Hopbeat.Platform;

/// <summary>Waits until the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition)
    {
        _condition = condition;
    }

    public override bool keepWaiting => !_condition();
}
