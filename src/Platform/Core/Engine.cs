/*
 * Runs the game: holds the live objects and components, wakes and destroys them, and drives
 * components and subsystems through each frame. A component enters through OnComponentAdded, wakes
 * in WakeAndEnable (at once, or when the outermost construction scope ends), gets its Start in
 * RunStarts and from then on is called by RunHook. QueueDestroy collects destroys, which Step
 * carries out in its last phase through FlushDestroys. Flags on the component (awoken,
 * enabledCallbackDone, inStartQueue, started) keep hooks paired and unrepeated; they change before
 * the hook runs, because a hook may call back into the engine.
 */
using System.Diagnostics;

namespace Hopbeat.Platform;

/// <summary>
/// The running engine: the objects of the loaded scenes, the frame loop and the subsystems. One
/// engine runs at a time; the static facades (Time, Input, Scenes, PrefsStore...) reach it
/// through <see cref="Current"/>. A test creates a fresh engine for each case.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private static Engine? _current;

    private readonly List<GameObject> _objects = new();
    /// <summary>
    /// In the order added, which is the order hooks run in. A destroyed component leaves a null in
    /// its slot until CompactLive, so indexes stay valid during a pass.
    /// </summary>
    private readonly List<Component> _live = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    // Sized for a busy frame up front, so the first destroys of a run do not grow them mid-play.
    private readonly List<EngineObject> _destroyQueue = new(32);
    /// <summary>
    /// The life is what LifeOf gave for the target at the time of the request; it is compared again
    /// when the destroy falls due.
    /// </summary>
    private readonly List<(EngineObject target, double at, int life)> _delayedDestroys = new(32);
    private readonly List<EngineSystem> _systems = new();
    private readonly List<Component> _constructionAwake = new();
    private int _constructionDepth;
    private int _deadComponents;

    public static Engine Current => _current ?? throw new InvalidOperationException("no engine is running");
    public static bool HasCurrent => _current != null;

    public EngineOptions Options { get; }

    /// <summary>The engine's settings, parsed from <see cref="EngineOptions.Settings"/> (again only after they change).</summary>
    public EngineSettings Settings => EngineSettings.Of(Options);
    public TimeState Time { get; } = new();
    public InputState Input { get; }
    public CoroutineScheduler Coroutines { get; }
    public SceneManager Scenes { get; }
    public TweenSystem Tweens { get; }
    public ScreenState Screen { get; } = new();
    public PrefsFile Prefs { get; }
    public ApplicationState App { get; }

    /// <summary>The phase being run, for code that must know whether it is inside the frame loop.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        App = new ApplicationState(Options);
        // Set before the subsystems are built, so that code reaching for Current during their
        // construction finds this engine.
        _current = this;
        Log.Configure(App.LogFolder, App.appName, Options.LogToStdErr);
        if (Options.Version.Length > 0)
        {
            // Each start begins its stretch of the log with what is running.
            Log.Info($"{Options.Title} {Options.Version} starting ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version})");
        }
        Prefs = new PrefsFile(Path.Combine(App.persistentDataPath, "prefs.json"));
        Input = new InputState(Options.InputSource ?? new ScriptedInput());
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenSystem();
        AddSystem(Tweens);
        AddSystem(new WebRequestSystem());
        AddSystem(new PhysicsSystem());
        AddSystem(new UI.UISystem());
        // The clocks come before the AudioSystem below, which is handed Time.clock. Without a
        // clock in the options, a headless engine gets a ManualClock, while the world clock falls
        // back to the system's either way.
        Time.UseClock(Options.Clock ?? (Options.Headless ? new ManualClock() : SystemClock.Instance));
        Time.UseWorldClock(Options.WorldClock ?? SystemClock.Instance);
        AddSystem(new AudioSystem(clock: Time.clock));
        Rendering = AddSystem(new RenderWorld());
        Time.fixedDeltaTime = Options.FixedDeltaTime;
        Screen.Set(Options.Width, Options.Height);
    }

    public IReadOnlyList<EngineSystem> Systems => _systems;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        // The order of adding is the order systems are called in within each phase; Dispose goes
        // through them backwards.
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Live game objects, roots and children, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Groups object creation so that Awake and OnEnable run only once every object and field of
    /// the group is set, as for objects loaded with a scene or built from a prefab.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        // Scopes nest: with two open, closing the inner one brings the depth from 2 to 1 and wakes
        // nothing. A scope left undisposed would hold back Awake for everything built later.
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        if (--_constructionDepth > 0)
        {
            return;
        }
        // Awake may build more objects; those join the list and wake in turn.
        for (int i = 0; i < _constructionAwake.Count; i++)
        {
            // Activity is checked now, not when the component was listed: an object switched off
            // during construction is passed over, and Propagate wakes its components when it
            // becomes active.
            var c = _constructionAwake[i];
            if (!c.destroyed && c.gameObjectField != null && c.gameObjectField.activeInHierarchy)
            {
                WakeAndEnable(c);
            }
        }
        // When an Awake above opens and closes its own scope, the inner call runs and clears this
        // list too, which ends the outer loop.
        _constructionAwake.Clear();
        if (_prewarmed.Count > 0)
        {
            ParkPrewarmed();
        }
    }

    internal void Register(GameObject go)
    {
        go.sceneHandle = Scenes.CurrentHandle;
        go.registered = true;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.liveIndex = _live.Count;
        _live.Add(c);
        if (c.gameObject.activeInHierarchy)
        {
            if (_constructionDepth > 0)
            {
                _constructionAwake.Add(c);
            }
            else
            {
                WakeAndEnable(c);
            }
        }
    }

    /// <summary>
    /// Brings a component as far as its state allows: Awake if it has not run, then OnEnable if the
    /// component is enabled and has not had it, then a place in the start queue. Calling it on one
    /// already enabled does nothing.
    /// </summary>
    private void WakeAndEnable(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            Guard(c, "Awake", static x => x.Awake());
            // Awake may have destroyed the component or switched its object off, in which case
            // OnEnable must wait or not come at all.
            if (c.destroyed || c.gameObjectField == null || !c.gameObjectField.activeInHierarchy)
            {
                return;
            }
        }
        if (c.enabledField && !c.enabledCallbackDone)
        {
            c.enabledCallbackDone = true;
            Guard(c, "OnEnable", static x => x.OnEnable());
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        // A component switched off and on before the Start phase gets OnEnable twice but is queued
        // once.
        if (!c.started && !c.inStartQueue)
        {
            c.inStartQueue = true;
            _startQueue.Add(c);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.gameObjectField == null || !c.gameObjectField.activeInHierarchy || c.destroyed)
        {
            return;
        }
        if (c.enabledField)
        {
            // The component waits in _constructionAwake, and EndConstruction will act on the
            // enabled flag as it stands then.
            if (_constructionDepth > 0 && !c.awoken)
            {
                return;
            }
            WakeAndEnable(c);
        }
        else if (c.enabledCallbackDone)
        {
            // Reached only if OnEnable was raised, so a component that disables itself within its
            // first Awake gets neither hook.
            c.enabledCallbackDone = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object and its subtree, raising enable and disable hooks.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool parentActive = go.transform.parent == null || go.transform.parent.gameObject.activeInHierarchyCached;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        // Active needs the object's own flag and an active parent. Hooks run only where the result
        // differs from the cached value, and the new value is stored first so that they see it.
        bool now = parentActive && go.activeSelf && !go.destroyed;
        bool was = go.activeInHierarchyCached;
        go.activeInHierarchyCached = now;
        if (now != was)
        {
            if (now)
            {
                // Copy: a hook may add components.
                for (int i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.destroyed)
                    {
                        continue;
                    }
                    if (_constructionDepth > 0 && !c.awoken)
                    {
                        // An object may be switched off and on again during construction, and its
                        // components must be listed just once.
                        if (!_constructionAwake.Contains(c))
                        {
                            _constructionAwake.Add(c);
                        }
                        continue;
                    }
                    WakeAndEnable(c);
                    // A hook switched this object off again. That nested call has already dealt
                    // with the subtree, so going on with the stale value of now would enable
                    // children under an inactive parent.
                    if (!go.activeInHierarchyCached)
                    {
                        return;
                    }
                }
            }
            else
            {
                for (int i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.enabledCallbackDone && !c.destroyed)
                    {
                        c.enabledCallbackDone = false;
                        Guard(c, "OnDisable", static x => x.OnDisable());
                    }
                }
                // Runs after the OnDisable hooks, so a coroutine started in one of them is stopped
                // as well. Disabling a single component does not come through here.
                Coroutines.StopAllOn(go);
            }
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            Propagate(kids[i].gameObject, now);
        }
    }

    internal void NotifyHierarchyChanged(Transform t) => HierarchyChanged?.Invoke(t);

    /// <summary>Raised when a transform's parent or sibling order changes (UI layout listens).</summary>
    public event Action<Transform>? HierarchyChanged;

    internal void MarkPersistent(GameObject go)
    {
        // Marked on the root because UnloadSceneObjects looks at roots alone; the whole tree
        // survives with it.
        var root = go.transform.root.gameObject;
        root.persistent = true;
    }

    internal void QueueDestroy(EngineObject? target, float delay)
    {
        // A second request for a queued target is dropped. A delayed request does not set
        // destroyQueued, so an immediate one can still overtake it.
        if (target is null || target.destroyed || target.destroyQueued)
        {
            return;
        }
        if (delay > 0f)
        {
            // A delay of 2 requested at time 10 is due at 12 and is taken up by the first
            // FlushDestroys at or after that.
            _delayedDestroys.Add((target, Time.time + delay, LifeOf(target)));
            return;
        }
        target.destroyQueued = true;
        _destroyQueue.Add(target);
    }

    private static int LifeOf(EngineObject target) => target switch
    {
        GameObject go => go.life,
        Component c => c.gameObjectField?.life ?? 0,
        _ => 0,
    };

    /// <summary>Destroys now, without waiting for the end of the frame (scene teardown, tests).</summary>
    public void DestroyImmediate(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.destroyed)
        {
            return;
        }
        if (go.recycledCopy != null && TryPark(go))
        {
            return;
        }
        // Children first, as a parent's OnDestroy may still look at itself but not at live children.
        for (int i = go.transform.children.Count - 1; i >= 0; i--)
        {
            // Walked backwards because a destroyed child detaches itself and so leaves this list.
            DestroyGameObject(go.transform.children[i].gameObject);
        }
        if (go.activeInHierarchyCached)
        {
            for (int i = 0; i < go.components.Count; i++)
            {
                var c = go.components[i];
                if (c.enabledCallbackDone && !c.destroyed)
                {
                    c.enabledCallbackDone = false;
                    Guard(c, "OnDisable", static x => x.OnDisable());
                }
            }
        }
        go.activeInHierarchyCached = false;
        Coroutines.StopAllOn(go);
        Tweens.KillTarget(go.transform);
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (!c.destroyed)
            {
                if (c.awoken)
                {
                    Guard(c, "OnDestroy", static x => x.OnDestroy());
                }
                MarkComponentDead(c);
            }
        }
        // Detached and flagged only after the hooks, which can still read the object. The systems
        // hear of it last, when it is out of _objects.
        go.transform.SetParent(null, false);
        go.destroyed = true;
        _objects.Remove(go);
        foreach (var s in _systems)
        {
            s.ObjectDestroyed(go);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.destroyed)
        {
            return;
        }
        if (c.enabledCallbackDone)
        {
            c.enabledCallbackDone = false;
            Guard(c, "OnDisable", static x => x.OnDisable());
        }
        Coroutines.StopAll(c);
        if (c.awoken)
        {
            Guard(c, "OnDestroy", static x => x.OnDestroy());
        }
        MarkComponentDead(c);
        c.gameObjectField?.components.Remove(c);
    }

    private void MarkComponentDead(Component c)
    {
        c.destroyed = true;
        if (c.liveIndex >= 0)
        {
            _live[c.liveIndex] = null!;
            c.liveIndex = -1;
            _deadComponents++;
        }
    }

    /// <summary>Removes destroyed slots from the update list, keeping order.</summary>
    private void CompactLive()
    {
        if (_deadComponents == 0)
        {
            return;
        }
        // Slides the survivors down over the nulls: A, null, C becomes A, C, with C's liveIndex
        // going from 2 to 1 and one slot cut from the end.
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var c = _live[r];
            if (c is not null)
            {
                c.liveIndex = w;
                _live[w++] = c;
            }
        }
        _live.RemoveRange(w, _live.Count - w);
        _deadComponents = 0;
    }

    /// <summary>Advances one frame by <paramref name="realDeltaSeconds"/> of wall-clock time.</summary>
    public void Step(float realDeltaSeconds)
    {
        _current = this;
        Time.BeginFrame(realDeltaSeconds);
        Phase = FramePhase.Input;
        Input.BeginFrame(Screen);
        foreach (var s in _systems)
        {
            s.BeginFrame();
        }

        Phase = FramePhase.Fixed;
        // Zero steps means no FixedUpdate this frame. In each step the components go before the
        // systems, and inFixedStep is set for both.
        int steps = Time.TakeFixedSteps();
        for (int k = 0; k < steps; k++)
        {
            Time.inFixedStep = true;
            RunHook(static c => c.FixedUpdate());
            foreach (var s in _systems)
            {
                s.FixedStep(Time.fixedDeltaTime);
            }
            Time.inFixedStep = false;
        }

        Phase = FramePhase.Start;
        // Comes after the fixed steps, and RunHook skips what has not started. A component added
        // in one frame's Update therefore gets Start and its first Update in the next frame, and
        // FixedUpdate no sooner than the one after.
        RunStarts();

        Phase = FramePhase.Update;
        RunHook(static c => c.Update());

        Phase = FramePhase.Coroutines;
        Coroutines.Tick();
        foreach (var s in _systems)
        {
            s.AfterCoroutines();
        }

        Phase = FramePhase.LateUpdate;
        RunHook(static c => c.LateUpdate());
        foreach (var s in _systems)
        {
            s.EndUpdate();
        }

        Phase = FramePhase.Gui;
        DispatchGuiEvents();

        Phase = FramePhase.Render;
        foreach (var s in _systems)
        {
            s.Render();
        }

        Phase = FramePhase.Cleanup;
        // Destroys wait until drawing is done and come before the scene switch, so a queued object
        // still gets the rest of the frame's hooks.
        FlushDestroys();
        Scenes.ApplyPending();
        Phase = FramePhase.Idle;
    }

    private void RunStarts()
    {
        // Starts queued by another Start run in the same phase.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.inStartQueue = false;
                // Skipped components lose their place: one that was disabled before its Start is
                // queued again by its next OnEnable.
                if (c.started || c.destroyed || !c.isActiveAndEnabled)
                {
                    continue;
                }
                c.started = true;
                Guard(c, "Start", static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    private void RunHook(Action<Component> hook)
    {
        // Components added during the pass wait for their Start before updating.
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            // Checked at the moment of each call, since an earlier component in the pass may have
            // destroyed or disabled this one.
            if (c is null || !c.started || !c.enabledField || c.destroyed)
            {
                continue;
            }
            var go = c.gameObjectField;
            if (go == null || !go.activeInHierarchyCached)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                ReportException(c, e);
            }
        }
    }

    private void DispatchGuiEvents()
    {
        var events = Input.GuiEvents;
        for (int e = 0; e < events.Count; e++)
        {
            // Each event gets a pass of its own: three events mean three OnGUI calls per
            // component, and no events mean none.
            GuiEvent.current = events[e];
            RunHook(static c => c.OnGUI());
        }
        GuiEvent.current = default;
    }

    private void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            // Backwards, so that RemoveAt shifts only entries already visited. Those that are due
            // join the queue carried out below, in this same flush.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, at, life) = _delayedDestroys[i];
                if (Time.timeAsDouble >= at)
                {
                    _delayedDestroys.RemoveAt(i);
                    // A copy parked and reused since the request is a new object to the game.
                    if (LifeOf(target) == life)
                    {
                        QueueDestroy(target, 0f);
                    }
                }
            }
        }
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // Count is read again each time, so what an OnDestroy hook queues is destroyed in the
            // same flush.
            DestroyImmediate(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        CompactLive();
    }

    /// <summary>Tears down every object not marked to survive, for a scene switch.</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var s in _systems)
        {
            s.SceneUnloading();
        }
        // Collected first, as DestroyGameObject removes from _objects and would break a walk over
        // it. Children go with their roots.
        var roots = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.transform.parent == null && !go.persistent)
            {
                roots.Add(go);
            }
        }
        _unloading = true;
        try
        {
            foreach (var go in roots)
            {
                DestroyGameObject(go);
            }
            DropParkedCopies();
        }
        finally
        {
            // Reset even when a hook's exception is rethrown, which would otherwise leave the flag
            // set.
            _unloading = false;
        }
        // A teardown hook may destroy a survivor; that request still stands.
        _destroyQueue.RemoveAll(static t => t.destroyed);
        _delayedDestroys.RemoveAll(d => d.target.destroyed);
        CompactLive();
    }

    /// <summary>Raises the paused/resumed hook on every live component.</summary>
    public void SetApplicationPaused(bool paused) => RunHookAll(c => c.OnApplicationPause(paused));

    private void RunHookAll(Action<Component> hook)
    {
        int count = _live.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _live[i];
            // Asks for awoken where RunHook asks for started, so a component still waiting for its
            // Start hears of the pause too.
            if (c is null || c.destroyed || !c.awoken || !c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                ReportException(c, e);
            }
        }
    }

    private void Guard(Component c, string hookName, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            ReportException(c, e, hookName);
        }
    }

    /// <summary>A failing component is logged and the frame goes on, as the game expects of its engine.</summary>
    internal void ReportException(Component c, Exception e, string? where = null)
    {
        string at = where == null ? "" : $" in {where}";
        Log.Error($"{c.GetType().Name} on '{c.gameObjectField?.name}'{at}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (Options.RethrowComponentExceptions)
        {
            // Leaves through Guard or RunHook, so the hooks and phases after the failing one do
            // not run.
            throw new ComponentException($"{c.GetType().Name}{at} failed", e);
        }
    }

    public void Dispose()
    {
        // The last added goes first, so a system is shut down before those added ahead of it. A
        // failure is logged and the rest still get their turn.
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            try
            {
                _systems[i].Dispose();
            }
            catch (Exception e)
            {
                Log.Warning($"shutting down {_systems[i].GetType().Name}: {e.Message}");
            }
        }
        _systems.Clear();
        // A newer engine may have taken over Current, and it must keep it.
        if (_current == this)
        {
            _current = null;
        }
        Log.Flush();
    }

    [Conditional("DEBUG")]
    internal void AssertMainPhase() { }
}
