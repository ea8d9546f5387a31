/*
 * Drives sequences and delayed calls from one list. Start runs a routine at once up to its first
 * wait; after that, Tick tests each entry's wait once a frame and calls Advance when it is over.
 * Advance steps the innermost enumerator and records the next wait in the Coroutine. Finish only
 * marks an entry as ended, and Tick removes marked entries after its passes, so the list never
 * shrinks while it is being walked.
 */
using System.Collections;

namespace Hopbeat.Platform;

/// <summary>
/// Runs timed sequences once per frame after Update. A time wait has an absolute target: a wait that
/// follows another wait in the same step counts from the earlier target, so a chain does not drift.
/// </summary>
public sealed class CoroutineScheduler
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();
    private bool _needsCompact;
    /// <summary>
    /// Set by Finish and cleared before each scan, it tells ResumeWaitersOfEndedSequences whether
    /// another round is needed.
    /// </summary>
    private bool _endedThisTick;

    internal CoroutineScheduler(Engine engine)
    {
        _engine = engine;
    }

    public int RunningCount => _running.Count;

    /// <summary>
    /// The first step runs inside this call, before the caller gets the handle. For an inactive or
    /// destroyed owner the handle is already finished, so a sequence that yields it does not hang.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because '{owner.gameObject.name}' is inactive");
            co.isFinished = true;
            return co;
        }
        co.stack.Push(routine);
        // Added before the first step, so a routine that stops its owner's sequences in that step
        // is found too.
        _running.Add(co);
        Advance(co);
        return co;
    }

    internal void StartInvoke(Component owner, string name, Action action, float delay)
    {
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            return;
        }
        var co = new Coroutine(owner)
        {
            kind = WaitKind.Invoke,
            target = _engine.Time.timeAsDouble + delay,
            setFrame = _engine.Time.frameCount,
            invokeName = name,
            invokeAction = action,
        };
        _running.Add(co);
    }

    internal void Stop(Coroutine co) => Finish(co);

    internal void StopAll(Component owner)
    {
        foreach (var co in _running)
        {
            // Entries with an invokeName are delayed calls, which CancelInvoke ends instead;
            // StopAllOn ends both kinds.
            if (co.owner == owner && co.invokeName == null)
            {
                Finish(co);
            }
        }
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var co in _running)
        {
            if (!co.isFinished && ReferenceEquals(co.owner.gameObjectField, go))
            {
                Finish(co);
            }
        }
    }

    /// <summary>
    /// A null name cancels every delayed call of the owner.
    /// </summary>
    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var co in _running)
        {
            if (co.owner == owner && co.invokeName != null && (name == null || co.invokeName == name))
            {
                Finish(co);
            }
        }
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var co in _running)
        {
            if (!co.isFinished && co.owner == owner && co.invokeName == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Safe to repeat, and it leaves the list alone because callers are iterating over it.
    /// </summary>
    private void Finish(Coroutine co)
    {
        if (!co.isFinished)
        {
            co.isFinished = true;
            co.stack.Clear();
            _needsCompact = true;
            _endedThisTick = true;
        }
    }

    internal void Tick()
    {
        var time = _engine.Time;
        _endedThisTick = false;
        // Fixed before the loop: entries that resumed code adds during the pass lie beyond it and
        // are first looked at next frame.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (co.isFinished || time.frameCount <= co.setFrame)
            {
                continue;
            }
            // An inactive owner ends the sequence for good; it does not pause until reactivation.
            if (!co.owner.gameObjectField!.activeInHierarchy || co.owner.destroyed)
            {
                Finish(co);
                continue;
            }
            bool ready;
            double resumedAt = double.NaN;
            bool realtime = false;
            switch (co.kind)
            {
                case WaitKind.Frame:
                    ready = true;
                    break;
                case WaitKind.Scaled:
                case WaitKind.Invoke:
                    ready = time.timeAsDouble >= co.target;
                    resumedAt = co.target;
                    break;
                case WaitKind.Realtime:
                    ready = time.unscaledTimeAsDouble >= co.target;
                    resumedAt = co.target;
                    realtime = true;
                    break;
                case WaitKind.Instruction:
                    ready = !SafeKeepWaiting(co);
                    break;
                case WaitKind.Operation:
                    ready = co.operation!.isDone;
                    break;
                case WaitKind.Other:
                    ready = co.other!.isFinished;
                    break;
                default:
                    ready = true;
                    break;
            }
            if (!ready)
            {
                continue;
            }
            if (co.kind == WaitKind.Invoke)
            {
                // Ended before the call, so IsInvoking no longer counts it inside the action, and
                // an action that throws is not run again.
                Finish(co);
                try
                {
                    co.invokeAction!();
                }
                catch (Exception e)
                {
                    _engine.ReportException(co.owner, e, "Invoke " + co.invokeName);
                }
                continue;
            }
            co.chainBase = resumedAt;
            co.chainRealtime = realtime;
            Advance(co);
        }
        // Must come before the compaction, since count refers to positions in the uncompacted
        // list.
        ResumeWaitersOfEndedSequences(count);
        if (_needsCompact)
        {
            _running.RemoveAll(static c => c.isFinished);
            _needsCompact = false;
        }
    }

    /// <summary>
    /// A sequence that waits for another one resumes in the frame the other ends, even when it was
    /// looked at earlier in the same pass. Chains of waiters settle in as many rounds as they are long.
    /// </summary>
    private void ResumeWaitersOfEndedSequences(int count)
    {
        var time = _engine.Time;
        // With A waiting for B and B for C, listed in that order, C's end lets round one resume B;
        // if B ends, round two resumes A. Advance stamps setFrame, so no entry resumes twice in
        // these rounds.
        while (_endedThisTick)
        {
            _endedThisTick = false;
            for (int i = 0; i < count; i++)
            {
                var co = _running[i];
                if (co.isFinished || co.kind != WaitKind.Other || time.frameCount <= co.setFrame || !co.other!.isFinished)
                {
                    continue;
                }
                if (!co.owner.gameObjectField!.activeInHierarchy || co.owner.destroyed)
                {
                    Finish(co);
                    continue;
                }
                // The end of another sequence carries no target time, so a following time wait
                // counts from now.
                co.chainBase = double.NaN;
                Advance(co);
            }
        }
    }

    private bool SafeKeepWaiting(Coroutine co)
    {
        try
        {
            return co.instruction!.keepWaiting;
        }
        catch (Exception e)
        {
            _engine.ReportException(co.owner, e, "a wait condition");
            Finish(co);
            // Reports "still waiting" so that Tick does not go on to advance the sequence just
            // ended.
            return true;
        }
    }

    /// <summary>Runs the sequence up to its next wait, or to its end.</summary>
    private void Advance(Coroutine co)
    {
        var time = _engine.Time;
        while (!co.isFinished && co.stack.Count > 0)
        {
            var e = co.stack.Peek();
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                _engine.ReportException(co.owner, ex, "a timed sequence");
                Finish(co);
                return;
            }
            // The step may have stopped its own sequence; recording a new wait on it would be
            // pointless.
            if (co.isFinished)
            {
                return;
            }
            if (!moved)
            {
                // A nested enumerator ran out, so the one that yielded it continues in the same
                // frame.
                co.stack.Pop();
                continue;
            }
            co.setFrame = time.frameCount;
            co.instruction = null;
            co.operation = null;
            co.other = null;
            switch (e.Current)
            {
                case null:
                    co.kind = WaitKind.Frame;
                    break;
                case WaitForSeconds w:
                    co.kind = WaitKind.Scaled;
                    // Counts from the earlier target only if that was on the same clock. Waits of
                    // 0.5 s begun at 10.0 aim for 10.5; resumed at 10.52, the next aims for 11.0,
                    // not 11.02.
                    co.target = (double.IsNaN(co.chainBase) || co.chainRealtime ? time.timeAsDouble : co.chainBase) + w.seconds;
                    break;
                case WaitForSecondsRealtime r:
                    co.kind = WaitKind.Realtime;
                    co.target = (double.IsNaN(co.chainBase) || !co.chainRealtime ? time.unscaledTimeAsDouble : co.chainBase) + r.seconds;
                    break;
                case YieldInstruction y:
                    co.kind = WaitKind.Instruction;
                    co.instruction = y;
                    break;
                case AsyncOperation op:
                    co.kind = WaitKind.Operation;
                    co.operation = op;
                    break;
                case Coroutine other:
                    co.kind = WaitKind.Other;
                    co.other = other;
                    break;
                case IEnumerator nested:
                    // Loops without leaving the frame and keeps chainBase, so a wait at the start
                    // of the nested routine still chains from the earlier target.
                    co.stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value waits one frame, as null does.
                    co.kind = WaitKind.Frame;
                    break;
            }
            // The base serves one wait only; Tick sets it again when a time wait ends.
            co.chainBase = double.NaN;
            return;
        }
        Finish(co);
    }
}
