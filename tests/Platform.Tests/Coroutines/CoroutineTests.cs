/*
 * Checks when coroutines and delayed invokes run, wait, stop and fail, mostly by the frame number
 * at which something happened. Each test creates its own TestEngine, starts iterators on an Owner
 * component, advances a fixed number of frames and then reads captured locals. StartCoroutine runs
 * an iterator at once up to its first yield, on frame 0 in a new engine, so a loop that yields
 * null has ticked once more than the frames run. Unless a test sets another frame length, a second
 * is 60 frames.
 */
using System.Collections;
using Hopbeat.Platform;
using Hopbeat.Platform.Tests.Core;

namespace Hopbeat.Platform.Tests.Coroutines;

public sealed class CoroutineTests
{
    /// <summary>A component whose only job is to own timed sequences and invokes.</summary>
    private sealed class Owner : Component
    {
        /// <summary>
        /// Ping adds 1 and SecretPing adds 100, so the total tells which of them ran and how often:
        /// 101 means each ran once.
        /// </summary>
        public int pings;
        public readonly List<int> pingFrames = new();

        public void Ping()
        {
            pings++;
            pingFrames.Add(Time.frameCount);
        }

        /// <summary>
        /// Private, and reached only through the string "SecretPing" passed to Invoke. Renaming it
        /// would compile and then fail in the tests.
        /// </summary>
        private void SecretPing() => pings += 100;
    }

    /// <summary>An operation finished by hand, like a web request completing.</summary>
    private sealed class ManualOperation : AsyncOperation
    {
        /// <summary>
        /// Set by the test between frames; isDone and progress are both derived from it, so they
        /// cannot disagree.
        /// </summary>
        public bool done;
        public override bool isDone => done;
        public override float progress => done ? 1f : 0f;
    }

    private static Owner MakeOwner(string name = "owner") => new GameObject(name).AddComponent<Owner>();

    /// <summary>
    /// At 60 frames a second, 1 s of scaled time at half speed takes 120 frames, and at scale 0 it
    /// never passes, so the marker stays at -1. Realtime waits ignore the scale.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 1f, 60)]
    [InlineData(0.5f, false, 1f, 120)]
    [InlineData(0f, false, 1f, -1)]
    [InlineData(1f, true, 0.5f, 30)]
    [InlineData(0.5f, true, 1f, 60)]
    [InlineData(0f, true, 1f, 60)]
    public void A_time_wait_ends_on_the_first_frame_at_its_target(float timeScale, bool realtime, float seconds, int expectedFrame)
    {
        using var t = new TestEngine();
        Time.timeScale = timeScale;
        int endedAt = -1;
        IEnumerator Routine()
        {
            yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
            endedAt = Time.frameCount;
        }
        MakeOwner().StartCoroutine(Routine());
        t.Frames(300);
        Assert.Equal(expectedFrame, endedAt);
        Assert.Equal(300 / 60f, Time.unscaledTime, 3);
        Assert.Equal(300 / 60f * timeScale, Time.time, 3);
    }

    /// <summary>
    /// The rows with a wait of 0.025 s tell the two ways of counting apart: a wait is 1.5 frames,
    /// so ten make 15 frames from target to target, but 20 if each were rounded up at its resume.
    /// Likewise, 0.1 s at 0.03 s a frame gives 34, not 40.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.1f, false, 60)]
    [InlineData(1f / 60f, 0.025f, false, 15)]
    [InlineData(0.03f, 0.1f, false, 34)]
    [InlineData(1f / 60f, 0.025f, true, 15)]
    public void A_chain_of_waits_counts_from_each_target_not_from_each_resume(float frame, float wait, bool realtime, int expectedFrame)
    {
        using var t = new TestEngine(frameSeconds: frame);
        int endedAt = -1;
        double timeAtEnd = 0, timeBefore = 0;
        IEnumerator Chain()
        {
            for (int i = 0; i < 10; i++)
            {
                yield return realtime ? new WaitForSecondsRealtime(wait) : new WaitForSeconds(wait);
            }
            endedAt = Time.frameCount;
            timeAtEnd = Time.timeAsDouble;
            // Subtracting this frame's step gives the previous frame's time, which proves that the
            // chain did not end a frame late.
            timeBefore = Time.timeAsDouble - Time.deltaTime;
        }
        MakeOwner().StartCoroutine(Chain());
        t.Frames(100);
        Assert.Equal(expectedFrame, endedAt);
        // The end frame is the first whose time reaches the sum of the waits.
        double total = 10 * (double)wait;
        // The small margin absorbs rounding from the float waits and the summed frame times.
        Assert.True(timeAtEnd >= total - 1e-6, $"ended at {timeAtEnd}, before {total}");
        Assert.True(timeBefore < total - 1e-6, $"the frame before ({timeBefore}) had already reached {total}");
    }

    [Fact]
    public void Waits_for_a_condition_end_in_the_frame_the_condition_turns()
    {
        using var t = new TestEngine();
        bool flag = false, hold = true;
        int untilAt = -1, whileAt = -1;
        var journal = new List<string>();
        // The flags change inside a component's Update, and both waits must end in that same
        // frame, so conditions have to be tested after the updates have run.
        new GameObject("setter").AddComponent(new HookRecorder(journal, "setter", () =>
        {
            if (Time.frameCount == 5)
            {
                flag = true;
            }
            if (Time.frameCount == 8)
            {
                hold = false;
            }
        }));
        IEnumerator Until()
        {
            yield return new WaitUntil(() => flag);
            untilAt = Time.frameCount;
        }
        IEnumerator While()
        {
            yield return new WaitWhile(() => hold);
            whileAt = Time.frameCount;
        }
        var o = MakeOwner();
        o.StartCoroutine(Until());
        o.StartCoroutine(While());
        t.Frames(20);
        Assert.Equal(5, untilAt);
        Assert.Equal(8, whileAt);
    }

    [Fact]
    public void A_wait_for_an_operation_ends_once_it_is_done()
    {
        using var t = new TestEngine();
        var op = new ManualOperation();
        int endedAt = -1;
        IEnumerator Routine()
        {
            yield return op;
            endedAt = Time.frameCount;
        }
        MakeOwner().StartCoroutine(Routine());
        t.Frames(10);
        Assert.Equal(-1, endedAt);
        // Changed between frames, after ten frames of waiting, so frame 11 is the first that can
        // notice it.
        op.done = true;
        t.Frames(1);
        Assert.Equal(11, endedAt);
    }

    [Fact]
    public void A_nested_sequence_runs_inside_its_parent()
    {
        using var t = new TestEngine();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("i1@" + Time.frameCount);
            yield return null;
            log.Add("i2@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("i3@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            log.Add("o1@" + Time.frameCount);
            yield return Inner();
            log.Add("o2@" + Time.frameCount);
        }
        MakeOwner().StartCoroutine(Outer());
        t.Frames(40);
        // Both bodies run on frame 0 up to the inner null yield, which resumes on frame 1. The
        // half second then takes 30 frames, to 31, and the outer one goes on in that same frame.
        Assert.Equal(new[] { "o1@0", "i1@0", "i2@1", "i3@31", "o2@31" }, log);
    }

    [Fact]
    public void A_wait_for_another_sequence_resumes_in_the_frame_it_ends()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        int innerEnd = -1, outerEnd = -1, laterWaiterEnd = -1;
        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            innerEnd = Time.frameCount;
        }
        IEnumerator Outer()
        {
            yield return o.StartCoroutine(Inner());
            outerEnd = Time.frameCount;
        }
        var outer = o.StartCoroutine(Outer());
        IEnumerator WaitsForOuter()
        {
            // Waits on the handle of a sequence that is already running. One ending sets off the
            // next, so Inner, Outer and this one must all finish on frame 30, without losing a
            // frame per link.
            yield return outer;
            laterWaiterEnd = Time.frameCount;
        }
        o.StartCoroutine(WaitsForOuter());
        t.Frames(60);
        Assert.Equal(30, innerEnd);
        Assert.Equal(30, outerEnd);
        Assert.Equal(30, laterWaiterEnd);
        Assert.True(outer.isFinished);
    }

    /// <summary>
    /// The ways to interrupt a running sequence. A new value needs a row in the theory and a branch
    /// in its switch, which has no default and would otherwise do nothing.
    /// </summary>
    public enum Interruption
    {
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyComponent,
        StopCoroutine,
        StopAllCoroutines,
        DisableComponentOnly,
    }

    [Theory]
    [InlineData(Interruption.DeactivateObject, false)]
    [InlineData(Interruption.DeactivateParent, false)]
    [InlineData(Interruption.DestroyObject, false)]
    [InlineData(Interruption.DestroyComponent, false)]
    [InlineData(Interruption.StopCoroutine, false)]
    [InlineData(Interruption.StopAllCoroutines, false)]
    [InlineData(Interruption.DisableComponentOnly, true)]
    public void Sequences_stop_with_their_owner(Interruption how, bool keepsRunning)
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        var o = new GameObject("owner", parent.transform).AddComponent<Owner>();
        // Has no parent, so none of the interruptions touch it; its count shows that only the
        // chosen owner is affected.
        var bystander = MakeOwner("bystander");
        int ticks = 0, bystanderTicks = 0;
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        var co = o.StartCoroutine(Count(() => ticks++));
        bystander.StartCoroutine(Count(() => bystanderTicks++));
        t.Frames(3);
        // One tick inside StartCoroutine plus one for each of the three frames.
        Assert.Equal(4, ticks);
        switch (how)
        {
            case Interruption.DeactivateObject: o.gameObject.SetActive(false); break;
            case Interruption.DeactivateParent: parent.SetActive(false); break;
            case Interruption.DestroyObject: EngineObject.Destroy(o.gameObject); break;
            case Interruption.DestroyComponent: EngineObject.Destroy(o); break;
            case Interruption.StopCoroutine: o.StopCoroutine(co); break;
            case Interruption.StopAllCoroutines: o.StopAllCoroutines(); break;
            case Interruption.DisableComponentOnly: o.enabled = false; break;
        }
        int before = ticks;
        t.Frames(3);
        if (how is Interruption.DeactivateObject)
        {
            // Coming back does not bring the old sequence back.
            o.gameObject.SetActive(true);
        }
        // Switches the hierarchy back on for the last three frames, so a sequence that was merely
        // paused would tick again and fail the check.
        if (how is Interruption.DeactivateParent)
        {
            parent.SetActive(true);
        }
        t.Frames(3);
        if (keepsRunning)
        {
            // Disabling only the component does not pause its sequences: all six frames after the
            // interruption tick.
            Assert.Equal(before + 6, ticks);
        }
        else
        {
            // A destroy takes effect at the end of the frame, so that frame's tick still runs.
            int allowed = how is Interruption.DestroyObject or Interruption.DestroyComponent ? 1 : 0;
            Assert.Equal(before + allowed, ticks);
            Assert.True(co.isFinished);
        }
        // One tick at the start and nine frames, three before the interruption and six after.
        Assert.Equal(10, bystanderTicks);
    }

    [Fact]
    public void Stopping_one_sequence_releases_its_waiters_and_spares_the_rest()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        int otherTicks = 0, waiterEnd = -1;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
        IEnumerator Ticker()
        {
            while (true)
            {
                otherTicks++;
                yield return null;
            }
        }
        var forever = o.StartCoroutine(Forever());
        IEnumerator Waiter()
        {
            yield return forever;
            waiterEnd = Time.frameCount;
        }
        o.StartCoroutine(Waiter());
        o.StartCoroutine(Ticker());
        t.Frames(5);
        o.StopCoroutine(forever);
        t.Frames(5);
        // Stopping counts as ending for whoever waits on the handle: stopped after frame 5, it
        // frees the waiter on frame 6 rather than leaving it stuck.
        Assert.Equal(6, waiterEnd);
        Assert.Equal(11, otherTicks);
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing_but_warn()
    {
        using var t = new TestEngine();
        var go = new GameObject("sleeper");
        var o = go.AddComponent<Owner>();
        go.SetActive(false);
        bool ran = false;
        IEnumerator Routine()
        {
            // Stands before any yield, so even a single step of the iterator would set it.
            ran = true;
            yield break;
        }
        var co = o.StartCoroutine(Routine());
        t.Frames(2);
        Assert.False(ran);
        // The caller still gets a handle, already finished, so the refused start can be checked
        // like any other sequence.
        Assert.True(co.isFinished);
        Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("sleeper") && l.Contains("inactive"));
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ends_alone()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        int survivor = 0;
        IEnumerator Faulty()
        {
            // Yielding first moves the throw into a later frame, so it is raised while the engine
            // steps the sequences and not inside StartCoroutine.
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
        IEnumerator Survivor()
        {
            while (true)
            {
                survivor++;
                yield return null;
            }
        }
        var bad = o.StartCoroutine(Faulty());
        o.StartCoroutine(Survivor());
        t.Frames(5);
        Assert.True(bad.isFinished);
        // One tick at the start and five frames: the neighbour on the same owner misses none, not
        // even in the frame of the exception.
        Assert.Equal(6, survivor);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("sequence broke"));
    }

    [Fact]
    public void Invoke_calls_a_method_by_name_once_after_its_delay()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        o.Invoke(nameof(Owner.Ping), 0.5f);
        o.Invoke("SecretPing", 0.25f);
        Assert.True(o.IsInvoking(nameof(Owner.Ping)));
        t.Frames(60);
        // Half a second is 30 frames, and the list holds a single entry although 60 frames were
        // run, so the call does not repeat.
        Assert.Equal(new[] { 30 }, o.pingFrames);
        Assert.Equal(101, o.pings);
        Assert.False(o.IsInvoking(nameof(Owner.Ping)));
    }

    [Fact]
    public void CancelInvoke_by_name_or_all_and_unknown_names()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        o.Invoke(nameof(Owner.Ping), 0.5f);
        o.Invoke("SecretPing", 0.5f);
        t.Frames(10);
        // Ten frames are about 0.17 s, so neither call is due yet. Dropping one name must leave
        // the other pending, which then adds its 100 on its own.
        o.CancelInvoke(nameof(Owner.Ping));
        Assert.False(o.IsInvoking(nameof(Owner.Ping)));
        Assert.True(o.IsInvoking("SecretPing"));
        t.Frames(30);
        Assert.Equal(100, o.pings);

        o.Invoke(nameof(Owner.Ping), 0.1f);
        o.Invoke("SecretPing", 0.1f);
        // Without a name it drops both. Their delay of 0.1 s is 6 frames, so over the next 30
        // either one would have changed the total.
        o.CancelInvoke();
        t.Frames(30);
        Assert.Equal(100, o.pings);

        o.Invoke("NoSuchMethod", 0.1f);
        // Checked before another frame runs, so an unknown name has to be reported by Invoke
        // itself and not when the delay is over.
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("'NoSuchMethod'"));
        t.Frames(10);
    }

    [Fact]
    public void Invoke_waits_on_scaled_time()
    {
        using var t = new TestEngine();
        var o = MakeOwner();
        Time.timeScale = 0f;
        o.Invoke(nameof(Owner.Ping), 0.1f);
        // A full second of real time passes while scaled time stands still, so none of the delay
        // is used up.
        t.Frames(60);
        Assert.Equal(0, o.pings);
        Time.timeScale = 1f;
        // At 60 frames a second, 6 frames are exactly the 0.1 s delay, counted from when scaled
        // time starts moving again.
        t.Frames(6);
        Assert.Equal(1, o.pings);
    }
}
