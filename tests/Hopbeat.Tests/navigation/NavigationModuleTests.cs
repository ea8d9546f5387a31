/*
 * Drives the key bindings, the button highlight and the menu keys in a test engine with scripted
 * key presses, and checks the two-key map and the single-instance base class beside them.
 * Subscribe stores bindings in the static keyActionDict, and a NavigationModule in the scene calls
 * them when their key goes down. The key tests build their objects, let frames pass, press keys
 * and then compare the recorded calls or the selected object. Bindings belong to no single
 * dispatcher: they can be made before one exists and outlive its scene.
 */
using Hopbeat.Core;
using Hopbeat.Navigation;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Ulvar.Modules.Navigation;

namespace Hopbeat.Tests.Navigation;

public sealed class NavigationModuleTests : IDisposable
{
    private readonly TestEngine _t;
    /// <summary>
    /// Records the names in the order of the calls. xUnit makes a new instance of the class for
    /// each test, so it starts empty; within a test it is cleared by hand between presses.
    /// </summary>
    private readonly List<string> _calls = new();

    public NavigationModuleTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    /// <summary>
    /// Queues the whole press first and then runs the engine until the script is used up, with 10
    /// as the limit of the wait. The idle step between down and up keeps them apart, and the extra
    /// frame lets the effects of the press settle before the caller checks them.
    /// </summary>
    private void Press(KeyCode key)
    {
        _t.Script.KeyDown(key).Idle(1).KeyUp(key).Idle(1);
        _t.RunUntil(() => _t.Script.Pending == 0, 10);
        _t.Frames(1);
    }

    /// <summary>
    /// Subscribe works without this object, but key presses reach the bindings only while such a
    /// component is in the scene.
    /// </summary>
    private static NavigationModule Dispatcher() => new GameObject("NavigationModule").AddComponent<NavigationModule>();

    [Fact]
    public void Bindings_run_in_order_a_repeat_in_a_row_is_kept_once_and_unbinding_takes_the_last()
    {
        Dispatcher();
        NavigationModule.Subscribe(KeyCode.K, A);
        // A is already the last binding of K, so this adds nothing and the press below calls it
        // once.
        NavigationModule.Subscribe(KeyCode.K, A);
        Press(KeyCode.K);
        Assert.Equal(new[] { "A" }, _calls);

        NavigationModule.Subscribe(KeyCode.K, B);
        // B is last now, so A goes in a second time and the order is A, B, A: only a repeat of the
        // last binding is dropped.
        NavigationModule.Subscribe(KeyCode.K, A);
        _calls.Clear();
        Press(KeyCode.K);
        Assert.Equal(new[] { "A", "B", "A" }, _calls);

        // Taking the last A leaves A, B; taking the first would leave B, A.
        NavigationModule.Unsubscribe(KeyCode.K, A);
        _calls.Clear();
        Press(KeyCode.K);
        Assert.Equal(new[] { "A", "B" }, _calls);

        // Key-up and other keys do nothing.
        _calls.Clear();
        Press(KeyCode.J);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Unbinding_leaves_an_empty_entry_and_a_never_bound_key_gets_none()
    {
        Dispatcher();
        NavigationModule.Unsubscribe(KeyCode.Q, A);
        Assert.False(NavigationModule.keyActionDict.ContainsKey(KeyCode.Q));

        NavigationModule.Subscribe(KeyCode.W, A);
        NavigationModule.Unsubscribe(KeyCode.W, A);
        Assert.True(NavigationModule.keyActionDict.ContainsKey(KeyCode.W));
        // The key stays with a null value, so code that reads keyActionDict must check the value
        // as well as the key.
        Assert.Null(NavigationModule.keyActionDict[KeyCode.W]);
        // The dispatcher meets the null entry here and has to pass over it.
        Press(KeyCode.W);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Without_a_dispatcher_nothing_fires_and_the_binding_waits_for_one()
    {
        NavigationModule.Subscribe(KeyCode.E, A);
        Press(KeyCode.E);
        Assert.Empty(_calls);

        // The first Init in a scene without a dispatcher says so once, then makes one.
        NavigationModule.Init();
        Assert.Single(_t.Lines(LogLevel.Error), l => l == "An instance of NavigationModule is needed in the scene, but there is none.");
        // Finds the dispatcher made by the first call, so neither a second error nor a second
        // object appears.
        NavigationModule.Init();
        Assert.Single(_t.Lines(LogLevel.Error));
        Assert.Single(EngineObject.FindObjectsOfType<NavigationModule>());
        Press(KeyCode.E);
        // One A only: the press made before there was a dispatcher is lost, not replayed.
        Assert.Equal(new[] { "A" }, _calls);
    }

    /// <summary>
    /// Gives bindings a target that can be destroyed with its object. The count can still be read
    /// afterwards, because the C# object lives on while it is referenced.
    /// </summary>
    private sealed class Listener : Component
    {
        public int calls;

        public void Hit() => calls++;

        public void Fail() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void A_binding_of_a_destroyed_object_is_passed_over_and_a_failing_one_does_not_stop_the_rest()
    {
        Dispatcher();
        var gone = new GameObject("OldScene").AddComponent<Listener>();
        var failing = new GameObject("Failing").AddComponent<Listener>();
        var live = new GameObject("Live").AddComponent<Listener>();
        NavigationModule.Subscribe(KeyCode.Escape, gone.Hit);
        NavigationModule.Subscribe(KeyCode.Escape, failing.Fail);
        // Subscribed last on purpose: its call shows that neither the destroyed target nor the
        // exception before it ended the run.
        NavigationModule.Subscribe(KeyCode.Escape, live.Hit);
        EngineObject.Destroy(gone.gameObject);
        // The frame lets the destruction take effect before the key is pressed.
        _t.Frames(1);

        Press(KeyCode.Escape);
        Assert.Equal(0, gone.calls);
        Assert.Equal(1, live.calls);
        // The exception is caught and logged, in a line with both the key and the message.
        Assert.Contains(_t.Lines(LogLevel.Error), l => l.Contains("Escape", StringComparison.Ordinal) && l.Contains("broken on purpose", StringComparison.Ordinal));
    }

    [Fact]
    public void Bindings_outlive_a_scene_change_and_the_next_scene_dispatcher_runs_them()
    {
        var first = new SceneDefinition("First", () => new GameObject("NavigationModule").AddComponent<NavigationModule>());
        var second = new SceneDefinition("Second", () => new GameObject("NavigationModule").AddComponent<NavigationModule>());
        _t.Engine.Scenes.SetBuildList(new[] { first, second });
        Scenes.LoadScene("First");
        _t.Frames(2);
        // Bound while First is loaded; nothing binds P again after the change to Second.
        NavigationModule.Subscribe(KeyCode.P, A);
        Scenes.LoadScene("Second");
        _t.Frames(2);
        Press(KeyCode.P);
        Assert.Equal(new[] { "A" }, _calls);
        // Instance must give the dispatcher of the second scene, not a reference kept from the
        // first.
        Assert.Same(EngineObject.FindObjectOfType<NavigationModule>(), NavigationModule.Instance);
    }

    [Fact]
    public void Bound_keys_do_not_fire_while_the_player_types_in_a_field()
    {
        Dispatcher();
        NavigationModule.Subscribe(KeyCode.K, A);
        NavigationModule.Subscribe(KeyCode.Escape, B);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var fieldObject = new GameObject("Field", canvas.transform);
        fieldObject.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(300f, 60f);
        fieldObject.AddComponent<Image>();
        var field = fieldObject.AddComponent<InputField>();
        _t.Frames(1);
        field.ActivateInputField();
        _t.Frames(1);
        // The key and the character are queued together, so K arrives both as a key press and as
        // text: the field takes the text and the binding stays silent.
        _t.Script.KeyDown(KeyCode.K).Type("k").Idle(1).KeyUp(KeyCode.K).Idle(1);
        _t.RunUntil(() => _t.Script.Pending == 0, 10);
        Assert.Equal("k", field.text);
        Assert.Empty(_calls);

        // The Escape that ends the editing is the field's; after it the keys work again.
        Press(KeyCode.Escape);
        Assert.False(field.isFocused);
        Assert.Empty(_calls);
        Press(KeyCode.K);
        Press(KeyCode.Escape);
        Assert.Equal(new[] { "A", "B" }, _calls);
    }

    [Fact]
    public void The_two_key_map_adds_only_through_its_indexer()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        Assert.False(map.ContainsKey("a", 1));
        Assert.Empty(map);
        // Reading map["a"] creates the inner map, and the second index then stores the value in
        // it.
        map["a"][1] = "one";
        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        // This read is enough to add an empty inner map for "b", so Count becomes 2: it counts
        // first keys, not stored values.
        Assert.Empty(map["b"]);
        Assert.Equal(2, map.Count);
    }

    /// <summary>
    /// Adds nothing of its own, so what the test sees is the behaviour of the base class.
    /// </summary>
    private sealed class Lonely : Ulvar.Modules.CodeUtils.SingletonMonoBeh<Lonely>
    {
    }

    [Fact]
    public void The_single_instance_is_found_again_after_its_object_is_destroyed()
    {
        // With no instance in the scene the getter logs an error and returns null; it does not
        // create one.
        Assert.Null(Lonely.Instance);
        Assert.Contains(_t.Lines(LogLevel.Error), l => l == "An instance of Lonely is needed in the scene, but there is none.");
        var one = new GameObject("one").AddComponent<Lonely>();
        Assert.Same(one, Lonely.Instance);
        // Instance has already handed out this object, so a kept reference would now be stale and
        // the getter has to search again.
        EngineObject.Destroy(one.gameObject);
        _t.Frames(1);
        var two = new GameObject("two").AddComponent<Lonely>();
        Assert.Same(two, Lonely.Instance);
    }

    /// <summary>
    /// Builds a button of 200 by 100 with a highlight object. Controls at x -120 and 120 lie 240
    /// apart, which leaves a gap of 40 between them.
    /// </summary>
    private (Button, ButtonSelectVisual, GameObject) Control(Transform canvas, string name, float x, bool isDefault)
    {
        var go = new GameObject(name, canvas);
        var r = go.AddComponent<RectTransform>();
        r.anchoredPosition = new System.Numerics.Vector2(x, 0f);
        r.sizeDelta = new System.Numerics.Vector2(200f, 100f);
        go.AddComponent<Image>().raycastTarget = true;
        var b = go.AddComponent<Button>();
        var glow = new GameObject("Glow", go.transform);
        // Starts hidden, so a glow seen later was switched on by the visual.
        glow.SetActive(false);
        var v = go.AddComponent<ButtonSelectVisual>();
        v.defaultSelected = isDefault;
        v.highlightObject = glow;
        return (b, v, glow);
    }

    [Fact]
    public void The_first_default_takes_the_selection_its_highlight_follows_it_and_a_covered_default_waits()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Both controls ask to be the default; the one made first gets the selection.
        var (first, _, firstGlow) = Control(canvas.transform, "First", -120f, true);
        var (second, _, secondGlow) = Control(canvas.transform, "Second", 120f, true);
        _t.Frames(2);
        var events = EventSystem.current!;
        Assert.Same(first.gameObject, events.currentSelectedGameObject);
        Assert.True(firstGlow.ActiveSelf);
        Assert.False(secondGlow.ActiveSelf);

        events.SetSelectedGameObject(second.gameObject);
        _t.Frames(1);
        Assert.False(firstGlow.ActiveSelf);
        Assert.True(secondGlow.ActiveSelf);
        second.gameObject.SetActive(false);
        // ActiveSelf is the glow's own flag, which hiding the parent does not change, so the
        // visual has to clear it itself. No frame runs in between, so it must do so at once.
        Assert.False(secondGlow.ActiveSelf);

        // Hidden selection counts as none: the first default takes it back, unless a panel covers it.
        var panel = new GameObject("Panel", canvas.transform);
        // Stretched over the canvas and made after the controls, so it lies on top of them.
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().raycastTarget = true;
        _t.Frames(2);
        Assert.NotSame(first.gameObject, events.currentSelectedGameObject);
        // Hiding the panel is enough: the waiting default takes the selection by itself in the
        // next frames.
        panel.SetActive(false);
        _t.Frames(2);
        Assert.Same(first.gameObject, events.currentSelectedGameObject);
    }

    [Fact]
    public void Escape_presses_the_back_control_of_the_first_open_panel_and_tab_walks_what_can_be_reached()
    {
        Dispatcher();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var (left, _, _) = Control(canvas.transform, "Left", -120f, false);
        var (right, _, _) = Control(canvas.transform, "Right", 120f, false);
        int closed = 0;
        var popup = new GameObject("Popup", canvas.transform);
        popup.AddComponent<RectTransform>().Stretch();
        popup.AddComponent<Image>().raycastTarget = true;
        var (close, _, _) = Control(popup.transform, "Close", 0f, false);
        close.onClick.AddListener(() =>
        {
            closed++;
            // Hiding the pop-up also closes its route, which the second Escape below depends on.
            popup.SetActive(false);
        });
        var keys = new GameObject("Keys").AddComponent<KeyboardMenus>();
        keys.routes = new[] { new BackRoute { panel = popup, back = close } };
        _t.Frames(2);

        // With the pop-up open only its own control is reachable.
        Press(KeyCode.Tab);
        Assert.Equal("Close", EventSystem.current!.currentSelectedGameObject?.name);
        // Close is the only stop, so the walk wraps round to it again.
        Press(KeyCode.Tab);
        Assert.Equal("Close", EventSystem.current!.currentSelectedGameObject?.name);
        Press(KeyCode.Escape);
        Assert.Equal(1, closed);
        // No route has an open panel any more, so this press clicks nothing and the count stays at
        // 1.
        Press(KeyCode.Escape);
        Assert.Equal(1, closed);

        // The selected Close is hidden now, so the walk starts again at the first control that can
        // be reached.
        Press(KeyCode.Tab);
        Assert.Same(left.gameObject, EventSystem.current!.currentSelectedGameObject);
        Press(KeyCode.Tab);
        Assert.Same(right.gameObject, EventSystem.current!.currentSelectedGameObject);
        Press(KeyCode.Tab);
        Assert.Same(left.gameObject, EventSystem.current!.currentSelectedGameObject);
        // Only queued here: Press adds Tab behind it and then plays both, so Shift is held while
        // Tab goes down.
        _t.Script.KeyDown(KeyCode.LeftShift);
        Press(KeyCode.Tab);
        _t.Script.KeyUp(KeyCode.LeftShift);
        Assert.Same(right.gameObject, EventSystem.current!.currentSelectedGameObject);

        // The scene's keys go with it.
        EngineObject.Destroy(keys.gameObject);
        _t.Frames(1);
        // The binding is gone but the key keeps its entry, so this lookup finds null and does not
        // throw.
        Assert.Null(NavigationModule.keyActionDict[KeyCode.Tab]);
    }
}
