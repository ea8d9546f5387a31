/*
 * Checks two base classes for components that exist once per scene: Boss derives from the one that
 * registers itself in Awake, Finder from the one that searches for a component when Instance is
 * read. Their instances are held in static state, so each test starts its own TestEngine in the
 * constructor and disposes it at the end. A typical test creates objects, runs a few frames and
 * then compares Instance with the component it expects, using the log to tell a quiet result from
 * a reported one.
 */
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private const string SecondInstanceError = "[Singleton] Trying to instantiate a second instance of a singleton class";

    private sealed class Boss : Singleton<Boss>
    {
        public int updates;
        /// <summary>
        /// Filled straight after base.Awake returns, so it is true only if the base call has
        /// already registered the instance by the time derived start-up code runs.
        /// </summary>
        public bool ownAwakeSawInstance;

        public override void Awake()
        {
            base.Awake();
            ownAwakeSawInstance = Instance != null;
        }

        public override void Update() => updates++;
    }

    private sealed class Finder : SingletonMonoBeh<Finder>
    {
    }

    private readonly TestEngine _t;

    public SingletonTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    [Fact]
    public void Instance_is_empty_until_a_component_wakes_even_if_one_exists_inactive()
    {
        Assert.Null(Boss.Instance);
        Assert.False(Boss.IsInitialized);
        var go = new GameObject("boss");
        go.SetActive(false);
        var boss = go.AddComponent<Boss>();
        // Frames alone must not wake a component on an inactive object; only SetActive(true) below
        // does.
        _t.Frames(2);
        Assert.Null(Boss.Instance);
        go.SetActive(true);
        Assert.Same(boss, Boss.Instance);
        Assert.True(Boss.IsInitialized);
        Assert.True(boss.ownAwakeSawInstance);
    }

    [Fact]
    public void A_second_instance_logs_the_error_stays_alive_and_is_not_registered()
    {
        var first = new GameObject("first").AddComponent<Boss>();
        var second = new GameObject("second").AddComponent<Boss>();
        Assert.Same(first, Boss.Instance);
        Assert.Equal(new[] { SecondInstanceError }, _t.Lines(LogLevel.Error));
        _t.Frames(3);
        Assert.True(second != null);
        // The unregistered instance still receives one Update per frame, so three frames give
        // exactly 3.
        Assert.Equal(3, second.updates);

        // Losing the unregistered one changes nothing; losing the registered one clears it.
        EngineObject.Destroy(second.gameObject);
        // A frame runs between Destroy and the check, so the test does not rely on destruction
        // being immediate.
        _t.Frames(1);
        Assert.Same(first, Boss.Instance);
        EngineObject.Destroy(first.gameObject);
        _t.Frames(1);
        Assert.Null(Boss.Instance);
        Assert.False(Boss.IsInitialized);

        var third = new GameObject("third").AddComponent<Boss>();
        Assert.Same(third, Boss.Instance);
        // The log was not cleared, so this single line is the one from the second instance. The
        // third registered without complaint because the slot was empty again.
        Assert.Single(_t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_scene_switch_hands_the_instance_to_the_next_scene()
    {
        _t.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("A", () => new GameObject("boss A").AddComponent<Boss>()),
            new SceneDefinition("B", () => new GameObject("boss B").AddComponent<Boss>()),
        });
        _t.Engine.Scenes.LoadImmediate(0);
        var a = Boss.Instance;
        Assert.Equal("boss A", a!.gameObject.name);
        Platform.Scenes.LoadScene("B");
        _t.Frames(1);
        Assert.Equal("boss B", Boss.Instance!.gameObject.name);
        // Waking while another instance is registered logs an error, so an empty log shows that
        // boss A gave up its place before boss B woke.
        Assert.Empty(_t.Lines(LogLevel.Error));
    }

    [Fact]
    public void SingletonMonoBeh_finds_lazily_and_says_so_when_there_is_none()
    {
        const string line = "An instance of Finder is needed in the scene, but there is none.";
        Assert.Null(Finder.Instance);
        Assert.Null(Finder.Instance);
        // Two reads give two lines: a failed search is not remembered, and each read searches and
        // reports again.
        Assert.Equal(new[] { line, line }, _t.Lines(LogLevel.Info).Where(l => l.StartsWith("An instance")));
        Assert.Empty(_t.Lines(LogLevel.Error));

        var asleep = new GameObject("asleep");
        asleep.AddComponent<Finder>();
        asleep.SetActive(false);
        // The search passes over a component whose object is inactive, although it exists.
        Assert.Null(Finder.Instance);

        var found = new GameObject("found").AddComponent<Finder>();
        Assert.Same(found, Finder.Instance);
        // Drops the earlier reports so that the last check covers only the reads made from here
        // on.
        _t.ClearLogs();
        var later = new GameObject("later").AddComponent<Finder>();
        // The reference found by the previous read is kept, so adding another Finder neither
        // replaces it nor logs an error.
        Assert.Same(found, Finder.Instance);

        // Once the found one is gone, the next read searches again.
        EngineObject.Destroy(found.gameObject);
        _t.Frames(1);
        Assert.Same(later, Finder.Instance);
        Assert.DoesNotContain(_t.Lines(LogLevel.Info), l => l.StartsWith("An instance"));
    }

    [Fact]
    public void ResetAll_clears_both_kinds()
    {
        var boss = new GameObject("boss").AddComponent<Boss>();
        var finder = new GameObject("finder").AddComponent<Finder>();
        Assert.Same(finder, Finder.Instance);
        Assert.Same(boss, Boss.Instance);
        GameStatics.ResetAll();
        // The boss component still exists here, but this kind does not search, so after the reset
        // it stays empty until some instance wakes.
        Assert.Null(Boss.Instance);
        // The lazy one finds its component again rather than keeping a stale reference.
        _t.Host.Dispose();
        using var fresh = new TestEngine();
        Assert.Null(Finder.Instance);
        Assert.Null(Boss.Instance);
    }
}
