using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>
/// The menu's closing, the HUD, and the best score on the menu. The run's screen ("Tap to start",
/// the steering hint, the HUD) shows only once the menu has faded out: never both at once.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public GameObject? HUDPanel;
    public Animator? menuAnim;
    public GameObject? gameUI;
    public Text? bestScoreText;
    public GameObject? PlayerObj;

    /// <summary>The menu's fade; while any of it can be seen, the run's screen waits.</summary>
    public CanvasGroup? menuGroup;

    /// <summary>Longest the run's screen waits for the menu, in real seconds (a fade held by a stopped clock).</summary>
    public const float LongestMenuWait = 1.5f;

    private bool _runScreenWaiting;
    private float _closedAt;

    /// <summary>True from the menu's close until the run's screen shows.</summary>
    public bool RunScreenWaiting => _runScreenWaiting;

    public override void OnEnable()
    {
        // The menu shows the best score the progress store keeps.
        if (bestScoreText != null)
        {
            bestScoreText.text = Util.GetBestScore().ToString();
        }
    }

    public void ShowHUD(bool value) => HUDPanel?.SetActive(value);

    /// <param name="atOnce">
    /// The menu goes without its fade: it was covered (a replay or a handed-over video loading
    /// over it) and the run's screen takes the place of the cover.
    /// </param>
    public void CloseMenu(bool atOnce = false)
    {
        if (atOnce && menuAnim?.controller is { } c && c.Layers.Count > 0 && c.Layers[0].FindState("Closed") != null)
        {
            menuAnim.ResetTrigger("Close");
            menuAnim.Play("Closed", 0, 1f);
        }
        else
        {
            menuAnim?.SetTrigger("Close");
        }
        PlayerObj?.SetActive(true);
        if (gameUI == null || gameUI.ActiveSelf)
        {
            return;
        }
        _runScreenWaiting = true;
        _closedAt = Time.unscaledTime;
        ShowRunScreenOnceMenuGone();
    }

    // The menu's fade is evaluated before LateUpdate: the frame it ends in already shows the run's screen.
    public override void LateUpdate() => ShowRunScreenOnceMenuGone();

    private void ShowRunScreenOnceMenuGone()
    {
        if (!_runScreenWaiting)
        {
            return;
        }
        if (MenuSeen())
        {
            if (Time.unscaledTime - _closedAt < LongestMenuWait)
            {
                return;
            }
            Log.Warning("the menu's fade did not end; hiding it to show the run");
            if (menuGroup != null)
            {
                menuGroup.alpha = 0f;
                menuGroup.blocksRaycasts = false;
                menuGroup.interactable = false;
            }
        }
        _runScreenWaiting = false;
        gameUI?.SetActive(true);
    }

    // Any of the menu still drawn: under half a step of eight-bit alpha nothing of it shows.
    private bool MenuSeen() =>
        menuGroup != null && menuGroup.isActiveAndEnabled && menuGroup.alpha >= 0.5f / 255f;
}
