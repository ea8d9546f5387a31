using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Emits and simulates billboard particles. The particle array is allocated once for
/// <see cref="maxParticles"/>; emitting, ageing and removing particles allocate nothing. The
/// simulation runs after LateUpdate on scaled time, headless too; the window draws the result.
/// </summary>
public sealed class ParticleSystem : Component
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    public float startLifetime = 2f;
    public float startLifetimeRandom;
    public float startSpeed = 5f;
    public float startSpeedRandom;
    public float startSize = 0.3f;
    public float startSizeRandom;
    public Color startColor = Color.white;

    /// <summary>A second colour: each particle starts at a random mix of the two.</summary>
    public Color? startColorAlternate;

    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;

    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    /// <summary>Multiplies world gravity (9.81 m/s² down).</summary>
    public float gravityModifier;

    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float drag;

    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 0.1f;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Multiplies the start size over the particle's life (time 0..1); null keeps it.</summary>
    public AnimationCurve? sizeOverLifetime;

    /// <summary>Multiplies the start colour over the particle's life (time 0..1); null keeps it.</summary>
    public Gradient? colorOverLifetime;

    public BlendMode blendMode = BlendMode.Additive;

    /// <summary>Drawn on each particle; null draws a soft round spot.</summary>
    public Texture2D? texture;

    public int randomSeed;

    public const float Gravity = 9.81f;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private Random _random = new(0);
    private bool _playing;
    private bool _emitting;

    public bool isPlaying => _playing;

    /// <summary>True while new particles are being made (false after Stop, or a one-shot's end).</summary>
    public bool isEmitting => _emitting;

    public bool isStopped => !_playing;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles, first <see cref="particleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public override void Awake()
    {
        Allocate();
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnEnable()
    {
        RenderWorld.Add(engine.Rendering.particleSystems, this);
        // Awake has just played the first time; an object activated again (a reused copy) starts over.
        if (_enabledBefore && playOnAwake)
        {
            Clear();
            Play();
        }
        _enabledBefore = true;
    }

    private bool _enabledBefore;

    public override void OnDisable() => engine.Rendering.particleSystems.Remove(this);

    private void Allocate()
    {
        int n = Math.Max(1, maxParticles);
        if (_particles.Length != n)
        {
            var fresh = new Particle[n];
            _count = Math.Min(_count, n);
            Array.Copy(_particles, fresh, _count);
            _particles = fresh;
        }
        _random = new Random(randomSeed != 0 ? randomSeed : Environment.TickCount);
    }

    /// <summary>Starts (or restarts) the cycle from time 0; live particles stay.</summary>
    public void Play()
    {
        if (_particles.Length != Math.Max(1, maxParticles))
        {
            Allocate();
        }
        _playing = true;
        _emitting = true;
        _time = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        FireBursts(0f);
    }

    /// <summary>Stops emitting; live particles play out.</summary>
    public void Stop()
    {
        _emitting = false;
        if (_count == 0)
        {
            _playing = false;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Stops emitting and removes every particle.</summary>
    public void StopAndClear()
    {
        Stop();
        Clear();
        _playing = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now (up to the free room).</summary>
    public void Emit(int count)
    {
        if (_particles.Length == 0)
        {
            Allocate();
        }
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            Spawn();
        }
        if (count > 0)
        {
            _playing = true;
        }
    }

    /// <summary>Advances the system by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || dt <= 0f)
        {
            return;
        }
        Age(dt);
        if (_emitting)
        {
            float end = _time + dt;
            if (emissionRate > 0f)
            {
                _emitDebt += emissionRate * dt;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
            }
            _time = end;
            FireBursts(_time);
            if (_time >= duration)
            {
                if (loop && duration > 0f)
                {
                    _time %= duration;
                    _nextBurst = 0;
                    FireBursts(_time);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void FireBursts(float upTo)
    {
        while (_nextBurst < bursts.Length && bursts[_nextBurst].time <= upTo)
        {
            Emit(bursts[_nextBurst].count);
            _nextBurst++;
        }
    }

    private void Age(float dt)
    {
        var g = new Vector3(0f, -Gravity * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
        {
            // Gravity points down in the world; express it in the emitter's frame.
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        }
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Swap the last live particle into this slot; order does not matter.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            float life = p.normalizedAge;
            p.size = p.startSize * (sizeOverLifetime?.Evaluate(life) ?? 1f);
            p.color = colorOverLifetime != null ? p.startColor * colorOverLifetime.Evaluate(life) : p.startColor;
            i++;
        }
    }

    private float Rand() => (float)_random.NextDouble();

    private float Spread(float value, float random) => random <= 0f ? value : value + (Rand() * 2f - 1f) * random;

    private void Spawn()
    {
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                dir = RandomUnit();
                if (shape == ParticleShape.Hemisphere)
                {
                    dir.Y = MathF.Abs(dir.Y);
                }
                pos = dir * shapeRadius * MathF.Cbrt(Rand());
                break;
            default:
                float a = Rand() * MathF.Tau;
                float r = shapeRadius * MathF.Sqrt(Rand());
                pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
                float spread = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * MathUtil.Deg2Rad);
                float b = Rand() * MathF.Tau;
                float s = spread * MathF.Sqrt(Rand());
                dir = Vector3.Normalize(new Vector3(MathF.Cos(b) * s, MathF.Sin(b) * s, 1f));
                break;
        }
        var vel = dir * Spread(startSpeed, startSpeedRandom);
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var t = transform;
            pos = t.TransformPoint(pos);
            vel = t.TransformDirection(vel);
        }
        var col = startColorAlternate is Color alt ? Color.Lerp(startColor, alt, Rand()) : startColor;
        float size = MathF.Max(0f, Spread(startSize, startSizeRandom));
        _particles[_count++] = new Particle
        {
            position = pos,
            velocity = vel,
            age = 0f,
            lifetime = MathF.Max(0.001f, Spread(startLifetime, startLifetimeRandom)),
            startSize = size,
            startColor = col,
            size = size * (sizeOverLifetime?.Evaluate(0f) ?? 1f),
            color = colorOverLifetime != null ? col * colorOverLifetime.Evaluate(0f) : col,
            rotation = Rand() * 360f,
        };
    }

    private Vector3 RandomUnit()
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform.
        float z = Rand() * 2f - 1f;
        float a = Rand() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
}
