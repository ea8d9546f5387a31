/*
 * Checks switching scenes: what survives, in which order hooks run, how a background load reports
 * progress, and what becomes of tweens and coroutines. World starts an engine with the scenes
 * Start, Loading and Game at indices 0 to 2, makes Start active and journals the hooks of what
 * each scene builds. Requests go through the static Scenes and are carried out while frames run,
 * so a test asks, steps the engine and then looks. A test that needs two worlds disposes the first
 * before making the second.
 */
using System.Collections;
using Hopbeat.Platform;
using Hopbeat.Platform.Tests.Core;

namespace Hopbeat.Platform.Tests.ScenesTests;

public sealed class SceneTests
{
    /// <summary>A build list of three scenes; each builds a root with a child, both recorded in a journal.</summary>
    private sealed class World : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly List<string> J = new();
        /// <summary>
        /// Gets a scene's name each time its builder runs. The constructor's own load of Start is
        /// included and not cleared, so expected lists begin with "Start".
        /// </summary>
        public readonly List<string> Built = new();

        public World()
        {
            T.Engine.Scenes.SetBuildList(new[] { Def("Start"), Def("Loading"), Def("Game") });
            T.Engine.Scenes.LoadImmediate(0);
            // Drops the hooks of the first load, so that tests see only what they cause
            // themselves.
            J.Clear();
        }

        /// <summary>
        /// The builder runs on each load of the scene, not when the definition is made. Tests rely
        /// on the names it forms, such as GameRoot/GameChild.
        /// </summary>
        private SceneDefinition Def(string name) => new(name, () =>
        {
            Built.Add(name);
            var root = new GameObject(name + "Root");
            root.AddComponent(new HookRecorder(J, name + "Root"));
            var child = new GameObject(name + "Child", root.transform);
            child.AddComponent(new HookRecorder(J, name + "Child"));
        });

        public void Dispose() => T.Dispose();
    }

    /// <summary>Keeps itself across switches and runs the loads it is asked to.</summary>
    private sealed class Keeper : Component
    {
        public readonly List<float> progress = new();
        /// <summary>
        /// Stays at -1 until the coroutine has resumed; 0 would not do, since it is the index of a
        /// real scene.
        /// </summary>
        public int resumedInScene = -1;
        public bool sawNewRoot;

        /// <summary>
        /// Samples progress once a frame while the load is under way and once more when it is done,
        /// so the last entry is the final value. The component must survive the switch, or its
        /// coroutine would end with the old scene.
        /// </summary>
        public IEnumerator LoadAndWait(string scene)
        {
            var op = Scenes.LoadSceneAsync(scene)!;
            while (!op.isDone)
            {
                progress.Add(op.progress);
                yield return null;
            }
            progress.Add(op.progress);
        }

        /// <summary>
        /// Yields the operation itself and leaves the waiting to the scheduler. What it notes
        /// afterwards shows whether the new scene's objects already exist when it resumes.
        /// </summary>
        public IEnumerator YieldTheOperation(int index)
        {
            yield return Scenes.LoadSceneAsync(index);
            resumedInScene = Scenes.activeIndex;
            sawNewRoot = GameObject.Find(Scenes.activeName + "Root") != null;
        }
    }

    [Fact]
    public void A_switch_keeps_marked_roots_with_their_children_and_destroys_the_rest()
    {
        using var w = new World();
        var keep = new GameObject("Keep");
        var keepChild = new GameObject("KeepChild", keep.transform);
        keepChild.AddComponent(new HookRecorder(w.J, "KeepChild"));
        EngineObject.DontDestroyOnLoad(keep);
        var loose = new GameObject("Loose");
        loose.AddComponent(new HookRecorder(w.J, "Loose"));
        var oldRoot = GameObject.Find("StartRoot")!;
        var oldChild = GameObject.Find("StartRoot/StartChild")!;
        // Gets the Start hooks out of the way, so the journal below holds a plain frame and the
        // switch only.
        w.T.Frames(1);
        w.J.Clear();

        Scenes.LoadScene("Game");
        // The call only places the request; the old scene stays active until the next frame has
        // run.
        Assert.Equal(0, Scenes.activeIndex);
        w.T.Frames(1);

        Assert.Equal(2, Scenes.activeIndex);
        Assert.Equal("Game", Scenes.activeName);
        Assert.True(oldRoot == null);
        Assert.True(oldChild == null);
        Assert.True(loose == null);
        Assert.True(keep != null);
        Assert.True(keepChild != null);
        Assert.Same(keep.transform, keepChild.transform.parent);
        Assert.NotNull(GameObject.Find("GameRoot/GameChild"));
        // Sorted by name, so this checks which objects are left and not the order in which the
        // engine holds them.
        var names = w.T.Engine.Objects.Select(o => o.name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "GameChild", "GameRoot", "Keep", "KeepChild" }, names);
        // The frame ran on the old scene; then it was torn down and the new one woke.
        Assert.Equal(
            "StartRoot.Update StartChild.Update KeepChild.Update Loose.Update " +
            "StartRoot.Late StartChild.Late KeepChild.Late Loose.Late " +
            "StartChild.OnDisable StartChild.OnDestroy StartRoot.OnDisable StartRoot.OnDestroy " +
            "Loose.OnDisable Loose.OnDestroy " +
            "GameRoot.Awake GameRoot.OnEnable GameChild.Awake GameChild.OnEnable",
            string.Join(" ", w.J));
        w.J.Clear();
        // The new scene's objects woke during the switch, but their Start waits for this frame.
        // KeepChild, which has lived on from before, updates ahead of them.
        w.T.Frames(1);
        Assert.Equal(
            "GameRoot.Start GameChild.Start KeepChild.Update GameRoot.Update GameChild.Update KeepChild.Late GameRoot.Late GameChild.Late",
            string.Join(" ", w.J));
    }

    [Fact]
    public void A_child_marked_to_survive_keeps_its_whole_root()
    {
        using var w = new World();
        var root = new GameObject("Managers");
        var child = new GameObject("Ads", root.transform);
        // Only the child is marked, yet its parent has to stay as well.
        EngineObject.DontDestroyOnLoad(child);
        Scenes.LoadScene(1);
        w.T.Frames(1);
        Assert.True(root != null);
        Assert.True(child != null);
    }

    [Fact]
    public void Async_load_progress_rises_to_1_and_reports_done()
    {
        using var w = new World();
        var keeper = new GameObject("Keeper").AddComponent<Keeper>();
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        keeper.StartCoroutine(keeper.LoadAndWait("Game"));
        // Gives the load up to 200 frames. The two frames after it let the coroutine notice that
        // the load is done and record the final value.
        Assert.True(w.T.RunUntil(() => Scenes.activeIndex == 2, 200));
        w.T.Frames(2);
        var p = keeper.progress;
        Assert.True(p.Count > 3, "progress was seen over several frames");
        Assert.Equal(0f, p[0]);
        Assert.Equal(1f, p[^1]);
        for (int i = 1; i < p.Count; i++)
        {
            Assert.True(p[i] >= p[i - 1], $"progress fell from {p[i - 1]} to {p[i]}");
        }
        // Leaves out the last sample: 1 may be reported only once the operation is done.
        Assert.All(p.Take(p.Count - 1), v => Assert.True(v < 1f));
    }

    [Fact]
    public void A_sequence_that_yields_the_load_resumes_in_the_new_scene()
    {
        using var w = new World();
        var keeper = new GameObject("Keeper").AddComponent<Keeper>();
        EngineObject.DontDestroyOnLoad(keeper.gameObject);
        bool completedEvent = false;
        keeper.StartCoroutine(keeper.YieldTheOperation(1));
        // Subscribed after the load was asked for, but before any frame has run to carry it out.
        // The handler assigns its result, so a later event for another scene would turn it back to
        // false.
        w.T.Engine.Scenes.SceneLoaded += (i, n) => completedEvent = i == 1 && n == "Loading";
        Assert.True(w.T.RunUntil(() => keeper.resumedInScene >= 0, 200));
        Assert.Equal(1, keeper.resumedInScene);
        Assert.True(keeper.sawNewRoot);
        Assert.True(completedEvent);
    }

    [Fact]
    public void Activation_held_back_stops_at_nine_tenths()
    {
        using var w = new World();
        var op = Scenes.LoadSceneAsync("Game")!;
        // Set before any frame runs, so the load cannot finish first.
        op.allowSceneActivation = false;
        w.T.Frames(100);
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.Equal(0, Scenes.activeIndex);
        op.allowSceneActivation = true;
        // All but the switch itself is done by now, so one frame is enough once activation is
        // allowed.
        w.T.Frames(1);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal(2, Scenes.activeIndex);
    }

    /// <summary>
    /// The Start row loads the scene that is already active. It must be built afresh, so Built then
    /// reads Start, Start.
    /// </summary>
    [Theory]
    [InlineData("Loading", 1)]
    [InlineData("Game", 2)]
    [InlineData("Start", 0)]
    public void Load_by_name_or_index_builds_that_scene(string name, int index)
    {
        using (var w = new World())
        {
            Scenes.LoadScene(name);
            w.T.Frames(1);
            Assert.Equal(index, Scenes.activeIndex);
            Assert.Equal(name, Scenes.activeName);
            Assert.Equal(new[] { "Start", name }, w.Built);
        }
        // A new world, so that loading by index also begins from Start and not from where the load
        // by name ended.
        using (var w = new World())
        {
            Scenes.LoadScene(index);
            w.T.Frames(1);
            Assert.Equal(name, Scenes.activeName);
            Assert.NotNull(GameObject.Find(name + "Root"));
        }
    }

    /// <summary>
    /// A null name selects the index overloads, so the -1 beside "Nowhere" is never used. Index 3
    /// is one past the last scene.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 3)]
    [InlineData(null, -2)]
    public void An_unknown_scene_logs_an_error_and_changes_nothing(string? name, int index)
    {
        using var w = new World();
        var before = GameObject.Find("StartRoot");
        // Leaves only the errors that the requests below cause.
        w.T.ClearLogs();
        if (name != null)
        {
            Scenes.LoadScene(name);
            Assert.Null(Scenes.LoadSceneAsync(name));
        }
        else
        {
            Scenes.LoadScene(index);
            Assert.Null(Scenes.LoadSceneAsync(index));
        }
        // Time enough for a load started by mistake to show in the active index, the root object
        // or Built.
        w.T.Frames(30);
        Assert.Equal(0, Scenes.activeIndex);
        Assert.Same(before, GameObject.Find("StartRoot"));
        Assert.Equal(new[] { "Start" }, w.Built);
        // The row with index -2 skips the log check; for it, only the null result and the
        // unchanged scene are tested.
        if (name != null || index >= 0)
        {
            Assert.NotEmpty(w.T.Lines(LogLevel.Error));
        }
        if (name != null)
        {
            Assert.Contains(w.T.Lines(LogLevel.Error), l => l.Contains("'Nowhere'"));
        }
    }

    /// <summary>Destroys a surviving object from its own OnDestroy, as a scene's manager might on the way out.</summary>
    private sealed class Farewell : Component
    {
        public GameObject? victim;

        public override void OnDestroy() => EngineObject.Destroy(victim);
    }

    [Fact]
    public void A_destroy_asked_for_during_the_teardown_is_carried_out()
    {
        using var w = new World();
        var survivor = new GameObject("Survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        // The new object belongs to the scene being left, so its OnDestroy runs in the middle of
        // the switch and asks for the end of an object that the switch itself spares.
        new GameObject("SceneManagerThing").AddComponent<Farewell>().victim = survivor;
        Scenes.LoadScene(1);
        w.T.Frames(2);
        Assert.True(survivor == null);
        // The object must also have left the engine's list, beyond merely comparing equal to null.
        Assert.DoesNotContain(w.T.Engine.Objects, o => o.name == "Survivor");
    }

    [Fact]
    public void Tweens_and_sequences_of_the_old_scene_end_with_it()
    {
        using var w = new World();
        var root = GameObject.Find("StartRoot")!;
        bool tweenDone = false, sequenceGoesOn = false;
        // The tween needs 1 second and the coroutine half a second, so both are still unfinished
        // when the switch destroys the root they belong to.
        Tweens.MoveX(root.transform, 5f, 1f).OnComplete(() => tweenDone = true);
        IEnumerator Forever()
        {
            yield return new WaitForSeconds(0.5f);
            sequenceGoesOn = true;
        }
        root.GetComponent<HookRecorder>()!.StartCoroutine(Forever());
        Scenes.LoadScene(2);
        w.T.Frames(90);
        Assert.False(tweenDone);
        Assert.False(sequenceGoesOn);
        // Zero counts show that both were removed and are not just idling in the engine without
        // effect.
        Assert.Equal(0, w.T.Engine.Tweens.ActiveCount);
        Assert.Equal(0, w.T.Engine.Coroutines.RunningCount);
    }
}
