using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object: each layer plays its current state's
/// clip and moves to another state when a transition's triggers, flags and exit time allow.
/// Evaluated after the timed sequences and before LateUpdate, headless or not.
/// </summary>
public sealed class Animator : Component
{
    // Sized up front: a set or map makes its storage on first use, which would be mid-run.
    private readonly Dictionary<string, bool> _bools = new(4);
    private readonly HashSet<string> _triggers = new(8);
    private readonly Dictionary<string, Action<float>> _floatBindings = new();
    private readonly Dictionary<string, (Func<Color> get, Action<Color> set)> _colorBindings = new();
    private readonly Dictionary<AnimationClip, TargetGroup[]> _resolved = new();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private AnimatorController? _builtFor;

    public AnimatorController? controller;

    /// <summary>Multiplies the playing speed of every layer.</summary>
    public float speed = 1f;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    public int layerCount => controller?.layers.Count ?? 0;

    public override void OnEnable()
    {
        RenderWorld.Add(engine.Rendering.animators, this);
        // Bind every clip now, while the object is being set up, rather than on a state's first entry.
        EnsureBuilt();
    }

    public override void OnDisable() => engine.Rendering.animators.Remove(this);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sends the Float curves named <paramref name="propertyName"/> on the object at <paramref name="path"/> to a setter.</summary>
    public void BindFloat(string path, string propertyName, Action<float> set)
    {
        _floatBindings[Key(path, propertyName)] = set;
        Rebound();
    }

    /// <summary>Routes the colour curves on the object at <paramref name="path"/> to these accessors (a UI colour, say).</summary>
    public void BindColor(string path, Func<Color> get, Action<Color> set)
    {
        _colorBindings[path ?? ""] = (get, set);
        Rebound();
    }

    /// <summary>Resolves the clips again after a binding changed, the playing states' included.</summary>
    private void Rebound()
    {
        _resolved.Clear();
        if (_builtFor == null)
        {
            return;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            var s = _layers[i].state;
            if (s != null)
            {
                _layers[i].groups = s.clip != null ? Resolve(s.clip) : Array.Empty<TargetGroup>();
            }
        }
        ResolveAll();
    }

    private void ResolveAll()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            foreach (var s in _layers[i].def.states)
            {
                if (s.clip != null)
                {
                    Resolve(s.clip);
                }
            }
        }
    }

    private static string Key(string path, string name) => (path ?? "") + "\n" + name;

    /// <summary>Switches a layer (or every layer that has the state, for -1) to a state from its start.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        EnsureBuilt();
        bool found = false;
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer)
            {
                continue;
            }
            var s = _layers[i].def.FindState(stateName);
            if (s != null)
            {
                Enter(ref _layers[i], s);
                _layers[i].time = normalizedTime * ClipLength(s);
                Sample(ref _layers[i]);
                found = true;
            }
        }
        if (!found)
        {
            Log.Warning($"Animator on '{name}': no state '{stateName}'");
        }
    }

    /// <summary>Plays the current state of every layer again from its beginning.</summary>
    public void RestartCurrentStates()
    {
        EnsureBuilt();
        for (int i = 0; i < _layers.Length; i++)
        {
            _layers[i].time = 0f;
            Sample(ref _layers[i]);
        }
    }

    /// <summary>Returns every layer to its default state and clears the triggers.</summary>
    public void Rebind()
    {
        _triggers.Clear();
        _builtFor = null;
        EnsureBuilt();
    }

    public string? GetCurrentStateName(int layer = 0)
    {
        EnsureBuilt();
        return (uint)layer < (uint)_layers.Length ? _layers[layer].state?.name : null;
    }

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>How far the layer's state has played, in clip lengths (1 = one full play).</summary>
    public float GetCurrentNormalizedTime(int layer = 0)
    {
        EnsureBuilt();
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].state == null)
        {
            return 0f;
        }
        float len = ClipLength(_layers[layer].state!);
        return len <= 0f ? 1f : _layers[layer].time / len;
    }

    /// <summary>Advances every layer by dt seconds (scaled by <see cref="speed"/>) and applies the clips.</summary>
    public void Tick(float dt)
    {
        if (!EnsureBuilt())
        {
            return;
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            ref var run = ref _layers[i];
            if (run.state == null)
            {
                continue;
            }
            run.time += dt * speed * run.state.speed;
            // A few hops per frame at most, so a cycle of instant transitions cannot hang the frame.
            for (int hop = 0; hop < 4 && TryTransition(ref run); hop++)
            {
            }
            Sample(ref run);
        }
    }

    private bool EnsureBuilt()
    {
        if (controller == null)
        {
            return false;
        }
        if (_builtFor == controller && _layers.Length == controller.layers.Count)
        {
            return true;
        }
        _builtFor = controller;
        _layers = new LayerRun[controller.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            _layers[i].def = controller.layers[i];
            var d = _layers[i].def;
            var s = d.defaultState != null ? d.FindState(d.defaultState) : null;
            if (s != null)
            {
                Enter(ref _layers[i], s);
            }
        }
        ResolveAll();
        return true;
    }

    private void Enter(ref LayerRun run, AnimatorState s)
    {
        run.state = s;
        run.time = 0f;
        run.groups = s.clip != null ? Resolve(s.clip) : Array.Empty<TargetGroup>();
    }

    private static float ClipLength(AnimatorState s) => s.clip?.length ?? 0f;

    private bool TryTransition(ref LayerRun run)
    {
        var state = run.state!;
        foreach (var t in run.def.anyStateTransitions)
        {
            if (t.destination != state.name && Ready(t, ref run))
            {
                return Take(ref run, t);
            }
        }
        foreach (var t in state.transitions)
        {
            if (Ready(t, ref run))
            {
                return Take(ref run, t);
            }
        }
        return false;
    }

    private bool Ready(AnimatorTransition t, ref LayerRun run)
    {
        if (t.hasExitTime)
        {
            float len = ClipLength(run.state!);
            float played = len <= 0f ? 1f : run.time / len;
            if (played < t.exitTime)
            {
                return false;
            }
        }
        foreach (var (mode, p) in t.conditions)
        {
            bool ok = mode switch
            {
                AnimatorConditionMode.Trigger => _triggers.Contains(p),
                AnimatorConditionMode.If => GetBool(p),
                _ => !GetBool(p),
            };
            if (!ok)
            {
                return false;
            }
        }
        // A transition with neither conditions nor exit time would fire at once forever; treat it as "at the end".
        if (t.conditions.Count == 0 && !t.hasExitTime)
        {
            float len = ClipLength(run.state!);
            return len <= 0f || run.time >= len;
        }
        return true;
    }

    private bool Take(ref LayerRun run, AnimatorTransition t)
    {
        foreach (var (mode, p) in t.conditions)
        {
            if (mode == AnimatorConditionMode.Trigger)
            {
                _triggers.Remove(p);
            }
        }
        string? dest = t.destination ?? run.def.defaultState;
        var s = dest != null ? run.def.FindState(dest) : null;
        if (s == null)
        {
            Log.Warning($"Animator on '{name}': transition to missing state '{dest}'");
            return false;
        }
        float leaveAt = t.hasExitTime ? t.exitTime * ClipLength(run.state!) : run.time;
        float overshoot = MathF.Max(0f, run.time - leaveAt);
        // Leave the old state's pose as it stands at the moment of leaving, so a one-shot clip
        // ends on its last key rather than on the frame before.
        run.time = MathF.Min(run.time, leaveAt);
        Sample(ref run);
        Enter(ref run, s);
        run.time = t.hasExitTime ? overshoot : 0f;
        return true;
    }

    private void Sample(ref LayerRun run)
    {
        var state = run.state;
        if (state?.clip == null)
        {
            return;
        }
        float len = state.clip.length;
        float t = run.time;
        if (len > 0f)
        {
            t = state.clip.loop ? t % len : MathF.Min(t, len);
        }
        foreach (var g in run.groups)
        {
            g.Apply(t);
        }
    }

    private TargetGroup[] Resolve(AnimationClip clip)
    {
        if (_resolved.TryGetValue(clip, out var done))
        {
            return done;
        }
        var byPath = new Dictionary<string, TargetGroup>();
        foreach (var c in clip.curves)
        {
            if (!byPath.TryGetValue(c.path, out var g))
            {
                var target = c.path.Length == 0 ? transform : transform.Find(c.path);
                if (target == null)
                {
                    Log.Warning($"Animator on '{name}': clip '{clip.name}' animates missing object '{c.path}'");
                    continue;
                }
                g = new TargetGroup(target);
                byPath[c.path] = g;
            }
            int p = (int)c.property;
            if (p <= (int)AnimatedProperty.PositionZ)
            {
                g.position[p] = c.curve;
            }
            else if (p <= (int)AnimatedProperty.RotationZ)
            {
                g.rotation[p - (int)AnimatedProperty.RotationX] = c.curve;
            }
            else if (p <= (int)AnimatedProperty.ScaleZ)
            {
                g.scale[p - (int)AnimatedProperty.ScaleX] = c.curve;
            }
            else if (p <= (int)AnimatedProperty.ColorA)
            {
                if (g.getColor == null && !BindColorTarget(g, c.path))
                {
                    Log.Warning($"Animator on '{name}': '{c.path}' has no colour to animate");
                    continue;
                }
                g.color[p - (int)AnimatedProperty.ColorR] = c.curve;
            }
            else if (_floatBindings.TryGetValue(Key(c.path, c.propertyName!), out var set))
            {
                g.floats.Add((set, c.curve));
            }
            else
            {
                Log.Warning($"Animator on '{name}': no binding for number '{c.propertyName}' on '{c.path}'");
            }
        }
        var groups = new TargetGroup[byPath.Count];
        byPath.Values.CopyTo(groups, 0);
        _resolved[clip] = groups;
        return groups;
    }

    private bool BindColorTarget(TargetGroup g, string path)
    {
        if (_colorBindings.TryGetValue(path, out var b))
        {
            g.getColor = b.get;
            g.setColor = b.set;
            return true;
        }
        var go = g.target.gameObject;
        foreach (var comp in go.Components)
        {
            if (comp is IAnimatedColor ac)
            {
                g.getColor = () => ac.animatedColor;
                g.setColor = v => ac.animatedColor = v;
                return true;
            }
        }
        var r = go.GetComponent<MeshRenderer>();
        if (r != null)
        {
            // The renderer's own material, so the animation recolours this object only.
            var m = r.material;
            g.getColor = () => m.color;
            g.setColor = v => m.color = v;
            return true;
        }
        return false;
    }

    private struct LayerRun
    {
        public AnimatorControllerLayer def;
        public AnimatorState? state;
        public float time;
        public TargetGroup[] groups;
    }

    /// <summary>The curves of one clip that act on one object, applied together.</summary>
    private sealed class TargetGroup
    {
        public readonly Transform target;
        public readonly AnimationCurve?[] position = new AnimationCurve?[3];
        public readonly AnimationCurve?[] rotation = new AnimationCurve?[3];
        public readonly AnimationCurve?[] scale = new AnimationCurve?[3];
        public readonly AnimationCurve?[] color = new AnimationCurve?[4];
        public readonly List<(Action<float> set, AnimationCurve curve)> floats = new();
        public Func<Color>? getColor;
        public Action<Color>? setColor;
        private readonly Vector3 _baseEuler;

        public TargetGroup(Transform target)
        {
            this.target = target;
            // Unanimated rotation axes keep the angles the object had when first animated.
            _baseEuler = target.localEulerAngles;
        }

        public void Apply(float t)
        {
            if (position[0] != null || position[1] != null || position[2] != null)
            {
                target.localPosition = With(target.localPosition, position, t);
            }
            if (rotation[0] != null || rotation[1] != null || rotation[2] != null)
            {
                target.localEulerAngles = With(_baseEuler, rotation, t);
            }
            if (scale[0] != null || scale[1] != null || scale[2] != null)
            {
                target.localScale = With(target.localScale, scale, t);
            }
            if (setColor != null && getColor != null)
            {
                var c = getColor();
                if (color[0] != null) c.r = color[0]!.Evaluate(t);
                if (color[1] != null) c.g = color[1]!.Evaluate(t);
                if (color[2] != null) c.b = color[2]!.Evaluate(t);
                if (color[3] != null) c.a = color[3]!.Evaluate(t);
                setColor(c);
            }
            for (int i = 0; i < floats.Count; i++)
            {
                floats[i].set(floats[i].curve.Evaluate(t));
            }
        }

        private static Vector3 With(Vector3 v, AnimationCurve?[] c, float t) => new(
            c[0]?.Evaluate(t) ?? v.X,
            c[1]?.Evaluate(t) ?? v.Y,
            c[2]?.Evaluate(t) ?? v.Z);
    }
}
