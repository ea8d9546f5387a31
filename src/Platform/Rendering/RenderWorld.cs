namespace Hopbeat.Platform;

/// <summary>
/// Keeps the enabled cameras, renderers, lights, particle systems and animators of one engine, and
/// steps the animators (after the timed sequences, before LateUpdate) and the particle systems
/// (after LateUpdate, once everything has moved). Drawing is left to a native renderer, so a
/// headless engine computes the same state and draws nothing.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    // Room for a full scene up front, so objects enabled mid-run do not grow the lists.
    internal readonly List<Camera> cameras = new(8);
    internal readonly List<MeshRenderer> renderers = new(1024);
    internal readonly List<Light> lights = new(8);
    internal readonly List<ParticleSystem> particleSystems = new(64);
    internal readonly List<Animator> animators = new(128);

    public RenderSettingsState Settings { get; } = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>The light used by the lit shader: the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
            {
                if (best == null || l.intensity > best.intensity)
                {
                    best = l;
                }
            }
            return best;
        }
    }

    public override void AfterCoroutines()
    {
        float dt = Engine.Time.deltaTime;
        float udt = Engine.Time.unscaledDeltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? udt : dt);
        }
    }

    public override void EndUpdate()
    {
        float dt = Engine.Time.deltaTime;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            particleSystems[i].Simulate(dt);
        }
    }

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
