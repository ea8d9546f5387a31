/*
 * Builds the bounce scene's three screens in code and returns records of the objects that must be
 * changed later. Each builder hangs its panel under the given canvas and takes a function that
 * fetches the manager, because the scene builds the panels before the manager exists. Buttons call
 * that function at click time, and a click that gets null does nothing. The play panel is left
 * active, while the other two are switched off once filled.
 */
using System.Numerics;
using Glimmo.Tamba;
using Hopbeat.Bounce;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The bounce scene's screens: "GamePlayPanel" (score, diamonds, and before the first hop the
/// title, best score, steering hint and the start controls), "CharacterSelectionPanel" (the
/// ball's colour, the terms and privacy links) and "RevivePanel" (score, best, restart, menu).
/// </summary>
internal static class BouncePanels
{
    /// <summary>
    /// Several neighbouring fields share a type, so swapping two arguments still compiles: keep the
    /// order here and in the return of BuildPlay in step.
    /// </summary>
    public sealed record Play(GameObject panel, Text point, Text diamonds, Text title, Text best, GameObject hint, GameObject startControls);

    /// <summary>
    /// Holds one marker per entry of BallColours, at the same index.
    /// </summary>
    public sealed record Selection(GameObject panel, GameObject?[] markers);

    public sealed record Revive(GameObject panel, Text score, Text best);

    /// <summary>
    /// The order is shared: an entry's index sets its swatch's place, its marker and the number
    /// passed to the picker, which the scene gives this same array. Five entries span 4 * 170 + 160
    /// = 840 units with their rings; six would need 1010, more than the 940-unit card.
    /// </summary>
    public static readonly Color[] BallColours =
    {
        Palette.Accent, Palette.Tile, Palette.Gold, Palette.Gem, Color.FromHex(0xB28DFF),
    };

    public static Play BuildPlay(Transform canvas, Func<GameManagerBouncy?> gm)
    {
        var panel = UiKit.Element("GamePlayPanel", canvas).Stretch();

        var point = UiKit.PlacedLabel("PointText", panel.transform, "0", 150, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(600f, 190f), bold: true);
        // Restyles the shadow the label already carries. The null-forgiving mark checks nothing,
        // so building fails on the next line if PlacedLabel stops adding one.
        var pointShadow = point.GetComponent<Shadow>()!;
        pointShadow.effectColor = Palette.Accent.WithAlpha(0.7f);
        pointShadow.effectDistance = new Vector2(0f, -9f);

        var pill = UiKit.Panel("DiamondPill", panel.transform, new Vector2(1f, 1f), new Vector2(-160f, -90f), new Vector2(240f, 96f), Palette.Panel, 48f);
        pill.raycastTarget = false;
        var icon = UiKit.Place("DiamondIcon", pill.transform, new Vector2(0f, 0.5f), new Vector2(58f, 0f), new Vector2(56f, 56f));
        UiKit.Fill(icon, Palette.Gem).sprite = UiSprites.Diamond();
        var diamonds = UiKit.PlacedLabel("DiamondText", pill.transform, "0", 48, Color.white, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, 80f), bold: true);

        var title = UiKit.PlacedLabel("TitleText", panel.transform, "BOUNCE", 170, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -450f), new Vector2(1000f, 220f), bold: true);
        // Adds a further Shadow instead of restyling one found on the label, as is done for the
        // score.
        var glow = title.gameObject.AddComponent<Shadow>();
        glow.effectColor = Palette.Tile.WithAlpha(0.85f);
        glow.effectDistance = new Vector2(0f, -14f);
        var best = UiKit.PlacedLabel("BestScoreText", panel.transform, "BEST 0", 56, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -600f), new Vector2(800f, 80f), bold: true);

        // The hint has its own stretched parent, so pill, lines and hand can be hidden together
        // through the returned object.
        var hint = UiKit.Element("TutoAtStart", panel.transform).Stretch();
        var hintPill = UiKit.Panel("HintPill", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(780f, 200f), Palette.Panel, 40f);
        hintPill.raycastTarget = false;
        UiKit.PlacedLabel("HintLine1", hintPill.transform, "Hold to bounce", 46, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(740f, 60f), bold: true);
        UiKit.PlacedLabel("HintLine2", hintPill.transform, "drag left and right to steer", 36, Palette.Soft, new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(740f, 50f));
        UiKit.PlacedLabel("HintLine3", hintPill.transform, "or hold Space and use the arrow keys", 32, Palette.Soft, new Vector2(0.5f, 0.5f), new Vector2(0f, -58f), new Vector2(740f, 46f));
        var hand = UiKit.Place("HintHand", hint.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(110f, 110f));
        UiKit.Fill(hand, Color.white.WithAlpha(0.85f)).sprite = UiSprites.Ring(128, 0.2f);
        var sway = hand.gameObject.AddComponent<HintSway>();
        sway.width = 220f;

        var controls = UiKit.Element("StartControls", panel.transform).Stretch();
        // BALLS (its lower edge 170 units up) stays above the banner.
        controls.gameObject.AddComponent<FitAboveBanner>().lowest = 170f;
        UiKit.Button("MenuButton", controls.transform, "MENU", Palette.Panel, new Vector2(0f, 1f), new Vector2(150f, -90f), new Vector2(240f, 96f), 40,
            () => gm()?.BackToMenu());
        // The centre is 230 up and half the height is 60, which gives the 170 passed to
        // FitAboveBanner; change them together.
        UiKit.Button("CharacterButton", controls.transform, "BALLS", Palette.Teal, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(420f, 120f), 48,
            () => gm()?.CharacterSelectionOpen());
        return new Play(panel.gameObject, point, diamonds, title, best, hint.gameObject, controls.gameObject);
    }

    /// <summary>
    /// The picker also comes through a function: the scene adds it at the very end of its build,
    /// and until then the lookup gives null.
    /// </summary>
    public static Selection BuildSelection(Transform canvas, Func<GameManagerBouncy?> gm, Func<BounceBallPicker?> picker)
    {
        var panel = UiKit.Element("CharacterSelectionPanel", canvas).Stretch();
        // The full-screen scrim takes pointer hits itself, so presses beside the card do not reach
        // the play panel's controls.
        UiKit.Fill(panel, Palette.Scrim, 0f, hits: true);
        var card = Card(panel.transform, "SelectionCard", new Vector2(940f, 740f));
        UiKit.PlacedLabel("SelectionTitle", card, "CHOOSE YOUR BALL", 62, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(880f, 100f), bold: true);
        var markers = new GameObject?[BallColours.Length];
        var ring = UiSprites.Ring(160, 0.12f);
        float step = 170f;
        for (int i = 0; i < BallColours.Length; i++)
        {
            // The click handler needs its own copy: a for loop has one shared i, so every swatch
            // would otherwise pass 5, its value after the loop.
            int index = i;
            // Centres the row for any number of colours: with five, the x offsets are -340, -170,
            // 0, 170 and 340.
            var offset = new Vector2((i - (BallColours.Length - 1) * 0.5f) * step, -280f);
            var swatch = UiKit.Panel("Ball" + (i + 1), card, new Vector2(0.5f, 1f), offset, new Vector2(120f, 120f), BallColours[i], 60f);
            var b = swatch.gameObject.AddComponent<Button>();
            b.onClick.AddListener(() => picker()?.Select(index));
            var mark = UiKit.Place("Chosen", swatch.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160f, 160f));
            UiKit.Fill(mark, Color.white).sprite = ring;
            // Every ring is still active here; showing only the chosen one is left to the holder
            // of the array.
            markers[i] = mark.gameObject;
        }
        // The scene's keyboard routes find this button by name, so a rename must be made there
        // too.
        UiKit.Button("DoneButton", card, "DONE", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(480f, 140f), 56,
            () => gm()?.CharacterSelectionClose());
        UiKit.Button("TermsButton", card, "TERMS", new Color(1f, 1f, 1f, 0.08f), new Vector2(0.5f, 0f), new Vector2(-170f, 85f), new Vector2(300f, 84f), 32,
            () => gm()?.TermOfUse());
        UiKit.Button("PrivacyButton", card, "PRIVACY", new Color(1f, 1f, 1f, 0.08f), new Vector2(0.5f, 0f), new Vector2(170f, 85f), new Vector2(300f, 84f), 32,
            () => gm()?.PrivacyPolicy());
        panel.gameObject.SetActive(false);
        return new Selection(panel.gameObject, markers);
    }

    public static Revive BuildRevive(Transform canvas, Func<GameManagerBouncy?> gm)
    {
        var panel = UiKit.Element("RevivePanel", canvas).Stretch();
        UiKit.Fill(panel, Palette.Scrim, 0f, hits: true);
        var card = Card(panel.transform, "ReviveCard", new Vector2(920f, 1180f));
        var title = UiKit.PlacedLabel("GameOverTitle", card, "GAME OVER", 96, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(880f, 130f), bold: true);
        // Relies, like the score label, on PlacedLabel having added a Shadow.
        title.GetComponent<Shadow>()!.effectColor = Palette.Accent.WithAlpha(0.8f);
        UiKit.PlacedLabel("ScoreLabel", card, "SCORE", 42, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -280f), new Vector2(400f, 60f), bold: true);
        var score = UiKit.PlacedLabel("Score", card, "0", 140, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(700f, 170f), bold: true);
        UiKit.PlacedLabel("BestLabel", card, "BEST", 42, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -530f), new Vector2(400f, 60f), bold: true);
        var best = UiKit.PlacedLabel("HighScore", card, "0", 80, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -610f), new Vector2(600f, 100f), bold: true);

        UiKit.Button("RestartButton", card, "RESTART", Palette.Teal, new Vector2(0.5f, 0f), new Vector2(0f, 370f), new Vector2(600f, 150f), 62,
            () => gm()?.ReviveRestart());
        // Shares its name with the play panel's button; the keyboard routes tell them apart by
        // path, here RevivePanel/ReviveCard/MenuButton.
        UiKit.Button("MenuButton", card, "MENU", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 210f), new Vector2(440f, 120f), 48,
            () => gm()?.BackToMenu());
        UiKit.Button("MoreGamesButton", card, "MORE GAMES", new Color(1f, 1f, 1f, 0.08f), new Vector2(0.5f, 0f), new Vector2(-170f, 80f), new Vector2(300f, 84f), 30,
            () => gm()?.MoreGamesButton());
        UiKit.Button("RateUsButton", card, "RATE US", new Color(1f, 1f, 1f, 0.08f), new Vector2(0.5f, 0f), new Vector2(170f, 80f), new Vector2(300f, 84f), 30,
            () => gm()?.YesRateUs());
        panel.gameObject.SetActive(false);
        return new Revive(panel.gameObject, score, best);
    }

    /// <summary>
    /// Makes a bordered card from two nested fills and returns the outer one, so content is placed
    /// against the full size and no "Inner" step enters its path.
    /// </summary>
    private static Transform Card(Transform parent, string name, Vector2 size)
    {
        var edge = UiKit.Panel(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, size, Palette.PanelEdge, 60f);
        var inner = UiKit.Element("Inner", edge.transform).Stretch();
        // Insetting each side by 6 leaves the edge colour showing as a rim: a 940 by 740 card gets
        // a 928 by 728 inside.
        inner.offsetMin = new Vector2(6f, 6f);
        inner.offsetMax = new Vector2(-6f, -6f);
        UiKit.Fill(inner, Palette.Panel, 55f);
        return edge.transform;
    }
}
