namespace Hopbeat.Platform;

public enum AnimatorConditionMode
{
    /// <summary>The trigger is set; taking the transition consumes it.</summary>
    Trigger,

    /// <summary>The flag is true.</summary>
    If,

    /// <summary>The flag is false.</summary>
    IfNot,
}
