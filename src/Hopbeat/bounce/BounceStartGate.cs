using Glimmo.Tamba;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Bounce;

/// <summary>
/// Starts the bounce manager's start sequence when the scene starts, and lets the first hop go
/// only while the game panel is the one showing and the press is on the playfield, not on one
/// of its controls.
/// </summary>
public sealed class BounceStartGate : Component
{
    public GameManagerBouncy? manager;

    /// <summary>The start screen's controls (menu, ball choice): gone once the ball is bouncing, so that steering cannot press them.</summary>
    public GameObject? startControls;

    // Set by a press that began on the playfield, cleared when it lifts: a press that began on a
    // control (or before its panel closed) never starts the run.
    private bool _pressOnField;

    public override void Start()
    {
        manager ??= GameManagerBouncy.instance;
        if (manager == null)
        {
            return;
        }
        if (manager.bestScoreText != null)
        {
            manager.bestScoreText.text = "BEST " + Util.GetBestScore();
        }
        // Until the run loads it, the counter shows the stored balance.
        manager.diamondText?.SetNumber(Util.GetDiamond());
        manager.StartingMethodCalling();
    }

    public override void Update()
    {
        var gm = manager;
        if (gm == null)
        {
            return;
        }
        if (gm.gameIsStarted && startControls != null && startControls.ActiveSelf)
        {
            startControls.SetActive(false);
        }
        bool open = !gm.gameIsStarted && !gm.isGameOver && IsShowing(gm.GamePlayPanel) && !IsShowing(gm.CharacterSelectionPanel) &&
            !IsShowing(gm.RevivePanel) && !Engine.Current.Input.IsCaptured;
        if (Input.GetMouseButtonDown(0))
        {
            _pressOnField = open && !OverControl();
        }
        else if (!Input.GetMouseButton(0))
        {
            _pressOnField = false;
        }
        // The keys start the run as a press on the field does, unless Space is pressing a selected control.
        if (KeyPressed())
        {
            _keysOnField = open && !ControlSelected();
        }
        else if (!GameManagerBouncy.KeyHeld)
        {
            _keysOnField = false;
        }
        gm.GameStart = open && (_pressOnField || _keysOnField);
        // Escape during a run leaves it for the menu (before it, the MENU control's route does).
        if (Input.GetKeyDown(KeyCode.Escape) && gm.gameIsStarted && !gm.isGameOver && !Engine.Current.Input.IsCaptured)
        {
            gm.BackToMenu();
        }
    }

    private bool _keysOnField;

    private static bool KeyPressed() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.RightArrow) ||
        Input.GetKeyDown(KeyCode.A) || Input.GetKeyDown(KeyCode.D);

    private static bool ControlSelected() => EventSystem.current?.currentSelectedGameObject is { activeInHierarchy: true };

    private static bool IsShowing(GameObject? panel) => panel != null && panel.activeInHierarchy;

    private static bool OverControl()
    {
        var events = EventSystem.current;
        if (events == null)
        {
            return false;
        }
        var over = events.RaycastAt(Input.mousePosition);
        return over != null && EventSystem.GetEventHandler<IPointerClickHandler>(over) != null;
    }
}
