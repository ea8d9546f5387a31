/*
 * Builds the two panels that end a run, each a full-screen scrim with a card on it, and returns
 * records of the parts that other code has to fill or show. BuildRevive and BuildComplete share
 * the same helpers: Card for the framed background, StarImages for the three stars and PopIn for
 * the opening animation. The buttons reach the game manager through a function called at the
 * moment of the click. Both panels are returned inactive, so the caller decides when one appears.
 */
using System.Numerics;
using Hopbeat.Game;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The two panels at the end of a run: "RevivePanel" after a miss (summary, countdown, revive
/// and no-thanks controls, the no-advertisement notice) and "LevelCompletePanel" at a song's end.
/// </summary>
internal static class ResultPanels
{
    /// <summary>
    /// The panel is the object to switch on and off, while the animator belongs to the card inside
    /// it.
    /// </summary>
    public sealed record Revive(GameObject panel, Animator anim, Counter counter, Text score, Text best, Text songName, Text levelScore,
        Image[] stars, Button revive, Button noThanks, GameObject noAds);

    public sealed record Complete(GameObject panel, Text score, Text best, Image[] stars, Button menu);

    /// <summary>
    /// The manager comes as a function so that the panel can be built before one exists. It is
    /// asked again on each click, and while it returns null the buttons do nothing.
    /// </summary>
    public static Revive BuildRevive(Transform canvas, Func<GameManager?> gm)
    {
        var panel = UiKit.Element("RevivePanel", canvas).Stretch();
        // Taking hits makes the scrim swallow taps that miss the card, so they do not reach the
        // controls beneath.
        UiKit.Fill(panel, Palette.Scrim, 0f, hits: true);
        var card = Card(panel.transform, "ReviveCard", new Vector2(920f, 1300f));

        var songName = UiKit.PlacedLabel("SongName", card, "", 50, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(820f, 70f), bold: true);
        songName.ellipsis = true;
        var stars = StarImages(card, new Vector2(0.5f, 1f), new Vector2(0f, -200f), 110f);
        var levelScore = UiKit.PlacedLabel("LevelScore", card, "0", 64, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -310f), new Vector2(600f, 90f), bold: true);

        UiKit.PlacedLabel("ContinueLabel", card, "CONTINUE?", 46, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(820f, 70f), bold: true);
        var ring = UiKit.Place("CountdownRing", card, new Vector2(0.5f, 1f), new Vector2(0f, -590f), new Vector2(250f, 250f));
        UiKit.Fill(ring, Palette.Accent).sprite = UiSprites.Ring(256, 0.14f);
        var countText = UiKit.PlacedLabel("CounterText", ring.transform, "10", 120, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(250f, 200f), bold: true);
        // The counter gets the label it writes to; the "10" set above is only what the label holds
        // until then.
        var counter = ring.gameObject.AddComponent<Counter>();
        counter.CounterText = countText;

        // Score and best form two columns, each 300 wide and centred 180 from the middle, with 60
        // units between them.
        UiKit.PlacedLabel("ScoreLabel", card, "SCORE", 36, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(-180f, -780f), new Vector2(300f, 60f), bold: true);
        var score = UiKit.PlacedLabel("ScoreText", card, "0", 60, Color.white, new Vector2(0.5f, 1f), new Vector2(-180f, -845f), new Vector2(300f, 80f), bold: true);
        UiKit.PlacedLabel("BestLabel", card, "BEST", 36, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(180f, -780f), new Vector2(300f, 60f), bold: true);
        var best = UiKit.PlacedLabel("HighScore", card, "0", 60, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(180f, -845f), new Vector2(300f, 80f), bold: true);

        var revive = UiKit.Button("ReviveButton", card, "Revive", Palette.Teal, new Vector2(0.5f, 0f), new Vector2(0f, 250f), new Vector2(600f, 160f), 64,
            () => gm()?.ReviveSucceed());
        var noThanks = UiKit.Button("NoThanksButton", card, "No thanks", new Color(1f, 1f, 1f, 0.08f), new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(420f, 100f), 42,
            () => gm()?.NoThanks());

        // Attached to the panel and not to the card, so the notice stays at the bottom of the
        // screen and does not scale with the card's pop.
        var noAds = UiKit.Panel("NoAdsAvailable", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(900f, 120f), Color.FromHex(0xE04F5F), 60f);
        noAds.raycastTarget = false;
        var noAdsText = UiKit.PlacedLabel("NoAdsText", noAds.transform, "No advertisement available", 44, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 100f), bold: true);
        _ = noAdsText;
        noAds.gameObject.SetActive(false);

        // On the card rather than the panel, so only the card grows and the scrim covers the
        // screen at full size from the start.
        var anim = card.gameObject.AddComponent<Animator>();
        anim.controller = PopIn("Revive");
        panel.gameObject.SetActive(false);
        return new Revive(panel.gameObject, anim, counter, score, best, songName, levelScore, stars, revive, noThanks, noAds.gameObject);
    }

    public static Complete BuildComplete(Transform canvas, Func<GameManager?> gm)
    {
        var panel = UiKit.Element("LevelCompletePanel", canvas).Stretch();
        UiKit.Fill(panel, Palette.Scrim, 0f, hits: true);
        var card = Card(panel.transform, "CompleteCard", new Vector2(920f, 1080f));
        var title = UiKit.PlacedLabel("CompleteTitle", card, "LEVEL COMPLETE", 74, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(880f, 110f), bold: true);
        // Counts on PlacedLabel having put a Shadow on the title; without one this line would
        // throw.
        title.GetComponent<Shadow>()!.effectColor = Palette.Accent.WithAlpha(0.8f);
        var stars = StarImages(card, new Vector2(0.5f, 1f), new Vector2(0f, -270f), 150f);
        // StarRow and the returned record hold the same array, so a change to an element through
        // one is seen through the other.
        var row = panel.gameObject.AddComponent<StarRow>();
        row.stars = stars;

        UiKit.PlacedLabel("ScoreLabel", card, "SCORE", 40, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(400f, 60f), bold: true);
        var score = UiKit.PlacedLabel("ScoreTextLevelComplete", card, "0", 130, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -530f), new Vector2(700f, 160f), bold: true);
        UiKit.PlacedLabel("BestLabel", card, "BEST", 44, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(-60f, -660f), new Vector2(200f, 70f), bold: true, TextAnchor.MiddleRight);
        // The right-aligned "BEST" ends at x = 40 and this left-aligned text starts at 45, so they
        // read as one line. The colon belongs to this text, so code that sets the score has to
        // write it too.
        var best = UiKit.PlacedLabel("HighScoreLevelComplete", card, ": 0", 44, Palette.Gold, new Vector2(0.5f, 1f), new Vector2(175f, -660f), new Vector2(260f, 70f), bold: true, TextAnchor.MiddleLeft);

        var menu = UiKit.Button("MenuButton", card, "Menu", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(560f, 160f), 64,
            () => gm()?.Menu());
        // This animator is not part of the returned record, as the pop needs nothing from the
        // caller but the panel being shown.
        card.gameObject.AddComponent<Animator>().controller = PopIn("Complete");
        panel.gameObject.SetActive(false);
        return new Complete(panel.gameObject, score, best, stars, menu);
    }

    /// <summary>
    /// Makes the border from two layers: an outer panel in the edge colour and an inner fill set in
    /// by 6 on each side, with a radius of 55 against 60 to follow the corner. It returns the outer
    /// transform, so content is placed against the card's full size and is added after the inner
    /// fill.
    /// </summary>
    private static Transform Card(Transform parent, string name, Vector2 size)
    {
        var edge = UiKit.Panel(name, parent, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), size, Palette.PanelEdge, 60f);
        var inner = UiKit.Element("Inner", edge.transform).Stretch();
        inner.offsetMin = new Vector2(6f, 6f);
        inner.offsetMax = new Vector2(-6f, -6f);
        UiKit.Fill(inner, Palette.Panel, 55f);
        return edge.transform;
    }

    /// <summary>
    /// Returns the stars from left to right, so index 1 is the large middle one. They share one
    /// sprite and start muted; lighting them is left to whoever holds the array.
    /// </summary>
    private static Image[] StarImages(Transform parent, Vector2 anchor, Vector2 centre, float size)
    {
        var sprite = UiSprites.Star();
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            float big = i == 1 ? 1.2f : 1f;
            // For a size of 110 the outer stars sit 137.5 to either side, and the middle one is
            // 132 wide and raised by 13.2. That leaves 16.5 units between neighbours.
            var r = UiKit.Place("Star" + (i + 1), parent, anchor, centre + new Vector2((i - 1) * size * 1.25f, i == 1 ? size * 0.12f : 0f), new Vector2(size * big, size * big));
            var img = UiKit.Fill(r, Palette.Muted);
            img.sprite = sprite;
            stars[i] = img;
        }
        return stars;
    }

    /// <summary>A card that grows into place each time its panel is shown.</summary>
    private static AnimatorController PopIn(string name)
    {
        // The scale goes from 0.7 to 1.04 at 0.18 s and settles at 1 by 0.3 s. Both axes need the
        // same keys, or the card would look stretched on the way.
        var pop = new AnimationClip(name + "Pop")
            .AddCurve("", AnimatedProperty.ScaleX, TileAnimations.Smooth((0f, 0.7f), (0.18f, 1.04f), (0.3f, 1f)))
            .AddCurve("", AnimatedProperty.ScaleY, TileAnimations.Smooth((0f, 0.7f), (0.18f, 1.04f), (0.3f, 1f)));
        var c = new AnimatorController(name);
        // A single state with no transitions or triggers: the pop is all this controller plays.
        c.AddLayer("Base").AddState("Pop", pop);
        return c;
    }
}
