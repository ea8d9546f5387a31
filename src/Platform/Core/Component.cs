using System.Collections;

namespace Hopbeat.Platform;

// The component lifecycle
//
// Hooks, in the order one component meets them:
//   Awake      once, the first time the component is on an object active in the hierarchy
//              (even if the component itself is disabled).
//   OnEnable   each time it becomes enabled on an active object; right after Awake the first time.
//   Start      once, in the frame's Start phase after the first OnEnable, before its first Update.
//   FixedUpdate, Update, LateUpdate, OnGUI   each frame while enabled and active (see below).
//   OnDisable  each time it stops being enabled-and-active: disabled, object or a parent
//              deactivated, destroyed, or parked by a recycling prefab.
//   OnDestroy  once, when a destroy is carried out, and only if Awake ran.
//
// One frame (Engine.Step): input; FixedUpdate for each fixed step due; the Start of everything
// enabled since the last Start phase (a Start that enables more runs those too); Update;
// coroutines and invokes; LateUpdate; GUI events (OnGUI); drawing; then destroys queued during
// the frame are carried out and a requested scene switch happens. Components run in the order
// they were added.
//
// When Awake and OnEnable run:
//   built       new GameObject + AddComponent outside a construction scope: Awake and OnEnable
//               run inside AddComponent, at once; Start in the next Start phase.
//   scene/prefab built inside Engine.BeginConstruction (scene builders, Prefab.Instantiate):
//               no hook runs while the tree is being built; when the outermost scope ends, every
//               component on an active object gets Awake then OnEnable, in the order it was added,
//               so each Awake sees the whole tree with its fields set.
//   inactive    a component on an inactive object gets nothing until the object becomes active;
//               then Awake and OnEnable as above.
//   recycled    a copy of a recycling prefab that is destroyed is parked instead: OnDisable runs,
//               its coroutines, invokes and tweens stop, and OnDestroy does NOT run. When
//               Instantiate brings it back it keeps its fields, gets its as-built transform, tags,
//               layers and enabled flags back, and gets OnEnable only: Awake and Start ran in its
//               first life and do not run again. Prewarmed copies wake (Awake, OnEnable) and are
//               parked (OnDisable) before their first use; their Start runs when first taken out.
//
// An exception in a hook is logged with the component and hook and the frame goes on (tests may
// ask for it to be rethrown, see EngineOptions.RethrowComponentExceptions).

/// <summary>
/// A behaviour attached to a game object. The engine calls the hooks below; a subclass overrides
/// the ones it needs. Awake runs once when the object is first active, Start once before the first
/// Update, and a disabled component or an inactive object gets no per-frame calls. The full order,
/// and what happens for built, instantiated and recycled objects, is described above.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject? gameObjectField;
    internal bool awoken;
    internal bool started;
    internal bool enabledField = true;
    internal bool enabledCallbackDone;
    internal bool inStartQueue;
    internal int liveIndex = -1;
    internal Dictionary<string, Action>? invokeCache;

    public GameObject gameObject => gameObjectField ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The engine of the object this component is on (the current one while it is not attached).</summary>
    public Engine engine => gameObjectField?.engine ?? Engine.Current;

    internal override Engine? OwnerEngine => gameObjectField?.engine;
    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>Whether the component takes part in updates. Turning it off raises OnDisable.</summary>
    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value)
            {
                return;
            }
            enabledField = value;
            engine.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledField && gameObjectField != null && gameObjectField.activeInHierarchy;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called once per input event of the frame (see <see cref="GuiEvent.current"/>).</summary>
    public virtual void OnGUI() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public Coroutine StartCoroutine(IEnumerator routine) => engine.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null)
        {
            engine.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => engine.Coroutines.StopAll(this);

    /// <summary>
    /// Calls a public or private parameterless method of this component by name after a delay in
    /// scaled seconds. The name is resolved once per component and method.
    /// </summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var action = ResolveInvoke(methodName);
        if (action == null)
        {
            Log.Error($"Invoke: {GetType().Name} has no parameterless method '{methodName}'");
            return;
        }
        engine.Coroutines.StartInvoke(this, methodName, action, delaySeconds);
    }

    public void CancelInvoke(string methodName) => engine.Coroutines.CancelInvoke(this, methodName);

    public void CancelInvoke() => engine.Coroutines.CancelInvoke(this, null);

    public bool IsInvoking(string methodName) => engine.Coroutines.IsInvoking(this, methodName);

    private Action? ResolveInvoke(string methodName)
    {
        invokeCache ??= new Dictionary<string, Action>();
        if (invokeCache.TryGetValue(methodName, out var cached))
        {
            return cached;
        }
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance |
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var type = GetType(); type != null; type = type.BaseType)
        {
            var method = type.GetMethod(methodName, flags | System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.ReturnType == typeof(void))
            {
                var action = method.CreateDelegate<Action>(this);
                invokeCache[methodName] = action;
                return action;
            }
        }
        return null;
    }
}
