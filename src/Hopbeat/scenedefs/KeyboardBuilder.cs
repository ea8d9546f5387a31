using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Navigation;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Ulvar.Modules.Navigation;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Makes the game scene's interface work from the keyboard: a default control on every screen
/// (so the arrows, Return and Space have somewhere to start), the glow around the selection,
/// and where Escape leads from each panel. Looks the controls up by name once the scene's
/// interface is built.
/// </summary>
internal static class KeyboardBuilder
{
    /// <summary>The control each screen starts on; where two share a screen the first shown wins.</summary>
    private static readonly string[] Defaults =
    {
        "PlayButton", "CloseLibrary", "QuitPop/Card/FirstButton", "NoSongPop/Card/FirstButton", "NoAdsPop/Card/FirstButton", "PurchaseButton", "SelectButton",
        "TapToStart", "ResumeButton", "ReviveButton", "MenuButton",
    };

    /// <summary>The dispatcher's template, as the navigation module loads it.</summary>
    public static readonly Prefab NavigationTemplate = new("NavigationModule", parent =>
    {
        var go = new GameObject("NavigationModule", parent);
        go.AddComponent<NavigationModule>();
        return go;
    });

    /// <summary>The menu's controls that open another scene: back from it, the control is selected again.</summary>
    private static readonly (string control, string scene)[] Openers =
    {
        ("SettingsButton", SettingsScene.Name), ("SyncButton", CalibrationScene.Name), ("SpectrumButton", SpectrumScene.Name),
        ("BounceButton", BounceScene.Name), ("VideoButton", GameScenes.VideoSearch),
    };

    public static KeyboardMenus Attach(Transform canvas)
    {
        foreach (var (control, scene) in Openers)
        {
            if (Find(canvas, control) is { } go)
            {
                SelectOnReturn.Add(go, scene);
            }
        }
        return AttachGameScene(canvas);
    }

    private static KeyboardMenus AttachGameScene(Transform canvas) => Attach(canvas, "the game scene", Defaults, c => new[]
    {
        Route(c, "NoAdsPop", "NoAdsPop/Card/CloseButton"),
        Route(c, "NoSongPop", "NoSongPop/Card/CloseButton"),
        Route(c, "QuitPop", "QuitPop/Card/CloseButton", selectAfter: "PlayButton"),
        Route(c, "CharacterScreen", "BackButton"),
        Route(c, "Library", "CloseLibrary", selectAfter: "LibraryButton"),
        Route(c, "RevivePanel", "NoThanksButton"),
        Route(c, "LevelCompletePanel", "MenuButton"),
        Route(c, "PausePanel", "ResumeButton"),
        // A run in progress pauses; before the first tap, and once lost, there is nothing to pause.
        Route(c, "TopBar", "PauseButton", static () =>
            GameManager.Instance is { CurrentGameState: GameState.Gameplay } && Time.timeScale > 0f),
        // On the menu itself, Escape asks whether to quit.
        Route(c, "MenuThings", "QuitButton"),
    });

    /// <summary>
    /// The keys of any scene's interface: the dispatcher, a default control for each screen (the
    /// first of <paramref name="defaults"/> shown wins), the glow around the selection, and where
    /// Escape leads from each panel.
    /// </summary>
    public static KeyboardMenus Attach(Transform canvas, string scene, IEnumerable<string> defaults, Func<Transform, BackRoute[]> routes)
    {
        Resources.RegisterPrefab(NavigationModule.TemplatePath, NavigationTemplate);
        // The scene carries its dispatcher, so the module finds it without a word in the log.
        EngineObject.Instantiate(NavigationTemplate);
        foreach (var path in defaults)
        {
            if (Find(canvas, path) is { } go && go.GetComponent<Selectable>() is not null)
            {
                go.AddComponent<ButtonSelectVisual>().defaultSelected = true;
            }
            else
            {
                Log.Warning($"keyboard: no control '{path}' in {scene}");
            }
        }

        var host = new GameObject("KeyboardMenus", canvas);
        host.AddComponent<SelectionHalo>();
        var keys = host.AddComponent<KeyboardMenus>();
        keys.routes = routes(canvas);
        return keys;
    }

    internal static BackRoute Route(Transform canvas, string panel, string back, Func<bool>? when = null, string? selectAfter = null)
    {
        var p = Find(canvas, panel);
        var b = Find(canvas, back)?.GetComponent<Button>();
        if (p is null || b is null)
        {
            Log.Warning($"keyboard: no back route from '{panel}' to '{back}'");
        }
        return new BackRoute { panel = p, back = b, when = when, selectAfter = selectAfter is null ? null : Find(canvas, selectAfter) };
    }

    /// <summary>The first object, active or not, whose path of names ends with the given one.</summary>
    internal static GameObject? Find(Transform root, string path)
    {
        var parts = path.Split('/');
        var first = FindNamed(root, parts[0]);
        if (first is null)
        {
            return null;
        }
        var t = first.transform;
        for (int i = 1; i < parts.Length && t is not null; i++)
        {
            t = t.Find(parts[i]);
        }
        return t?.gameObject;
    }

    private static GameObject? FindNamed(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name)
            {
                return c.gameObject;
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            if (FindNamed(t.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
