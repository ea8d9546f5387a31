namespace Hopbeat.Platform;

/// <summary>Waits as long as the condition holds; it is tested once per frame.</summary>
public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _condition;

    public WaitWhile(Func<bool> condition)
    {
        _condition = condition;
    }

    public override bool keepWaiting => _condition();
}
