/*
 * Shows one character out of the scene's set and drives its animator. Start reads the stored
 * choice, hides every entry and activates the chosen one. The play methods go through Shown, which
 * looks up the Animator at each call, and do nothing when there is none.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Game;

/// <summary>Shows the chosen character and plays its jump-off, jump-on and dance animations.</summary>
public sealed class BallScript : Component
{
    public static BallScript? instance;

    public GameObject?[] Players = Array.Empty<GameObject?>();
    public GameObject? point;
    public Text? pointText;
    public int SelectedBird;

    static BallScript()
    {
        Hopbeat.Core.GameStatics.Register(static () => instance = null);
    }

    public override void Start()
    {
        instance = this;
        SelectedBird = PrefsStore.GetInt(PrefKeys.SelectedBird, 0);
        Log.Info("SelectedBird " + SelectedBird);
        // Only the field falls back to 0; the stored preference keeps its value.
        if (SelectedBird < 0 || SelectedBird >= Players.Length)
        {
            Log.Warning($"SelectedBird {SelectedBird} is not a character of this scene; showing the first");
            SelectedBird = 0;
        }
        foreach (var p in Players)
        {
            p?.SetActive(false);
        }
        if (Players.Length > 0)
        {
            Players[SelectedBird]?.SetActive(true);
        }
    }

    private Animator? Shown
    {
        get
        {
            // Still needed after the check in Start: with no Players, even index 0 is out of
            // range.
            if (SelectedBird < 0 || SelectedBird >= Players.Length)
            {
                return null;
            }
            return Players[SelectedBird]?.GetComponentInChildren<Animator>();
        }
    }

    public void PlayJumpOff()
    {
        var a = Shown;
        a?.SetBool("JumpOn", false);
        a?.SetBool("JumpOff", true);
    }

    public void PlayDance() => Shown?.SetBool("Dance", true);

    public void PlayAnim() => Shown?.RestartCurrentStates();
}
