/*
 * Holds one sequence or delayed call for CoroutineScheduler, which sets kind and the matching wait
 * field whenever the sequence yields.
 */
using System.Collections;

namespace Hopbeat.Platform;

internal enum WaitKind
{
    Frame,
    Scaled,
    Realtime,
    Instruction,
    Operation,
    Other,
    Invoke,
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind kind;
    internal double target;
    internal int setFrame;
    internal YieldInstruction? instruction;
    internal AsyncOperation? operation;
    internal Coroutine? other;
    /// <summary>
    /// The target of the time wait that just ended, on the clock chainRealtime tells; NaN means the
    /// next wait counts from now.
    /// </summary>
    internal double chainBase = double.NaN;
    internal bool chainRealtime;
    internal string? invokeName;
    internal Action? invokeAction;

    internal Coroutine(Component owner)
    {
        this.owner = owner;
    }

    public bool isFinished { get; internal set; }
}
