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

    public void CloseMenu()
    {
        menuAnim?.SetTrigger("Close");
        gameUI?.SetActive(true);
        PlayerObj?.SetActive(true);
    }
}
