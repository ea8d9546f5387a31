/*
 * Advances the running tweens each frame, from AfterCoroutines through Step to Advance, which
 * works out the eased value and applies it along with the callbacks. Callbacks may start or kill
 * tweens while Step is walking _tweens, so _stepping guards that list: new tweens wait in _added,
 * and killed ones are only marked inactive until the sweep at the end. Outside a step, Add and
 * Kill change _tweens at once.
 */
namespace Hopbeat.Platform;

/// <summary>Steps every tween once per frame on scaled time, after the timed sequences.</summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private bool _stepping;

    public int ActiveCount => _tweens.Count + _added.Count;

    public Tween Add(Tween t)
    {
        (_stepping ? _added : _tweens).Add(t);
        return t;
    }

    public override void AfterCoroutines() => Step(Engine.Time.deltaTime);

    internal void Step(float dt)
    {
        _stepping = true;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.isActive)
            {
                continue;
            }
            Advance(t, dt);
        }
        _stepping = false;
        _tweens.RemoveAll(static t => !t.isActive);
        if (_added.Count > 0)
        {
            // Joined after the loop, so a tween started by a callback takes its first step next
            // frame.
            _tweens.AddRange(_added);
            _added.Clear();
        }
    }

    private static void Advance(Tween t, float dt)
    {
        if (t.delay > 0f)
        {
            t.delay -= dt;
            if (t.delay > 0f)
            {
                return;
            }
            // Time left over after the delay counts towards the tween: 0.1 s of delay and a 0.25 s
            // frame leave 0.15 s to play.
            dt = -t.delay;
            t.delay = 0f;
        }
        if (!t.started)
        {
            t.started = true;
            if (!t.fromSet)
            {
                // Read only now, after the delay, so the tween starts from wherever the transform
                // has got to by then.
                t.from = t.Read();
            }
        }
        t.elapsed += dt;
        // One long frame can span several cycles: with a duration of 1 and elapsed at 2.5, a fresh
        // endless tween counts two cycles, then applies the value at 0.5. The end values of the
        // cycles passed over are not applied.
        while (true)
        {
            float d = t.duration;
            float local = d <= 0f ? 1f : Math.Min(t.elapsed / d, 1f);
            // Odd cycles of a yoyo run from "to" back to "from": between 0 and 10, an eased 0.25
            // gives 7.5.
            bool backwards = t.loopType == LoopType.Yoyo && (t.loopsDone & 1) == 1;
            float p = EaseCurves.Evaluate(t.ease, local);
            float v = backwards ? t.to + (t.from - t.to) * p : t.from + (t.to - t.from) * p;
            if (local < 1f)
            {
                Apply(t, v);
                return;
            }
            t.loopsDone++;
            if (t.loops > 0 && t.loopsDone >= t.loops)
            {
                Apply(t, v);
                // Cleared before onComplete runs, so a Kill of this tween from the callback
                // returns at once.
                t.isActive = false;
                t.isComplete = true;
                t.onComplete?.Invoke();
                return;
            }
            t.elapsed -= d <= 0f ? t.elapsed : d;
            if (d <= 0f)
            {
                // Zero-length cycles repeating for ever: show the end and go on next frame.
                Apply(t, v);
                return;
            }
        }
    }

    private static void Apply(Tween t, float v)
    {
        t.Write(v);
        t.onValue?.Invoke(v);
        t.onUpdate?.Invoke();
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!t.isActive)
        {
            return;
        }
        t.isActive = false;
        _added.Remove(t);
        if (complete)
        {
            // A yoyo with an even count finishes where it began: 2 loops end at "from", 3 at "to".
            // An endless one is put at "to".
            t.Write(t.loopType == LoopType.Yoyo && t.loops > 0 && (t.loops & 1) == 0 ? t.from : t.to);
            t.isComplete = true;
            t.onComplete?.Invoke();
        }
        if (!_stepping)
        {
            _tweens.Remove(t);
        }
    }

    /// <summary>Kills the tweens of one target (a transform, or the id given to a value tween).</summary>
    public int KillTarget(object target, bool complete = false)
    {
        // Called for every destroyed object: walks both lists without building anything.
        int n = KillIn(_tweens, target, complete) + KillIn(_added, target, complete);
        if (!_stepping && n > 0)
        {
            _tweens.RemoveAll(static t => !t.isActive);
            _added.RemoveAll(static t => !t.isActive);
        }
        return n;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.isActive && ReferenceEquals(t.id, target))
            {
                t.isActive = false;
                if (complete)
                {
                    t.Write(t.to);
                    t.isComplete = true;
                    t.onComplete?.Invoke();
                }
                n++;
            }
        }
        return n;
    }

    /// <summary>Discards every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
        {
            t.isActive = false;
        }
        foreach (var t in _added)
        {
            t.isActive = false;
        }
        _added.Clear();
        if (!_stepping)
        {
            _tweens.Clear();
        }
    }

    internal bool KillTargetDryRun(object target)
    {
        foreach (var t in _tweens)
        {
            // Killed tweens can stay listed until a step ends, so the reference match alone is not
            // enough.
            if (t.isActive && ReferenceEquals(t.id, target))
            {
                return true;
            }
        }
        foreach (var t in _added)
        {
            if (t.isActive && ReferenceEquals(t.id, target))
            {
                return true;
            }
        }
        return false;
    }

    public override void SceneUnloading() => KillAll();
}
