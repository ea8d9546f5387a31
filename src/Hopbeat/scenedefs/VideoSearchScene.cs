using System.Numerics;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.SceneDefs;

/// <summary>
/// Build index 2, the video search screen: in the centred portrait column, a top bar with the back
/// control, the search field and its control, the control that shows the stored videos again, one
/// scrolling list of video cells and a few lines for failures; over everything, the loading overlay
/// (with a way out of an import) and the question before a stored video is deleted. Sizes are
/// canvas units of the 1080 x 1920 reference.
/// </summary>
public static class VideoSearchScene
{
    public const float CellHeight = 210f;

    private static readonly Color RowColor = new(0.17f, 0.14f, 0.34f, 1f);
    private static readonly Color FieldColor = new(0.1f, 0.08f, 0.24f, 1f);

    public sealed record Parts(YouTubeUI ui, YouTubeSearchAndCollect collector, AutoTyping typing, InputField field, Button searchButton,
        Button libraryButton, Button backButton, Text message, GameObject overlay, Text overlayText, Transform cells);

    public static void Build() => BuildParts();

    public static Parts BuildParts()
    {
        var canvas = UiKit.Canvas("VideoSearchCanvas");
        var root = canvas.transform;
        var sky = UiKit.Element("Sky", root).Stretch();
        UiKit.Fill(sky, Color.white).sprite = UiKit.VerticalGradient(Palette.SkyTop, Palette.SkyMid, Palette.SkyBottom);

        var manager = new GameObject("YouTubeManager");
        var collector = manager.AddComponent<YouTubeSearchAndCollect>();
        var ui = manager.AddComponent<YouTubeUI>();
        var back = manager.AddComponent<YouTubeScenemanager>();
        manager.AddComponent<YouTubeLoader>();

        // Everything but the overlay sits in the portrait column that every screen uses: in a wide
        // window it stays together in the middle instead of spreading to the corners.
        var column = UiKit.Element("Column", root);
        column.anchorMin = new Vector2(0.5f, 0f);
        column.anchorMax = new Vector2(0.5f, 1f);
        column.pivot = new Vector2(0.5f, 0.5f);
        column.sizeDelta = new Vector2(1080f, 0f);
        var col = column.transform;

        // Top bar: back, title, the library page.
        var backButton = UiKit.Button("BackButton", col, "\u2190", Palette.Panel, new Vector2(0f, 1f), new Vector2(100f, -100f), new Vector2(120f, 120f), 60,
            back.backToMainScene, dropShadow: false);
        UiKit.PlacedLabel("Title", col, "VIDEOS", 72, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(400f, 110f), bold: true);
        var libraryButton = UiKit.Button("MyVideosButton", col, "MY VIDEOS", Palette.Teal, new Vector2(1f, 1f), new Vector2(-190f, -100f), new Vector2(300f, 100f), 36,
            ui.Init, dropShadow: false);

        // The search row.
        var fieldBox = UiKit.Place("SearchField", col, new Vector2(0.5f, 1f), new Vector2(-140f, -250f), new Vector2(760f, 120f));
        UiKit.Fill(fieldBox, FieldColor, 60f, hits: true);
        fieldBox.gameObject.AddComponent<RectMask2D>();
        var field = fieldBox.gameObject.AddComponent<InputField>();
        field.characterLimit = 120;
        field.colors.highlightedColor = new Color(1.15f, 1.15f, 1.25f, 1f);
        field.colors.selectedColor = new Color(1.3f, 1.3f, 1.45f, 1f);
        var text = UiKit.Label("Text", fieldBox.transform, "", 46, Color.white, TextAnchor.MiddleLeft, shadow: 0f);
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(44f, 0f);
        text.rectTransform.offsetMax = new Vector2(-44f, 0f);
        var hint = UiKit.Label("Placeholder", fieldBox.transform, AutoTyping.Placeholder, 46, Palette.Soft.WithAlpha(0.55f), TextAnchor.MiddleLeft, shadow: 0f);
        hint.rectTransform.Stretch();
        hint.rectTransform.offsetMin = new Vector2(44f, 0f);
        field.textComponent = text;
        field.placeholder = hint;
        // Return in the field searches.
        field.onSubmit.AddListener(_ => ui.Search());
        var searchButton = UiKit.Button("SearchButton", col, "SEARCH", Palette.Accent, new Vector2(0.5f, 1f), new Vector2(395f, -250f), new Vector2(250f, 120f), 40,
            ui.Search, dropShadow: false);

        // Failures in a player's words, on as many lines as they need.
        var messageBox = UiKit.Place("MessageBox", col, new Vector2(0.5f, 1f), new Vector2(0f, -395f), new Vector2(1000f, 130f));
        var message = UiKit.Label("Message", messageBox.transform, "", 36, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        message.rectTransform.Stretch();
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        message.gameObject.SetActive(false);

        // The list.
        var box = UiKit.Element("List", col).Stretch();
        // The bottom stays clear of where a banner advertisement shows (taller in a landscape window).
        box.offsetMin = new Vector2(30f, 290f);
        box.offsetMax = new Vector2(-30f, -470f);
        var cells = UiKit.ScrollList(box, Palette.Panel, 44f, 32f, 20f, 10);
        box.gameObject.AddComponent<Navigation.KeepSelectionInView>();

        // The overlay, above everything; during an import it offers a way out.
        var overlay = UiKit.Element("LoadingScreen", root).Stretch();
        UiKit.Fill(overlay, new Color(0.03f, 0.02f, 0.1f, 0.9f), hits: true);
        var overlayText = UiKit.PlacedLabel("LoadingText", overlay.transform, "Loading...", 64, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(1000f, 120f), bold: true);
        var spinner = UiKit.Icon("Spinner", overlay.transform, LibraryIcons.Star, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), 110f, Palette.Gold);
        spinner.gameObject.AddComponent<OverlaySpin>();
        var cancel = UiKit.Button("CancelButton", overlay.transform, "CANCEL", Palette.Panel, new Vector2(0.5f, 0.5f), new Vector2(0f, -190f), new Vector2(400f, 120f), 44,
            ui.CancelImport, dropShadow: false);
        cancel.gameObject.SetActive(false);
        overlay.gameObject.SetActive(false);

        // Deleting a stored video asks first.
        var deletePop = UiKit.Element("DeletePop", root).Stretch();
        UiKit.Fill(deletePop, new Color(0.03f, 0.02f, 0.1f, 0.8f), hits: true);
        var card = UiKit.Panel("Card", deletePop.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 600f), Palette.Panel, 48f, hits: true).rectTransform;
        UiKit.PlacedLabel("Title", card.transform, "Delete this video?", 60, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(820f, 90f), bold: true);
        var deleteName = UiKit.PlacedLabel("VideoName", card.transform, "", 40, Palette.Soft, new Vector2(0.5f, 1f), new Vector2(0f, -230f), new Vector2(800f, 130f));
        deleteName.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button("KeepButton", card.transform, "KEEP", Palette.Teal, new Vector2(0.5f, 0f), new Vector2(-200f, 110f), new Vector2(340f, 120f), 44,
            ui.CancelDelete, dropShadow: false);
        UiKit.Button("DeleteButton", card.transform, "DELETE", Palette.Accent, new Vector2(0.5f, 0f), new Vector2(200f, 110f), new Vector2(340f, 120f), 44,
            ui.ConfirmDelete, dropShadow: false);
        deletePop.gameObject.SetActive(false);
        ui.deletePop = deletePop.gameObject;
        ui.deleteName = deleteName;
        ui.cancelButton = cancel.gameObject;

        KeyboardBuilder.Attach(root, "the video screen", new[] { "DeletePop/Card/KeepButton", "CancelButton", "SearchField" }, c => new[]
        {
            KeyboardBuilder.Route(c, "DeletePop", "DeletePop/Card/KeepButton"),
            KeyboardBuilder.Route(c, "LoadingScreen", "CancelButton"),
            KeyboardBuilder.Route(c, "Column", "BackButton"),
        });

        ui.loadingScreenObject = overlay.gameObject;
        ui.loadingScreenText = overlayText;
        ui.pageCell = CellPrefab();
        ui.cellParent = cells.transform;
        ui.searchText = field;
        ui.messageText = message;

        var typing = manager.AddComponent<AutoTyping>();
        typing.textToType = field;
        typing.searchButton = ui;
        return new Parts(ui, collector, typing, field, searchButton, libraryButton, backButton, message, overlay.gameObject, overlayText, cells.transform);
    }

    /// <summary>
    /// One row: the thumbnail (a placeholder until the picture comes), the title, the play time, the
    /// first-song hint (its fourth child, hidden), and the delete control.
    /// </summary>
    public static Prefab CellPrefab() => new("VideoCell", parent =>
    {
        var r = UiKit.Element("VideoCell", parent);
        r.sizeDelta = new Vector2(0f, CellHeight);
        r.gameObject.AddComponent<LayoutElement>().preferredHeight = CellHeight;
        UiKit.Fill(r, RowColor, 30f, hits: true);
        var cell = r.gameObject.AddComponent<YouTubeCell>();
        r.gameObject.AddComponent<Button>().onClick.AddListener(cell.OnClick);

        var thumb = UiKit.Place("Thumbnail", r.transform, new Vector2(0f, 0.5f), new Vector2(175f, 0f), new Vector2(310f, 174f));
        var image = UiKit.Fill(thumb, Color.white, 18f);
        image.sprite = ThumbnailPlaceholder;
        // Title and play time run from the thumbnail to the delete control, whatever the window's width.
        var title = UiKit.Label("Title", r.transform, "", 36, Color.white, TextAnchor.MiddleLeft, bold: true, shadow: 2f);
        Across(title.rectTransform, 34f, 110f);
        title.horizontalOverflow = HorizontalWrapMode.Wrap;
        title.ellipsis = true;
        var length = UiKit.Label("Length", r.transform, "", 34, Palette.Soft, TextAnchor.MiddleLeft, shadow: 2f);
        Across(length.rectTransform, -56f, 50f);
        // Inside the row, so the list's clipping never cuts it.
        var hint = UiKit.Panel("Hint", r.transform, new Vector2(1f, 0f), new Vector2(-240f, 40f), new Vector2(400f, 58f), Palette.Gold, 29f, hits: false);
        UiKit.PlacedLabel("HintText", hint.transform, "tap a video to play it", 32, Palette.SkyTop, new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(400f, 58f), bold: true, shadow: 0f);
        hint.gameObject.SetActive(false);
        var delete = UiKit.Button("DeleteButton", r.transform, "\u2715", Palette.Accent, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(90f, 90f), 40,
            cell.DeleteTrack, dropShadow: false);

        cell.thumbnail = image;
        cell.title = title;
        cell.length = length;
        cell.deleteBtn = delete.gameObject;
        return r.gameObject;
    });

    private static void Across(RectTransform r, float y, float height)
    {
        r.anchorMin = new Vector2(0f, 0.5f);
        r.anchorMax = new Vector2(1f, 0.5f);
        r.pivot = new Vector2(0.5f, 0.5f);
        r.offsetMin = new Vector2(350f, y - height / 2f);
        r.offsetMax = new Vector2(-130f, y + height / 2f);
    }

    private static PixelTexture? _placeholder;

    /// <summary>A dark frame with a play mark, shown until (or instead of) a video's picture.</summary>
    public static PixelTexture ThumbnailPlaceholder => _placeholder ??= MakePlaceholder();

    private static PixelTexture MakePlaceholder()
    {
        const int w = 160, h = 90;
        var tex = new PixelTexture(w, h);
        var top = Palette.Muted;
        var bottom = Palette.SkyMid;
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++)
            {
                // A play triangle in the middle.
                float u = (x - w * 0.42f) / (h * 0.36f), v = (y - h * 0.5f) / (h * 0.2f);
                bool mark = u >= 0f && u <= 1f && MathF.Abs(v) <= 1f - u;
                tex.SetPixel(x, y, mark ? new Color(1f, 1f, 1f, 0.55f) : row);
            }
        }
        tex.Apply();
        return tex;
    }
}
