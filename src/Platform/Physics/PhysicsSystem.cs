using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// Holds the enabled colliders and bodies, integrates the bodies at each fixed step and raises
/// trigger entries. A pair of colliders enters when it starts to overlap; it must separate before
/// it can enter again. Nothing is allocated per step once the lists have grown.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    // The query facade's buffers live with the engine they serve, so engines on other threads do not share them.
    internal readonly List<Collider> QueryScratch = new();
    internal readonly Collider[] QueryOne = new Collider[1];
    // Storage made up front: a set makes its buckets on first use, which would be the first touch of a run.
    private HashSet<long> _touching = new(32);
    private HashSet<long> _touchingNext = new(32);
    private readonly List<(Collider a, Collider b)> _entered = new(16);
    private int _nextId;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether rays and overlap tests report trigger colliders.</summary>
    public bool queriesHitTriggers = true;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    internal static PhysicsSystem? Of(Engine engine) => engine.GetSystem<PhysicsSystem>();

    internal void Register(Collider c)
    {
        if (c.slot >= 0)
        {
            return;
        }
        if (c.physicsId < 0)
        {
            c.physicsId = _nextId++;
        }
        c.slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider c)
    {
        int i = c.slot;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c)
        {
            return;
        }
        // Swap-remove keeps unregistering cheap; pair keys use ids, so order does not matter.
        var last = _colliders[^1];
        _colliders[i] = last;
        last.slot = i;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.slot = -1;
        // A collider that comes back (enabled again, or a reused copy) is a new party to every
        // pair, so it enters again even if no step ran while it was away.
        c.physicsId = -1;
    }

    internal void Register(Rigidbody b)
    {
        if (!_bodies.Contains(b))
        {
            _bodies.Add(b);
        }
    }

    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    public override void FixedStep(float dt)
    {
        Integrate(dt);
        DetectTriggers();
    }

    private void Integrate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.pendingPosition is { } target)
            {
                b.pendingPosition = null;
                b.transform.position = target;
            }
            if (b.isKinematic)
            {
                b.accumulatedAcceleration = Vector3.Zero;
                continue;
            }
            var acc = b.accumulatedAcceleration + (b.useGravity ? gravity : Vector3.Zero);
            b.accumulatedAcceleration = Vector3.Zero;
            // Semi-implicit Euler: velocity first, then position with the new velocity.
            b.velocity += acc * dt;
            if (b.drag > 0f)
            {
                b.velocity *= MathF.Max(0f, 1f - b.drag * dt);
            }
            if (b.velocity != Vector3.Zero)
            {
                b.transform.position += b.velocity * dt;
            }
        }
    }

    private void DetectTriggers()
    {
        int n = _colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            c.shape = c.ComputeShape();
            c.bodyCache = c.attachedRigidbody;
        }
        _touchingNext.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = _colliders[i];
            var aHalf = a.shape.AabbHalf();
            for (int j = i + 1; j < n; j++)
            {
                var b = _colliders[j];
                if (!(a.isTrigger || b.isTrigger) || (a.bodyCache is null && b.bodyCache is null) || a.bodyCache == b.bodyCache)
                {
                    continue;
                }
                var bHalf = b.shape.AabbHalf();
                var d = Vector3.Abs(a.shape.center - b.shape.center);
                if (d.X > aHalf.X + bHalf.X || d.Y > aHalf.Y + bHalf.Y || d.Z > aHalf.Z + bHalf.Z)
                {
                    continue;
                }
                if (!WorldShape.Overlap(a.shape, b.shape))
                {
                    continue;
                }
                long key = PairKey(a.physicsId, b.physicsId);
                _touchingNext.Add(key);
                if (!_touching.Contains(key))
                {
                    _entered.Add((a, b));
                }
            }
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
        for (int k = 0; k < _entered.Count; k++)
        {
            var (a, b) = _entered[k];
            RaiseEnter(a, b);
            RaiseEnter(b, a);
        }
        _entered.Clear();
    }

    private static long PairKey(int x, int y) => x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;

    /// <summary>Tells every enabled component of the collider's object (and of its body's object, when that is another one).</summary>
    private void RaiseEnter(Collider self, Collider other)
    {
        if (self.destroyed || self.gameObjectField is null)
        {
            return;
        }
        RaiseOn(self.gameObject, other);
        var body = self.bodyCache;
        if (body is not null && !body.destroyed && body.gameObjectField != self.gameObjectField)
        {
            RaiseOn(body.gameObject, other);
        }
    }

    private void RaiseOn(GameObject go, Collider other)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                Engine.ReportException(c, e, "OnTriggerEnter");
            }
        }
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask))
            {
                continue;
            }
            if (c.ComputeShape().Raycast(ray.origin, ray.direction, best, out float t, out var normal))
            {
                best = t;
                found = true;
                hit = new RaycastHit { point = ray.GetPoint(t), normal = normal, distance = t, collider = c };
            }
        }
        return found;
    }

    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, List<Collider>? sink, int layerMask)
    {
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask) || !c.ComputeShape().OverlapsSphere(center, radius))
            {
                continue;
            }
            if (sink != null)
            {
                sink.Add(c);
                count++;
            }
            else if (count < results.Length)
            {
                results[count++] = c;
            }
        }
        return count;
    }

    private bool Eligible(Collider c, int mask) =>
        !c.destroyed && (queriesHitTriggers || !c.isTrigger) && LayerMask.Contains(mask, c.gameObject.layer);

    public override void SceneUnloading()
    {
        _touching.Clear();
        _touchingNext.Clear();
    }
}
