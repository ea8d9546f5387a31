using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>The menu's closing animation, the HUD, and the best score on the menu.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public GameObject? HUDPanel;
    public Animator? menuAnim;
    public GameObject? gameUI;
    public Text? bestScoreText;
    public GameObject? PlayerObj;

    public override void OnEnable()
    {
        // The menu shows the best score the progress store keeps.
        if (bestScoreText != null)
        {
            bestScoreText.text = Util.GetBestScore().ToString();
        }
    }

    public void ShowHUD(bool value) => HUDPanel?.SetActive(value);

    /// <summary>How long the menu takes to fade out; the run's screen shows only then, never both at once.</summary>
    public float menuFadeSeconds = 0.35f;

    public void CloseMenu()
    {
        menuAnim?.SetTrigger("Close");
        PlayerObj?.SetActive(true);
        if (gameUI == null)
        {
            return;
        }
        if (menuAnim == null || menuFadeSeconds <= 0f)
        {
            gameUI.SetActive(true);
            return;
        }
        StartCoroutine(ShowGameUiAfterFade());
    }

    private IEnumerator<object?> ShowGameUiAfterFade()
    {
        yield return new WaitForSeconds(menuFadeSeconds);
        gameUI?.SetActive(true);
    }
}
