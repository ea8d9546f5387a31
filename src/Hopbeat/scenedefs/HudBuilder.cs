/*
 * Builds the run's interface under one canvas in a single pass and hands the objects the game must
 * drive back as Parts, which the game scene copies into the fields of its managers. The buttons
 * work the other way: their handlers ask for the GameManager through a delegate at the moment of
 * the click. Only the pause panel is hidden here; the scene hides the rest after its wiring is
 * done.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// What shows during a run ("GameUI"): the "HUD" (score with its pulse, gems, the song's progress,
/// pause), the "TapToStart" control, the steering hint "TutGame" and the "PausePanel".
/// </summary>
internal static class HudBuilder
{
    /// <summary>
    /// Several fields share a type, so two swapped arguments where Build fills this record would
    /// still compile and send the wrong object to the managers.
    /// </summary>
    public sealed record Parts(GameObject gameUI, GameObject hud, GameObject topBar, Text score, Animator scoreAnim, Text gems,
        Image progress, GameObject tapToStart, GameObject hint, GameObject pausePanel);

    /// <summary>
    /// The game scene calls this before it creates the GameManager, so gm may be called only inside
    /// click handlers, not while building. When it gives null, a handler skips its call to the
    /// game.
    /// </summary>
    public static Parts Build(Transform canvas, Func<GameManager?> gm)
    {
        var gameUI = UiKit.Element("GameUI", canvas).Stretch();
        var hud = UiKit.Element("HUD", gameUI.transform).Stretch();

        // The scene gives this bar to the GameManager as PanelForHide. Progress and pause hang
        // from it, while score and gems hang from the HUD itself and stay when the bar alone is
        // hidden.
        var topBar = UiKit.Element("TopBar", hud.transform).Stretch();
        var track = UiKit.Panel("LevelProgressTrack", topBar.transform, new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(620f, 30f), new Color(1f, 1f, 1f, 0.18f), 15f);
        track.raycastTarget = false;
        var fillRect = UiKit.Element("LevelProgress", track.transform).Stretch();
        // Five units in on each side leave 610 by 20 of the 620 by 30 track, so the fill's radius
        // of 10 is half its height, as the track's 15 is of its own.
        fillRect.offsetMin = new Vector2(5f, 5f);
        fillRect.offsetMax = new Vector2(-5f, -5f);
        var fill = UiKit.Fill(fillRect, Palette.Tile, 10f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;

        var pause = UiKit.Panel("PauseButton", topBar.transform, new Vector2(0f, 1f), new Vector2(100f, -90f), new Vector2(110f, 110f), Palette.Panel, 55f);
        var pauseButton = pause.gameObject.AddComponent<Button>();
        // Runs for -1 and 1 only: bars 16 wide centred at -14 and 14, with a gap of 12 between
        // them.
        for (int i = -1; i <= 1; i += 2)
        {
            var bar = UiKit.Place(i < 0 ? "BarL" : "BarR", pause.transform, new Vector2(0.5f, 0.5f), new Vector2(i * 14f, 0f), new Vector2(16f, 48f));
            UiKit.Fill(bar, Color.white, 6f);
        }

        var score = UiKit.PlacedLabel("Score", hud.transform, "0", 150, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -220f), new Vector2(600f, 190f), bold: true);
        // Relies on PlacedLabel having put a Shadow on the label; without one the next line
        // throws.
        var scoreShadow = score.GetComponent<Shadow>()!;
        scoreShadow.effectColor = Palette.Accent.WithAlpha(0.7f);
        scoreShadow.effectDistance = new Vector2(0f, -9f);
        var scoreAnim = score.gameObject.AddComponent<Animator>();
        // Both axes share the same keys, so the digits keep their shape: up to 1.3 times at 0.07
        // s, back to 1 at 0.25 s.
        var pulse = new AnimationClip("ScorePulse")
            .AddCurve("", AnimatedProperty.ScaleX, TileAnimations.Smooth((0f, 1f), (0.07f, 1.3f), (0.25f, 1f)))
            .AddCurve("", AnimatedProperty.ScaleY, TileAnimations.Smooth((0f, 1f), (0.07f, 1.3f), (0.25f, 1f)));
        // Still has no clip. The "Up" trigger plays the pulse, which falls back to Still once it
        // has run out; whoever sets the trigger must use that exact name.
        var sc = new AnimatorController("Score");
        var sl = sc.AddLayer("Base");
        sl.AddState("Still");
        sl.AddState("Up", pulse).AddTransition("Still").AfterExitTime();
        sl.AddAnyStateTransition("Up").WhenTrigger("Up");
        // A pulse that arrives mid-pulse starts it again.
        sl.FindState("Up")!.AddTransition("Up").WhenTrigger("Up");
        scoreAnim.controller = sc;

        var gemPill = UiKit.Panel("GemsPill", hud.transform, new Vector2(1f, 1f), new Vector2(-150f, -90f), new Vector2(220f, 96f), Palette.Panel, 48f);
        gemPill.raycastTarget = false;
        var gemIcon = UiKit.Place("GemIcon", gemPill.transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f, 56f));
        UiKit.Fill(gemIcon, Palette.Gem).sprite = UiSprites.Diamond();
        var gems = UiKit.PlacedLabel("GemsText", gemPill.transform, "0", 48, Color.white, new Vector2(0.5f, 0.5f), new Vector2(25f, 0f), new Vector2(130f, 80f), bold: true);

        var tap = UiKit.Element("TapToStart", gameUI.transform).Stretch();
        // The fill is invisible but takes hits, so a tap anywhere on the screen starts the run,
        // not just one on the label.
        UiKit.Fill(tap, Color.clear, 0f, hits: true);
        var tapButton = tap.gameObject.AddComponent<Button>();
        var tapLabel = UiKit.PlacedLabel("TapLabel", tap.transform, "Tap to start", 76, Color.white, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(900f, 110f), bold: true);
        var tapAnim = tapLabel.gameObject.AddComponent<Animator>();
        // The first and last keys are both 1 and the last lies at the clip's length, so the loop
        // repeats without a jump.
        var breathe = new AnimationClip("TapBreathe") { loop = true, length = 1.2f }
            .AddCurve("", AnimatedProperty.ScaleX, TileAnimations.Smooth((0f, 1f), (0.6f, 1.08f), (1.2f, 1f)))
            .AddCurve("", AnimatedProperty.ScaleY, TileAnimations.Smooth((0f, 1f), (0.6f, 1.08f), (1.2f, 1f)));
        var tc = new AnimatorController("Tap");
        tc.AddLayer("Base").AddState("Breathe", breathe);
        tapAnim.controller = tc;
        // Hides the control before StartGame, so the game starts with it already gone.
        tapButton.onClick.AddListener(() =>
        {
            tap.gameObject.SetActive(false);
            gm()?.StartGame();
        });

        var hint = UiKit.Element("TutGame", gameUI.transform).Stretch();
        var hintPill = UiKit.Panel("HintPill", hint.transform, new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(760f, 150f), Palette.Panel, 40f);
        hintPill.raycastTarget = false;
        UiKit.PlacedLabel("HintLine1", hintPill.transform, "Drag left and right to steer", 42, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0f, 25f), new Vector2(720f, 60f), bold: true);
        UiKit.PlacedLabel("HintLine2", hintPill.transform, "or use the arrow keys, A and D", 34, Palette.Soft, new Vector2(0.5f, 0.5f), new Vector2(0f, -32f), new Vector2(720f, 50f));

        var pausePanel = UiKit.Element("PausePanel", gameUI.transform).Stretch();
        UiKit.Fill(pausePanel, Palette.Scrim, 0f, hits: true);
        UiKit.PlacedLabel("PausedTitle", pausePanel.transform, "Paused", 110, Color.white, new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(900f, 150f), bold: true);
        // Resume takes the panel down itself, whereas Restart and Menu leave it up and only call
        // the game.
        UiKit.Button("ResumeButton", pausePanel.transform, "Resume", Palette.Teal, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(520f, 160f), 64, () =>
        {
            pausePanel.gameObject.SetActive(false);
            gm()?.Resume();
        });
        // Ways out of a run other than losing it: the same song from its start, or the menu.
        UiKit.Button("RestartButton", pausePanel.transform, "Restart", Palette.Accent, new Vector2(0.5f, 0.45f), new Vector2(0f, -190f), new Vector2(440f, 120f), 50,
            () => gm()?.Restart());
        UiKit.Button("PauseMenuButton", pausePanel.transform, "Menu", Palette.Panel, new Vector2(0.5f, 0.45f), new Vector2(0f, -340f), new Vector2(440f, 120f), 50,
            () => gm()?.Menu());
        // Escape reaches this button too, through the keyboard's TopBar route, which is why the
        // button's name and the bar's must stay as they are.
        pauseButton.onClick.AddListener(() =>
        {
            gm()?.Pause();
            pausePanel.gameObject.SetActive(true);
        });
        pausePanel.gameObject.SetActive(false);

        return new Parts(gameUI.gameObject, hud.gameObject, topBar.gameObject, score, scoreAnim, gems, fill, tap.gameObject, hint.gameObject, pausePanel.gameObject);
    }
}
