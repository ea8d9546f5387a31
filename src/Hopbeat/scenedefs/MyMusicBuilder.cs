/*
 * Builds the "My music" side of the song library and wires it to two components placed on the host
 * object: a shelf, which gets the tabs and the list, and a player, which gets the analysis
 * overlay. Build creates the components first because the tab and cancel buttons take their
 * methods as click handlers, then fills in their fields as the matching elements come into being.
 * The list and the overlay are both left inactive. RowPrefab describes one track's row, and the
 * shelf receives it as the template for the list.
 */
using System.Numerics;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.SceneDefs;

/// <summary>
/// "My music" in the song library: two tabs under the library's title (the catalogue's songs and
/// the player's own music), the list of the player's tracks, and the overlay that shows a track's
/// beat analysis with a cancel control. Sizes are canvas units of the 1080 x 1920 reference.
/// </summary>
public static class MyMusicBuilder
{
    /// <summary>
    /// Sets both the row's rect and its preferred height in the column, so the two cannot drift
    /// apart.
    /// </summary>
    public const float RowHeight = 150f;

    private static readonly Color PanelColor = new(0.09f, 0.07f, 0.2f, 0.88f);
    private static readonly Color RowColor = new(0.17f, 0.14f, 0.34f, 1f);
    /// <summary>
    /// Accent, Teal and Gold hold the same values as in Palette but are separate copies, and Soft
    /// is a different shade; a change in Palette does not reach this screen.
    /// </summary>
    private static readonly Color Accent = Color.FromHex(0xFF4F8B);
    private static readonly Color Teal = Color.FromHex(0x2EC4B6);
    private static readonly Color Gold = Color.FromHex(0xFFD166);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Soft = new(0.82f, 0.8f, 0.95f, 1f);

    public sealed record Parts(MyMusicShelf shelf, MyMusicPlayer player, GameObject overlay, Button songsTab, Button myMusicTab);

    /// <param name="sheet">The library's sheet.</param>
    /// <param name="catalogue">The catalogue's list (its viewport), moved down under the tabs.</param>
    /// <param name="catalogueStatus">The catalogue's status line, hidden while My music shows.</param>
    /// <param name="overlay">Where the analysis overlay goes, above everything.</param>
    public static Parts Build(RectTransform sheet, RectTransform catalogue, GameObject catalogueStatus, Transform overlay, GameObject host, SoundLoader loader, DownloadNotice notice)
    {
        // Moves only the top edge and keeps the right inset. The tabs are centred 185 below the
        // sheet's top and 90 high, so they end at 230, and the list starts 20 units under them.
        catalogue.offsetMax = new Vector2(catalogue.offsetMax.X, -250f);
        var player = host.AddComponent<MyMusicPlayer>();
        player.loader = loader;
        player.notice = notice;
        var shelf = host.AddComponent<MyMusicShelf>();
        shelf.player = player;
        shelf.catalogue = catalogue.gameObject;
        shelf.catalogueStatus = catalogueStatus;
        shelf.activeTab = Teal;
        // Both tabs are built in this idle colour, so neither looks chosen until the shelf colours
        // one.
        shelf.idleTab = RowColor;

        // Each tab is 420 wide and centred 225 from the middle, which leaves a gap of 30 between
        // the two.
        var songsTab = UiKit.Button("SongsTab", sheet.transform, "SONGS", RowColor, new Vector2(0.5f, 1f), new Vector2(-225f, -185f), new Vector2(420f, 90f), 40, shelf.ShowCatalogue, dropShadow: false);
        var mineTab = UiKit.Button("MyMusicTab", sheet.transform, "MY MUSIC", RowColor, new Vector2(0.5f, 1f), new Vector2(225f, -185f), new Vector2(420f, 90f), 40, shelf.Open, dropShadow: false);
        shelf.songsTab = songsTab.GetComponent<Image>();
        shelf.myMusicTab = mineTab.GetComponent<Image>();

        var mine = UiKit.Element("MyMusic", sheet.transform).Stretch();
        var viewport = UiKit.Element("Viewport", mine.transform).Stretch();
        // The bottom inset of 110 clears the status line, which is centred 56 up and 50 high, so
        // it ends at 81. The top inset matches the catalogue's, so both lists start at the same
        // height.
        viewport.offsetMin = new Vector2(24f, 110f);
        viewport.offsetMax = new Vector2(-24f, -250f);
        // Clips the rows that are scrolled beyond the viewport, which would otherwise show over
        // the tabs and the status line.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Element("Content", viewport.transform);
        // Anchors and pivot on the top edge make the content as wide as the viewport and let it
        // grow downwards as rows are added.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 18f;
        column.padding = new RectOffset(8, 8, 8, 8);
        // Takes the content's height from the column, which gives the scroll its range: three rows
        // need 3 x 150 + 2 x 18 of spacing + 16 of padding = 502.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = mine.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        shelf.status = UiKit.PlacedLabel("MyMusicStatus", mine.transform, "", 32, Soft, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(900f, 50f));
        shelf.content = content.transform;
        shelf.shelf = mine.gameObject;
        shelf.rowPrefab = RowPrefab();
        // Only the list is switched off. The shelf component sits on the host, so hiding the list
        // does not disable it.
        mine.gameObject.SetActive(false);

        var cover = UiKit.Element("BeatAnalysis", overlay).Stretch();
        // The cover takes hits across the whole overlay, so taps do not reach the library under it
        // while a track is analysed.
        UiKit.Fill(cover, new Color(0.03f, 0.02f, 0.1f, 0.9f), hits: true);
        var card = UiKit.Panel("Card", cover.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 640f), PanelColor, 48f, hits: true).rectTransform;
        UiKit.PlacedLabel("Caption", card.transform, "FINDING THE BEAT", 40, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 60f), bold: true);
        player.overlayTitle = UiKit.PlacedLabel("TrackTitle", card.transform, "", 56, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(820f, 80f), bold: true);
        // Track titles can be of any length, so one wider than the 820 units is cut short with an
        // ellipsis.
        player.overlayTitle.ellipsis = true;
        var barBack = UiKit.Panel("BarBack", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -290f), new Vector2(720f, 36f), Dim, 18f, hits: false).rectTransform;
        var bar = UiKit.Fill(UiKit.Element("Bar", barBack.transform).Stretch(), Teal, 18f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0f;
        player.overlayBar = bar;
        player.overlayStatus = UiKit.PlacedLabel("Progress", card.transform, "", 40, Soft, new Vector2(0.5f, 1f), new Vector2(0f, -370f), new Vector2(820f, 60f));
        UiKit.Button("CancelButton", card.transform, "CANCEL", Accent, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(500f, 120f), 44, player.Cancel, dropShadow: false);
        // Hidden once its parts are wired. The player lives on the host and keeps this reference,
        // so it can still reach the overlay while it is inactive.
        cover.gameObject.SetActive(false);
        player.overlay = cover.gameObject;
        return new Parts(shelf, player, cover.gameObject, songsTab, mineTab);
    }

    /// <summary>One track: title and "artist · length" on the left, the play control on the right.</summary>
    public static Prefab RowPrefab() => new("TrackRow", parent =>
    {
        // The delegate builds a whole row under the parent it is given and leaves the texts empty
        // for MyMusicRow to fill through the references set below.
        var r = UiKit.Element("TrackRow", parent);
        r.sizeDelta = new Vector2(0f, RowHeight);
        // The column's layout reads this preferred height, and the content's fitter adds it up;
        // the rect's own size is set to the same figure.
        r.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var bg = UiKit.Fill(r, RowColor, hits: false);
        bg.cornerRadius = 30f;
        var row = r.gameObject.AddComponent<MyMusicRow>();
        row.titleColor = Color.white;
        row.detailColor = Soft;
        // Centred at 360 and 660 wide, the text runs from 30 to 690 units from the row's left
        // edge. The title sits 26 above the middle and the detail 34 below it, so their boxes do
        // not overlap.
        row.title = UiKit.PlacedLabel("TrackName", r.transform, "", 44, Color.white, new Vector2(0f, 0.5f), new Vector2(360f, 26f), new Vector2(660f, 64f), bold: true, align: TextAnchor.MiddleLeft);
        row.title.ellipsis = true;
        row.detail = UiKit.PlacedLabel("TrackDetail", r.transform, "", 32, Soft, new Vector2(0f, 0.5f), new Vector2(360f, -34f), new Vector2(660f, 50f), align: TextAnchor.MiddleLeft);
        var play = UiKit.Panel("TrackPlayButton", r.transform, new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(112f, 112f), Accent, 56f, hits: true).rectTransform;
        UiKit.Icon("PlayIcon", play.transform, LibraryIcons.Play, new Vector2(0.5f, 0.5f), Vector2.Zero, 80f, Color.white);
        // Bound inside the delegate, so the button calls the row component made in the same run
        // and not another track's.
        play.gameObject.AddComponent<Button>().onClick.AddListener(row.PlayTrack);
        row.playControl = play.gameObject;
        return r.gameObject;
    });
}
