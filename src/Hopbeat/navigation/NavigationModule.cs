using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Ulvar.Modules.CodeUtils;

namespace Ulvar.Modules.Navigation;

/// <summary>
/// Runs the actions bound to a key whenever that key goes down. Bindings are process-wide and
/// outlive scenes and the dispatcher; a binding whose object has been destroyed since is passed
/// over, one that fails is logged without keeping the others from running, and nothing fires
/// while the player is typing in a text field or an advertisement holds the input.
/// </summary>
public sealed class NavigationModule : SingletonMonoBeh<NavigationModule>
{
    public const string TemplatePath = "Navigation/NavigationModule";

    public static readonly Dictionary<KeyCode, Action?> keyActionDict = new();

    static NavigationModule()
    {
        Hopbeat.Core.GameStatics.Register(static () => keyActionDict.Clear());
    }

    /// <summary>Creates the dispatcher from its template unless one exists.</summary>
    public static void Init()
    {
        if (Instance != null)
        {
            return;
        }
        var template = Resources.LoadPrefab(TemplatePath);
        if (template is not null)
        {
            instance = EngineObject.Instantiate(template).GetComponent<NavigationModule>();
        }
        if (instance == null)
        {
            // Without its template the dispatcher is still needed: a bare object carries it.
            instance = new GameObject("NavigationModule").AddComponent<NavigationModule>();
        }
    }

    public static void Subscribe(KeyCode keyCode, Action action)
    {
        if (!keyActionDict.TryGetValue(keyCode, out var list))
        {
            keyActionDict.Add(keyCode, action);
            return;
        }
        if (list == action)
        {
            return;
        }
        keyActionDict[keyCode] = list + action;
    }

    /// <summary>Removes the last binding of the action; a key left with nothing keeps its empty entry.</summary>
    public static void Unsubscribe(KeyCode keyCode, Action action)
    {
        if (keyActionDict.TryGetValue(keyCode, out var list))
        {
            keyActionDict[keyCode] = list - action;
        }
    }

    // Whether something else held the keys (a text field being typed in, an advertisement over
    // the game) at this frame's update and at the one before: the key that ends the editing or
    // closes the advertisement is theirs, not a binding's.
    private bool _held;
    private bool _heldBefore;

    public override void Update()
    {
        _heldBefore = _held;
        _held = Typing() || Engine.Current.Input.IsCaptured;
    }

    public override void OnGUI()
    {
        var e = GuiEvent.current;
        if (e.type != GuiEventType.KeyDown)
        {
            return;
        }
        if (!keyActionDict.TryGetValue(e.keyCode, out var list) || list is null || _heldBefore || Typing())
        {
            return;
        }
        Invoke(e.keyCode, list);
    }

    /// <summary>Runs each callback of the list in order, passing over those whose object is gone.</summary>
    internal static void Invoke(KeyCode key, Action list)
    {
        foreach (var d in list.GetInvocationList())
        {
            if (d.Target is EngineObject { IsAlive: false })
            {
                continue;
            }
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Log.Error($"NavigationModule: the action for {key} ({d.Method.DeclaringType?.Name}.{d.Method.Name}) failed: {ex.Message}");
            }
        }
    }

    private static bool Typing() =>
        EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
}
