using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Opens a full screen in place of another (the character screen over the menu) and back. The
/// screen it covers is put away while it shows, so nothing of it draws through the screen's
/// preview window; the selection moves to the opened screen's default control and back.
/// </summary>
public sealed class ScreenSwap : Component
{
    public GameObject? screen;
    public GameObject? covered;

    /// <summary>Switched on with the screen (its preview camera).</summary>
    public GameObject? extra;

    public GameObject? firstSelected;
    public GameObject? selectOnClose;

    public bool isOpen => screen is not null && screen.ActiveSelf;

    public void Open()
    {
        if (screen is null || isOpen)
        {
            return;
        }
        covered?.SetActive(false);
        screen.SetActive(true);
        extra?.SetActive(true);
        Select(firstSelected);
    }

    public void Close()
    {
        if (screen is null || !isOpen)
        {
            return;
        }
        screen.SetActive(false);
        extra?.SetActive(false);
        covered?.SetActive(true);
        Select(selectOnClose);
    }

    private static void Select(GameObject? go)
    {
        var events = EventSystem.current;
        if (events is not null && go is not null && go.activeInHierarchy && !events.alreadySelecting)
        {
            events.SetSelectedGameObject(go);
        }
    }
}
