/*
 * Checks which component hooks run, and in what order, when objects are created, switched on and
 * off, reparented or destroyed. Named cases sit in a dictionary, and one theory runs each of them
 * on a new Scene, which owns an engine and the journal its recorders write to. A case acts on the
 * objects, runs frames, then calls Expect, which compares the journal and empties it, so the
 * checks in a case depend on their order. The separate facts cover delayed waking during
 * construction, prefab copies, and how lookups treat destroyed or inactive objects.
 */
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Core;

/// <summary>
/// The order of component hooks over activation changes. Each case drives one engine and checks
/// the journal of hooks after every step: what ran since the previous check, in order.
/// </summary>
public sealed class LifecycleTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TestEngine T = new();
        /// <summary>
        /// One list shared by the recorders of a scene, so entries of different components
        /// interleave in the order they ran. Recorders that are not built through Make must be
        /// given this same list to show up in Expect.
        /// </summary>
        public readonly List<string> J = new();

        /// <summary>
        /// With an active parent or none, Awake and OnEnable run inside AddComponent, so both are
        /// already in the journal when this returns.
        /// </summary>
        public HookRecorder Make(string label, Transform? parent = null, Action? onUpdate = null)
        {
            var go = new GameObject(label, parent);
            return go.AddComponent(new HookRecorder(J, label, onUpdate));
        }

        /// <summary>
        /// The object is switched off before the component is added. The other way round, the
        /// journal would already hold Awake, OnEnable and OnDisable.
        /// </summary>
        public HookRecorder MakeInactive(string label)
        {
            var go = new GameObject(label);
            go.SetActive(false);
            return go.AddComponent(new HookRecorder(J, label));
        }

        /// <summary>
        /// Compares the entire journal, so an extra hook fails as surely as a missing one, and an
        /// empty string asserts that nothing ran. The journal is cleared only after a match.
        /// </summary>
        public void Expect(string hooks)
        {
            Assert.Equal(hooks, string.Join(" ", J));
            J.Clear();
        }

        public void Frame() => T.Frames(1);

        /// <summary>Runs the first frame, so that what was made has started, and forgets its hooks.</summary>
        public void Settle()
        {
            Frame();
            J.Clear();
        }

        /// <summary>Makes a driver "d" that runs the action in its second Update, on the second frame.</summary>
        public void OnSecondUpdate(Action act)
        {
            // Each call has its own counter, captured by the lambda. The first Update raises it to
            // 1 and does nothing, the second raises it to 2 and acts, and later ones pass 2, so
            // the action runs once.
            int frame = 0;
            Make("d", onUpdate: () =>
            {
                if (++frame == 2)
                {
                    act();
                }
            });
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>A started component switched off and on again: no second Awake or Start, no updates while off.</summary>
    private static void OffAndOn(Scene s, Action<HookRecorder, bool> set)
    {
        // The setter is passed in so that SetActive and enabled are held to one identical
        // sequence. Settle swallows Awake, OnEnable and Start, so a repeat of any of them would
        // show up in the checks below.
        var a = s.Make("a");
        s.Settle();
        set(a, false);
        s.Expect("a.OnDisable");
        s.Frame();
        s.Expect("");
        set(a, true);
        s.Expect("a.OnEnable");
        s.Frame();
        s.Expect("a.Update a.Late");
    }

    /// <summary>"n" came to life in the driver's second Update: it wakes at once and starts on the next frame.</summary>
    private static void ExpectWokenMidUpdate(Scene s)
    {
        // Settle uses up the driver's first Update, so the next frame is the one in which it acts.
        s.Settle();
        s.Frame();
        // "n" wakes between the driver's Update and LateUpdate, yet gets neither Start, Update nor
        // LateUpdate in this frame.
        s.Expect("d.Update n.Awake n.OnEnable d.Late");
        s.Frame();
        // The pending Start runs ahead of the frame's updates, even ahead of the older driver's.
        s.Expect("n.Start d.Update n.Update d.Late n.Late");
    }

    /// <summary>
    /// Keys double as test names. The index initializer overwrites an earlier entry with the same
    /// key instead of throwing, so a repeated name would silently drop a case.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Cases = new()
    {
        ["created active"] = s =>
        {
            s.Make("a");
            s.Expect("a.Awake a.OnEnable");
            s.Frame();
            s.Expect("a.Start a.Update a.Late");
            s.Frame();
            s.Expect("a.Update a.Late");
        },
        ["created inactive wakes only when activated"] = s =>
        {
            var a = s.MakeInactive("a");
            s.Expect("");
            s.Frame();
            s.Expect("");
            a.gameObject.SetActive(true);
            s.Expect("a.Awake a.OnEnable");
            s.Frame();
            s.Expect("a.Start a.Update a.Late");
        },
        ["SetActive false then true: no second Awake or Start"] = s => OffAndOn(s, (a, on) => a.gameObject.SetActive(on)),
        ["parent deactivated silences the child"] = s =>
        {
            var p = s.Make("p");
            var c = s.Make("c", p.transform);
            s.Settle();
            p.gameObject.SetActive(false);
            // Deactivation reaches the parent's component first, then the child's, and both hooks
            // run inside SetActive, before any frame.
            s.Expect("p.OnDisable c.OnDisable");
            // The child's own flag is untouched; only its effective state follows the parent. That
            // is why reactivating the parent is enough to bring it back.
            Assert.True(c.gameObject.ActiveSelf);
            Assert.False(c.gameObject.activeInHierarchy);
            s.Frame();
            s.Expect("");
            p.gameObject.SetActive(true);
            s.Expect("p.OnEnable c.OnEnable");
            s.Frame();
            s.Expect("p.Update c.Update p.Late c.Late");
        },
        ["inactive child stays asleep when its parent is toggled"] = s =>
        {
            var p = s.Make("p");
            var c = s.Make("c", p.transform);
            // Switched off by its own flag, and the OnDisable this causes is dropped by Settle.
            // The parent's toggle must then leave "c" out altogether.
            c.gameObject.SetActive(false);
            s.Settle();
            p.gameObject.SetActive(false);
            p.gameObject.SetActive(true);
            s.Expect("p.OnDisable p.OnEnable");
            s.Frame();
            s.Expect("p.Update p.Late");
        },
        ["child parented under an inactive object goes quiet"] = s =>
        {
            var holder = new GameObject("holder");
            holder.SetActive(false);
            var a = s.Make("a");
            s.Settle();
            // Moving under an inactive holder disables the component during the SetParent call,
            // just as deactivating it would.
            a.transform.SetParent(holder.transform);
            s.Expect("a.OnDisable");
            s.Frame();
            s.Expect("");
        },
        ["enabled toggled"] = s => OffAndOn(s, (a, on) => a.enabled = on),
        ["disabled before its first frame: Start waits for enabling"] = s =>
        {
            var a = s.Make("a");
            // Awake and OnEnable have already run inside Make, so only Start is still owed.
            // Enabling later gives OnEnable at once, but Start waits for the next frame.
            a.enabled = false;
            s.Expect("a.Awake a.OnEnable a.OnDisable");
            s.Frame();
            s.Expect("");
            a.enabled = true;
            s.Expect("a.OnEnable");
            s.Frame();
            s.Expect("a.Start a.Update a.Late");
        },
        ["destroyed between frames: gone at the end of the next frame"] = s =>
        {
            var a = s.Make("a");
            s.Settle();
            EngineObject.Destroy(a.gameObject);
            // Destroy only marks the object: no hook has run and it still compares as not null. It
            // gets one more full Update and LateUpdate before OnDisable and OnDestroy.
            s.Expect("");
            Assert.True(a.gameObject != null);
            s.Frame();
            s.Expect("a.Update a.Late a.OnDisable a.OnDestroy");
            Assert.True(a == null);
            s.Frame();
            s.Expect("");
        },
        ["destroyed from another component's Update"] = s =>
        {
            // Declared before the driver so that the lambda can capture it, and assigned after, so
            // that the driver updates first. The action runs on the second frame, when the
            // variable is set.
            HookRecorder? t = null;
            s.OnSecondUpdate(() => EngineObject.Destroy(t!.gameObject));
            t = s.Make("t");
            s.Frame();
            s.Expect("d.Awake d.OnEnable t.Awake t.OnEnable d.Start t.Start d.Update t.Update d.Late t.Late");
            s.Frame();
            // "t" updates after the driver that destroyed it, and still gets both Update and
            // LateUpdate in that frame.
            s.Expect("d.Update t.Update d.Late t.Late t.OnDisable t.OnDestroy");
            s.Frame();
            s.Expect("d.Update d.Late");
        },
        ["one component destroyed, its neighbour goes on"] = s =>
        {
            var a = s.Make("a");
            var b = a.gameObject.AddComponent(new HookRecorder(s.J, "b"));
            s.Settle();
            EngineObject.Destroy(a);
            s.Frame();
            s.Expect("a.Update b.Update a.Late b.Late a.OnDisable a.OnDestroy");
            s.Frame();
            s.Expect("b.Update b.Late");
            // "a" was added to the object first, so getting "b" back shows that the destroyed
            // component no longer answers the lookup.
            Assert.Same(b, b.gameObject.GetComponent<HookRecorder>());
        },
        ["created inside another component's Update"] = s =>
        {
            s.OnSecondUpdate(() => s.Make("n"));
            ExpectWokenMidUpdate(s);
        },
        ["activated inside another component's Update"] = s =>
        {
            HookRecorder? n = null;
            s.OnSecondUpdate(() => n!.gameObject.SetActive(true));
            n = s.MakeInactive("n");
            ExpectWokenMidUpdate(s);
        },
        ["created and destroyed in the same Update never starts"] = s =>
        {
            // "n" wakes inside Make and is torn down at the end of the same frame. Its Start would
            // have come on the next frame, so it never runs.
            s.OnSecondUpdate(() => EngineObject.Destroy(s.Make("n").gameObject));
            s.Settle();
            s.Frame();
            s.Expect("d.Update n.Awake n.OnEnable d.Late n.OnDisable n.OnDestroy");
            s.Frame();
            s.Expect("d.Update d.Late");
        },
        ["deactivates itself in its own Update: no LateUpdate"] = s =>
        {
            HookRecorder? a = null;
            // The lambda needs the variable that receives Make's result, hence the separate
            // declaration. OnDisable follows Update at once, and LateUpdate is skipped within the
            // same frame.
            a = s.Make("a", onUpdate: () => a!.gameObject.SetActive(false));
            s.Frame();
            s.Expect("a.Awake a.OnEnable a.Start a.Update a.OnDisable");
        },
        ["an object that was never active is destroyed without hooks"] = s =>
        {
            var a = s.MakeInactive("a");
            // The component never woke, so there is nothing to undo: neither OnDisable nor
            // OnDestroy is due, though the object still goes away.
            EngineObject.Destroy(a.gameObject);
            s.Frame();
            s.Expect("");
            Assert.True(a.gameObject == null);
        },
        ["destroying a parent destroys its children first"] = s =>
        {
            var p = s.Make("p");
            var c = s.Make("c", p.transform);
            s.Settle();
            EngineObject.Destroy(p.gameObject);
            s.Frame();
            // Teardown finishes the child's OnDisable and OnDestroy before touching the parent,
            // the reverse of deactivation, where the parent comes first.
            s.Expect("p.Update c.Update p.Late c.Late c.OnDisable c.OnDestroy p.OnDisable p.OnDestroy");
            Assert.True(c.gameObject == null);
            Assert.DoesNotContain(s.T.Engine.Objects, o => o.name is "p" or "c");
        },
        ["a component that throws is logged and the others go on"] = s =>
        {
            s.Make("bad", onUpdate: () => throw new InvalidOperationException("boom"));
            s.Make("good");
            s.Frame();
            // The failing component keeps its place: "bad" has its Update journalled before the
            // throw and still gets LateUpdate in the same frame.
            s.Expect("bad.Awake bad.OnEnable good.Awake good.OnEnable bad.Start good.Start bad.Update good.Update bad.Late good.Late");
            Assert.Contains(s.T.Lines(LogLevel.Error), l => l.Contains("boom") && l.Contains("'bad'"));
        },
    };

    /// <summary>
    /// Hands the runner names rather than delegates, so each case appears under readable text and
    /// is looked up again in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Hooks_run_in_order(string name)
    {
        // Disposed even when a check throws, so a failed case does not leave its engine behind.
        using var scene = new Scene();
        Cases[name](scene);
    }

    [Fact]
    public void Construction_scope_wakes_objects_after_their_fields_are_set()
    {
        using var s = new Scene();
        HookRecorder a, b;
        // While the scope is open, waking is held back. These recorders are made without a journal
        // or label, so both must be set before their first hook.
        using (s.T.Engine.BeginConstruction())
        {
            var root = new GameObject("root");
            a = root.AddComponent<HookRecorder>();
            a.journal = s.J;
            a.label = "a";
            a.configured = 7;
            var child = new GameObject("child", root.transform);
            b = child.AddComponent<HookRecorder>();
            b.journal = s.J;
            b.label = "b";
            b.configured = 8;
            var asleep = new GameObject("asleep", root.transform);
            asleep.AddComponent(new HookRecorder(s.J, "z"));
            // Switched off before the scope closes, so "z" is missing from every later check.
            asleep.SetActive(false);
            s.Expect("");
        }
        // Closing the scope wakes the active objects, parent before child, and Awake then sees the
        // values 7 and 8 assigned after AddComponent.
        s.Expect("a.Awake a.OnEnable b.Awake b.OnEnable");
        Assert.Equal(7, a.configuredSeenInAwake);
        Assert.Equal(8, b.configuredSeenInAwake);
        s.Frame();
        s.Expect("a.Start b.Start a.Update b.Update a.Late b.Late");
    }

    [Fact]
    public void Prefab_copies_wake_with_their_fields_set_and_carry_the_clone_mark()
    {
        using var s = new Scene();
        // Counts runs of the builder. The labels "tile1" and "tile2" show that each Instantiate
        // builds a new object.
        int built = 0;
        var prefab = new Prefab("Tile", parent =>
        {
            var go = new GameObject("Tile", parent);
            var r = go.AddComponent<HookRecorder>();
            r.journal = s.J;
            r.label = "tile" + ++built;
            // Assigned after AddComponent, yet Awake must already see 42, so Instantiate has to
            // hold back waking until the builder returns.
            r.configured = 42;
            return go;
        });
        var holder = new GameObject("holder");
        var first = EngineObject.Instantiate(prefab, holder.transform);
        var second = EngineObject.Instantiate(prefab);
        s.Expect("tile1.Awake tile1.OnEnable tile2.Awake tile2.OnEnable");
        Assert.Equal("Tile(Clone)", first.name);
        Assert.Same(holder.transform, first.transform.parent);
        Assert.Null(second.transform.parent);
        Assert.Equal(42, first.GetComponent<HookRecorder>()!.configuredSeenInAwake);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Destroyed_objects_compare_equal_to_null_and_leave_the_finds()
    {
        using var s = new Scene();
        var a = s.Make("a");
        a.gameObject.tag = "Player";
        Assert.Same(a.gameObject, GameObject.Find("a"));
        Assert.Same(a.gameObject, GameObject.FindWithTag("Player"));
        Assert.Same(a, EngineObject.FindObjectOfType<HookRecorder>());
        EngineObject.Destroy(a.gameObject);
        s.Frame();
        Assert.True(a == null);
        // Goes through the conversion to bool, a separate path from the == operator checked above.
        Assert.False(a);
        // Assert.Null tests the reference itself, so the lookups must return a real null and not a
        // destroyed object that merely compares equal to it.
        Assert.Null(GameObject.Find("a"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Null(EngineObject.FindObjectOfType<HookRecorder>());
    }

    [Fact]
    public void Finds_skip_inactive_objects_unless_asked()
    {
        using var s = new Scene();
        var a = s.MakeInactive("a");
        var root = new GameObject("root");
        var child = new GameObject("child", root.transform);
        child.AddComponent(new HookRecorder(s.J, "c"));
        // The child stays active by its own flag and is hidden only through its root, whereas "a"
        // is off itself. Both kinds must be skipped by default.
        root.SetActive(false);
        Assert.Null(GameObject.Find("a"));
        Assert.Null(GameObject.Find("root/child"));
        Assert.Null(EngineObject.FindObjectOfType<HookRecorder>());
        Assert.Same(a, EngineObject.FindObjectOfType<HookRecorder>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<HookRecorder>());
        Assert.NotNull(root.GetComponentInChildren<HookRecorder>(includeInactive: true));
        root.SetActive(true);
        Assert.Same(child, GameObject.Find("root/child"));
    }
}
