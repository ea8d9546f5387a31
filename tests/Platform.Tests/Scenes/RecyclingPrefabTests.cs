/*
 * Runs prefabs that park destroyed copies through repeated lives and checks what their components
 * notice. Rig joins a test engine, a journal that the hook recorders write to, and a count of
 * builder runs, so a test can tell a reused copy from a new one and see exactly which hooks fired.
 * Destroy only takes effect when a frame runs, so the tests step the engine before they look at
 * the store. Each Expect empties the journal, so the next one covers only what happened in
 * between.
 */
using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.Tests.Core;

namespace Hopbeat.Platform.Tests.ScenesTests;

/// <summary>
/// Prefabs that keep destroyed copies: what the components of a reused copy see (hooks, as-built
/// state), the limits of the store, and the engine systems a copy takes part in once it is back.
/// </summary>
public sealed class RecyclingPrefabTests
{
    /// <summary>Counts its spins and notes whether Start ran; a child carries a recorder too.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// Nothing resets this field between lives, so a value still at 1 after reuse shows that
        /// Start did not run a second time.
        /// </summary>
        public int starts;
        public override void Start() => starts++;
        public override void Update() => transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f);
    }

    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly List<string> J = new();
        /// <summary>
        /// Goes up only when the builder below runs; handing out a parked copy leaves it alone.
        /// </summary>
        public int built;

        /// <summary>
        /// The layer, tag and local position set here are the as-built values that a reused copy
        /// must return to. The root and its child each carry a recorder, so the journal also shows
        /// in which order parent and child are reached.
        /// </summary>
        public Prefab Make(int keep, string name = "Gem") => new(name, parent =>
        {
            built++;
            var root = new GameObject(name, parent) { layer = 3, tag = "Pickup" };
            root.transform.localPosition = new Vector3(0f, 1f, 0f);
            root.AddComponent(new HookRecorder(J, "root"));
            root.AddComponent<Spinner>();
            var child = new GameObject("Shine", root.transform);
            child.AddComponent(new HookRecorder(J, "child"));
            return root;
        }, keep);

        /// <summary>
        /// Compares the whole journal, joined with single spaces, so extra, missing or reordered
        /// hooks all fail. An empty string demands that no hook ran at all.
        /// </summary>
        public void Expect(string hooks)
        {
            Assert.Equal(hooks, string.Join(" ", J));
            J.Clear();
        }

        /// <summary>Like <see cref="Expect"/>, leaving out the per-frame hooks.</summary>
        public void ExpectChanges(string hooks)
        {
            // Copies still in play go on updating during the frame that carries out a destroy, and
            // their entries would bury the few hooks of interest.
            J.RemoveAll(h => h.EndsWith(".Update") || h.EndsWith(".Late"));
            Expect(hooks);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_destroyed_copy_comes_back_as_an_object_deactivated_and_activated_again()
    {
        using var r = new Rig();
        var prefab = r.Make(keep: 2);
        var tileA = new GameObject("TileA");
        var tileB = new GameObject("TileB");
        tileB.transform.position = new Vector3(5f, 0f, 40f);

        var gem = prefab.Instantiate(tileA.transform);
        r.T.Frames(3);
        // Awake and OnEnable run one object at a time, root first. Both Starts then come before
        // the first Update, and in each frame all Updates come before the late ones.
        r.Expect("root.Awake root.OnEnable child.Awake child.OnEnable root.Start child.Start " +
                 "root.Update child.Update root.Late child.Late root.Update child.Update root.Late child.Late root.Update child.Update root.Late child.Late");
        // The game moves and changes it during its life.
        gem.transform.localPosition = new Vector3(9f, 9f, 9f);
        gem.layer = 7;
        gem.transform.GetChild(0).gameObject.SetActive(false);
        gem.GetComponent<Spinner>()!.enabled = false;
        // Switching the child off has already written its OnDisable; clearing here keeps that out
        // of the next check.
        r.J.Clear();

        EngineObject.Destroy(gem);
        r.T.Frames(1);
        // Only the root is reported, because the child was already inactive and is not disabled
        // twice. No OnDestroy appears, since the copy is parked and not destroyed for good.
        r.ExpectChanges("root.OnDisable");
        // The engine's own == reports a parked copy as null although the variable still holds the
        // object. Assert.Same further down compares references, and so can show that the same
        // object comes back.
        Assert.True(gem == null);
        Assert.Equal(1, prefab.parkedCount);
        Assert.Null(GameObject.Find("Gem(Clone)"));
        Assert.Null(EngineObject.FindObjectOfType<Spinner>(includeInactive: true));
        // A parked copy must get no updates, so two further frames leave the journal empty.
        r.T.Frames(2);
        r.Expect("");

        var again = prefab.Instantiate(tileB.transform);
        Assert.Same(gem, again);
        Assert.Equal(1, r.built);
        Assert.Equal(0, prefab.parkedCount);
        // Back as built: pose, layer, tag, active flags and enabled flags; Awake and Start do not run again.
        Assert.True(again != null);
        Assert.Equal("Gem(Clone)", again!.name);
        Assert.Same(tileB.transform, again.transform.parent);
        // TileB's (5, 0, 40) plus the as-built offset (0, 1, 0); the (9, 9, 9) set during the
        // first life must be gone.
        Assert.Equal(new Vector3(5f, 1f, 40f), again.transform.position);
        Assert.Equal(3, again.layer);
        Assert.Equal("Pickup", again.tag);
        Assert.True(again.transform.GetChild(0).gameObject.activeInHierarchy);
        Assert.True(again.GetComponent<Spinner>()!.enabled);
        r.Expect("root.OnEnable child.OnEnable");
        r.T.Frames(1);
        r.Expect("root.Update child.Update root.Late child.Late");
        Assert.Equal(1, again.GetComponent<Spinner>()!.starts);
        Assert.Same(again, GameObject.Find("TileB/Gem(Clone)"));
    }

    [Fact]
    public void The_store_keeps_only_its_limit_and_changed_copies_are_destroyed_for_good()
    {
        using var r = new Rig();
        var prefab = r.Make(keep: 1);
        var a = prefab.Instantiate();
        var b = prefab.Instantiate();
        var c = prefab.Instantiate();
        // An added child means that c no longer has the shape its builder gave it.
        new GameObject("Extra", c.transform);
        r.T.Frames(1);
        r.J.Clear();

        // The two ways out differ in order. Parking a disables the root and then the child, with
        // no OnDestroy; destroying b finishes the child completely, OnDisable and OnDestroy,
        // before it touches the root.
        EngineObject.Destroy(a);
        EngineObject.Destroy(b);
        r.T.Frames(1);
        // a is kept; the store is then full, so b goes the usual way.
        r.ExpectChanges("root.OnDisable child.OnDisable child.OnDisable child.OnDestroy root.OnDisable root.OnDestroy");
        Assert.Equal(1, prefab.parkedCount);

        EngineObject.Destroy(c);
        r.T.Frames(1);
        Assert.Equal(1, prefab.parkedCount);
        r.ExpectChanges("child.OnDisable child.OnDestroy root.OnDisable root.OnDestroy");

        Assert.Same(a, prefab.Instantiate());
        var fresh = prefab.Instantiate();
        Assert.NotSame(b, fresh);
        // Three builds at the start and one for fresh. Handing out a again added none.
        Assert.Equal(4, r.built);
    }

    [Fact]
    public void A_delayed_destroy_from_an_earlier_life_does_not_hit_the_reused_copy()
    {
        using var r = new Rig();
        var prefab = r.Make(keep: 4);
        var fx = prefab.Instantiate();
        // Leaves a half-second timer pending while the next line destroys the copy at once. The
        // timer belongs to the first life and must not fire on the same object in its second.
        EngineObject.Destroy(fx, 0.5f);
        EngineObject.Destroy(fx);
        r.T.Frames(1);
        Assert.Same(fx, prefab.Instantiate());
        // Long enough for the old timer to run out: the 20 frames further down cover a quarter of
        // a second, so 60 cover more than half a second.
        r.T.Frames(60);
        Assert.True(fx != null);

        // A delayed destroy asked for in the current life still works.
        EngineObject.Destroy(fx, 0.25f);
        r.T.Frames(20);
        Assert.True(fx == null);
        Assert.Equal(1, prefab.parkedCount);
    }

    [Fact]
    public void Prewarmed_copies_wake_with_the_scene_and_are_handed_out_without_building()
    {
        using var r = new Rig();
        var prefab = r.Make(keep: 3);
        // While this scope is open the prewarmed copies have not woken and are not yet counted as
        // parked. Closing it wakes both of them and only then parks them, which is why all the
        // OnEnable hooks come before the first OnDisable.
        using (r.T.Engine.BeginConstruction())
        {
            prefab.Prewarm(2);
            Assert.Equal(0, prefab.parkedCount);
        }
        Assert.Equal(2, prefab.parkedCount);
        Assert.Equal(2, r.built);
        r.Expect("root.Awake root.OnEnable child.Awake child.OnEnable root.Awake root.OnEnable child.Awake child.OnEnable " +
                 "root.OnDisable child.OnDisable root.OnDisable child.OnDisable");
        // The argument is a number to reach and not a number to add: two copies are already
        // parked, so nothing is built.
        prefab.Prewarm(2);
        Assert.Equal(2, r.built);

        var gem = prefab.Instantiate();
        Assert.Equal(2, r.built);
        r.Expect("root.OnEnable child.OnEnable");
        r.T.Frames(1);
        // Start has not run for a copy that was never in play, so it runs now.
        r.Expect("root.Start child.Start root.Update child.Update root.Late child.Late");
        Assert.Equal(1, gem.GetComponent<Spinner>()!.starts);
    }

    [Fact]
    public void Parked_copies_are_destroyed_for_good_when_the_scene_unloads()
    {
        using var r = new Rig();
        var prefab = r.Make(keep: 2);
        // Scene One makes a copy and destroys it straight away, so after one frame it is parked
        // while that scene is active. Scene Two is empty and serves only to unload the first.
        r.T.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("One", () => EngineObject.Destroy(prefab.Instantiate())),
            new SceneDefinition("Two", () => { }),
        });
        r.T.Engine.Scenes.LoadImmediate(0);
        r.T.Frames(1);
        Assert.Equal(1, prefab.parkedCount);
        r.J.Clear();

        r.T.Engine.Scenes.LoadImmediate(1);
        // The hooks have run by the time LoadImmediate returns, with no frame in between. There is
        // no OnDisable, because parking had already disabled the copy.
        r.Expect("root.OnDestroy child.OnDestroy");
        Assert.Equal(0, prefab.parkedCount);
        prefab.Instantiate();
        // The unload emptied the store, so this copy had to be built: one for scene One and one
        // now.
        Assert.Equal(2, r.built);
    }

    private sealed class Toucher : Component
    {
        /// <summary>
        /// Carries over from one life to the next, as nothing resets it, so a second entry shows as
        /// 2.
        /// </summary>
        public int entries;
        public override void OnTriggerEnter(Collider other) => entries++;
    }

    [Fact]
    public void A_reused_copy_takes_part_in_physics_rendering_and_particles_again()
    {
        using var t = new TestEngine();
        // Neither the player nor the star is given a position, so both spheres sit on the origin
        // and overlap as soon as a star is in play.
        var player = new GameObject("Player");
        player.AddComponent<SphereCollider>().radius = 0.5f;
        player.AddComponent<Rigidbody>().isKinematic = true;
        var prefab = new Prefab("Star", parent =>
        {
            var go = new GameObject("Star", parent);
            var col = go.AddComponent<SphereCollider>();
            col.isTrigger = true;
            col.radius = 0.5f;
            go.AddComponent<Toucher>();
            go.AddComponent<MeshFilter>().mesh = Primitives.Sphere();
            go.AddComponent<MeshRenderer>();
            var ps = go.AddComponent<ParticleSystem>();
            // No looping and no steady emission: the single burst of 12 is the only source, and a
            // 5 second lifetime outlasts the test. Old particles surviving into the second life
            // would make the count 24.
            ps.loop = false;
            ps.emissionRate = 0f;
            ps.bursts = new[] { new ParticleBurst(0f, 12) };
            ps.startLifetime = 5f;
            return go;
        }, keepDestroyed: 1);

        var star = prefab.Instantiate();
        t.Frames(2);
        Assert.Equal(1, star.GetComponent<Toucher>()!.entries);
        var ps = star.GetComponent<ParticleSystem>()!;
        Assert.Equal(12, ps.particleCount);
        Assert.Contains(star.GetComponent<MeshRenderer>()!, t.Engine.Rendering.Renderers);

        EngineObject.Destroy(star);
        t.Frames(1);
        // A parked copy keeps its components, but they must leave the engine's lists or the star
        // would still be drawn.
        Assert.DoesNotContain(star.GetComponent<MeshRenderer>()!, t.Engine.Rendering.Renderers);
        Assert.DoesNotContain(ps, t.Engine.Rendering.ParticleSystems);

        // Laid again on the same spot in the same frame: no step saw it leave, yet it is entered again.
        Assert.Same(star, prefab.Instantiate());
        t.Frames(2);
        Assert.Equal(2, star.GetComponent<Toucher>()!.entries);
        Assert.Contains(star.GetComponent<MeshRenderer>()!, t.Engine.Rendering.Renderers);
        Assert.Contains(ps, t.Engine.Rendering.ParticleSystems);
        // The burst plays again, from fresh: its particles are the new burst's, not the old ones.
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
    }
}
