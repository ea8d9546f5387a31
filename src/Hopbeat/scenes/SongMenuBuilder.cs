/*
 * Builds the menu's song interface in code and wires it to the components that run it. Attach is
 * the game scene's way in: it calls Build, then gives the loader what only the scene knows and
 * takes over the menu's play button. Build puts the loader, library view, song manager and
 * controller on one object, makes the visible pieces around them and returns the references as
 * Parts. Click handlers are bound while the tree is still being built, so a component has to exist
 * before the button that calls it. The private helpers stack up: Element makes an object, Place
 * positions it, Fill paints it, and Rounded, Icon, Label and PillButton combine these.
 */
using System.Numerics;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.Video;

namespace Hopbeat.SceneDefs;

/// <summary>
/// The song library in the game scene's menu: a card with the song played last and the control
/// that opens the library (with its first-run marker), the library itself (a scrolling list with
/// one row per catalogue song: title, three stars, a download control with its progress bar, a
/// play control), the sound button and the music and effects switches, quit, the store and web
/// links, and the pop-ups (no song yet, no video ready, loading). Sizes are canvas units of the
/// 1080 x 1920 reference.
/// </summary>
public static class SongMenuBuilder
{
    /// <summary>
    /// Used for both the row's own size and its preferred height, so that the layout column and the
    /// row agree.
    /// </summary>
    public const float RowHeight = 150f;

    private static readonly Color PanelColor = new(0.09f, 0.07f, 0.2f, 0.88f);
    private static readonly Color RowColor = new(0.17f, 0.14f, 0.34f, 1f);
    private static readonly Color Accent = Color.FromHex(0xFF4F8B);
    private static readonly Color Teal = Color.FromHex(0x2EC4B6);
    private static readonly Color Gold = Color.FromHex(0xFFD166);
    /// <summary>
    /// White at 18 percent opacity: unlit stars, the track behind the download bar and the OFF knob
    /// share it.
    /// </summary>
    private static readonly Color Dim = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Soft = new(0.82f, 0.8f, 0.95f, 1f);
    private static readonly Color Backdrop = new(0.02f, 0.01f, 0.08f, 0.72f);
    private static readonly Color NoticeColor = new(0.62f, 0.12f, 0.24f, 0.96f);

    /// <summary>
    /// What a caller needs once the tree is built; Attach finishes the wiring through the loader,
    /// the controller and the two switches.
    /// </summary>
    public sealed record Parts(
        SoundLoader loader,
        SongManager manager,
        MainContoller controller,
        SongLibraryView view,
        AudioManager sound,
        Setting music,
        Setting effects,
        GuideManager guides,
        GameObject library,
        Button libraryButton,
        GameObject noSongPop,
        GameObject noAdsPop,
        GameObject loadingScreen,
        DownloadNotice notice);

    /// <param name="songList">The menu's place for the library card.</param>
    /// <param name="menu">The menu's root, which the pop-ups and the library cover.</param>
    /// <param name="overlay">Where the loading overlay goes: above everything, also once the menu has closed.</param>
    public static Parts Build(RectTransform songList, Transform menu, Transform overlay)
    {
        // Placed beside the menu when the menu has a parent, so that hiding the menu does not
        // deactivate the loader and the components that share its object. A menu without a parent
        // gets it as a child, and then it goes inactive with the menu.
        var loaderObject = new GameObject("SoundLoader", menu.parent ?? menu);
        var loader = loaderObject.AddComponent<SoundLoader>();
        loader.audio = loaderObject.AddComponent<AudioSource>();
        loader.audio.playOnAwake = false;
        var controller = loaderObject.AddComponent<MainContoller>();
        var guides = loaderObject.AddComponent<GuideManager>();

        // The card in the menu.
        var card = Rounded("LastSongCard", songList.transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(960f, 300f), PanelColor, 44f);
        Label("LastPlayedLabel", card.transform, "LAST PLAYED", 34, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(900f, 50f), bold: true);
        var lastTitle = Label("LastSongTitle", card.transform, "", 60, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(900f, 80f), bold: true);
        var lastHint = Label("LastSongHint", card.transform, "", 36, Soft, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(900f, 50f));
        var lastStars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -76, 0 and 76 centre the three stars on the card.
            lastStars[i] = Icon("Star" + (i + 1), card.transform, LibraryIcons.Star, new Vector2(0.5f, 0f), new Vector2((i - 1) * 76f, 116f), 68f, Gold);
        }

        // The view comes before the library button because that button binds to view.OpenLibrary.
        // Its libraryPanel and noAdsPop are filled in further down, which is early enough for
        // handlers that run on a click.
        var view = loaderObject.AddComponent<SongLibraryView>();
        view.loader = loader;
        view.lastSongTitle = lastTitle;
        view.lastSongHint = lastHint;
        view.lastSongStars = lastStars;
        view.activeStars = Gold;
        view.inactiveStars = Dim;

        var libraryButton = PillButton("LibraryButton", songList.transform, "SONG LIBRARY", Teal, new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(620f, 130f), 54, view.OpenLibrary);
        var guide = Label("LibGuide", songList.transform, "tap to pick a song", 40, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -510f), new Vector2(700f, 60f), bold: true);
        guide.gameObject.AddComponent<GuidePulse>();
        guides.LibGuide = guide.gameObject;

        // Sound: the button with its two icons, then the two switches.
        var soundButton = Rounded("SoundButton", songList.transform, new Vector2(0.5f, 0f), new Vector2(-330f, 80f), new Vector2(130f, 130f), PanelColor, 65f, hits: true);
        // Both icons lie on the same spot and both are left active here; AudioManager receives the
        // two objects as its on and off images.
        var on = Icon("SoundOnImg", soundButton.transform, LibraryIcons.SpeakerOn, new Vector2(0.5f, 0.5f), Vector2.Zero, 96f, Color.white);
        var off = Icon("SoundOffImg", soundButton.transform, LibraryIcons.SpeakerOff, new Vector2(0.5f, 0.5f), Vector2.Zero, 96f, Soft.WithAlpha(0.7f));
        var music = Switch("MusicSwitch", songList.transform, "MUSIC", "Music", new Vector2(-40f, 80f));
        var effects = Switch("EffectsSwitch", songList.transform, "EFFECTS", "Effects", new Vector2(250f, 80f));
        var sound = soundButton.gameObject.AddComponent<AudioManager>();
        sound.SoundOnImg = on.gameObject;
        sound.SoundOffImg = off.gameObject;
        soundButton.gameObject.AddComponent<Button>().onClick.AddListener(sound.SoundChange);

        // Quit in the top left corner, the links along the bottom, above where a banner shows.
        PillButton("QuitButton", menu, "\u2715", PanelColor, new Vector2(0f, 1f), new Vector2(90f, -90f), new Vector2(110f, 110f), 50, controller.Quit);
        // The three links are 300 wide with centres 330 apart, which leaves a gap of 30 between
        // neighbours.
        PillButton("MoreGamesButton", menu, "MORE GAMES", PanelColor, new Vector2(0.5f, 0f), new Vector2(-330f, 235f), new Vector2(300f, 84f), 32, controller.MoreGamesButton);
        PillButton("RateUsButton", menu, "RATE US", PanelColor, new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(300f, 84f), 32, controller.YesRateUs);
        PillButton("PrivacyButton", menu, "PRIVACY", PanelColor, new Vector2(0.5f, 0f), new Vector2(330f, 235f), new Vector2(300f, 84f), 32, controller.PrivacyPolicy);

        // The library: a list over the whole menu.
        var library = Stretched("Library", menu);
        // The backdrop takes hits, so taps beside the sheet do not reach the menu controls
        // underneath.
        Fill(library, Backdrop, hits: true);
        var sheet = Rounded("LibrarySheet", library.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1000f, 1560f), PanelColor, 48f, hits: true);
        Label("LibraryTitle", sheet.transform, "SONG LIBRARY", 64, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 90f), bold: true);
        PillButton("CloseLibrary", sheet.transform, "\u2715", RowColor, new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(100f, 100f), 46, view.CloseLibrary);
        var status = Label("Status", sheet.transform, "Downloads unlock with a short video", 32, Soft, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(900f, 50f));
        loader.progress = status;

        // Stretched over the sheet, then inset: 110 at the bottom keeps the status line clear and
        // 150 at the top keeps the title clear. On the 1000 x 1560 sheet that leaves 952 x 1300
        // for the list.
        var viewport = Element("Viewport", sheet.transform).Stretch();
        viewport.offsetMin = new Vector2(24f, 110f);
        viewport.offsetMax = new Vector2(-24f, -150f);
        // Clips the rows to the viewport; without it, rows scrolled out of range would draw over
        // the title and the status line.
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = Element("Content", viewport.transform);
        // Anchored along the viewport's top edge with the pivot at the top, so the list grows
        // downwards as rows are added. The zero size delta makes it exactly as wide as the
        // viewport.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 18f;
        column.padding = new RectOffset(8, 8, 8, 8);
        // Takes the height from the rows; otherwise it would stay at zero and there would be
        // nothing to scroll. Ten rows need 10 x 150 + 9 x 18 + 16 = 1678 units, against a viewport
        // of 1300.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The scroll sits on the sheet, which takes hits. Row backgrounds do not, so a drag that
        // starts on one falls through to the sheet and still scrolls the list.
        var scroll = sheet.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        library.gameObject.SetActive(false);
        view.libraryPanel = library.gameObject;

        // On the loader's object, which stays active: the rows are made when the scene is, not when the list first opens.
        var manager = loaderObject.AddComponent<SongManager>();
        manager.contentHolder = content.transform;
        // A recipe for a row, not a row: the objects come into being when the prefab is
        // instantiated.
        manager.songHolderPrefab = RowPrefab();
        manager.soundLoader = loader;

        var noSong = PopUp("NoSongPop", menu, "No song yet", "Get a song from the library first: it downloads once and is yours to play.",
            ("OPEN LIBRARY", Teal, view.OpenLibrary), ("PLAY BUILT-IN SONG", Accent, view.PlayBuiltInSong), view.ClosePopUp);
        loader.NoSongPop = noSong;
        // Declared before the call because its own button handlers capture the variable. They read
        // it when clicked, by which time the assignment below has run, so the null-forgiving
        // operator holds.
        GameObject? noAds = null;
        noAds = PopUp("NoAdsPop", menu, "No video ready", "Songs unlock with a short video, and none is ready yet. Try again in a moment.",
            ("OK", Teal, () => noAds!.SetActive(false)), null, () => noAds!.SetActive(false));
        view.noAdsPop = noAds;

        var loading = Stretched("LoadingScreen", overlay);
        // Nearly opaque and taking hits, so that nothing behind it can be tapped while it shows.
        Fill(loading, new Color(0.03f, 0.02f, 0.1f, 0.94f), hits: true);
        Label("LoadingText", loading.transform, "Loading...", 72, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f), bold: true);
        loading.gameObject.SetActive(false);
        loader.LoadingScreen = loading.gameObject;

        // Why a download failed, over the menu and the library. It lets taps through, so that it
        // never hides a control from the player, and goes by itself after a few seconds.
        var noticePanel = Rounded("DownloadNotice", overlay, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(960f, 230f), NoticeColor, 40f);
        var noticeText = Label("NoticeText", noticePanel.transform, "", 42, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880f, 200f), bold: true);
        noticeText.horizontalOverflow = HorizontalWrapMode.Wrap;
        // Kept on the loader's object and not on the panel: the panel starts inactive, and a
        // component on an inactive object gets no updates.
        var notice = loaderObject.AddComponent<DownloadNotice>();
        notice.panel = noticePanel.gameObject;
        notice.message = noticeText;
        noticePanel.gameObject.SetActive(false);
        loader.notice = notice;

        return new Parts(loader, manager, controller, view, sound, music, effects, guides, library.gameObject, libraryButton, noSong, noAds, loading.gameObject, notice);
    }

    /// <summary>
    /// Puts the library into the game scene's menu: the card and list in its "SongList" place,
    /// the menu's play button playing the song played last, the music and effects switches
    /// governing the sound manager's two outputs.
    /// </summary>
    internal static Parts Attach(MenuBuilder.Parts menu, Transform overlay, Game.SoundManager sound, GameObject player, GameObject? songProgress)
    {
        // Build has to come first, since everything below fills in or rewires what it returns.
        var parts = Build(menu.songList, menu.menu.transform, overlay);
        var loader = parts.loader;
        loader.MainMenuThings = menu.things;
        loader.Player = player;
        // May be null when the scene has no such bar; it is passed on as it is.
        loader.FillBarForHide = songProgress;
        // A song with a title and a tempo of 120 but no audio clip.
        loader.ExtraSongLinkForYoutube = new Game.Song("Video", 120);
        // Clears the handlers added to the button in code before this point; otherwise one click
        // would run them as well as PlayBtn.
        menu.play.onClick.RemoveAllListeners();
        menu.play.onClick.AddListener(parts.controller.PlayBtn);
        // The card names the song to be played; the default song's caption would mislead.
        menu.starter.songTitle?.gameObject.SetActive(false);
        // The keys are read back from the switches, so that each mute follows the same setting its
        // switch changes. Hosting them on the loader's object keeps them apart from the menu's own
        // active state.
        Mute(parts.loader.gameObject, parts.music.settingName, sound.track);
        Mute(parts.loader.gameObject, parts.effects.settingName, sound.SFX);
        return parts;
    }

    /// <summary>
    /// Adds one more MuteWithSetting to the host with each call, so after Attach the host carries
    /// two, told apart by their setting names. A null source is stored as a null entry in targets.
    /// </summary>
    private static void Mute(GameObject host, string key, AudioSource? source)
    {
        var mute = host.AddComponent<MuteWithSetting>();
        mute.settingName = key;
        mute.targets = new[] { source };
    }

    /// <summary>One library row: title and stars on the left; the download control (with its bar) or the play control on the right.</summary>
    public static Prefab RowPrefab() => new("SongRow", parent =>
    {
        // The holder created here belongs to this row alone, and the row's buttons bind to it, so
        // a click acts on its own song.
        var r = Element("SongRow", parent);
        r.sizeDelta = new Vector2(0f, RowHeight);
        // The column and its size fitter work from this preferred height.
        r.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var bg = Fill(r, RowColor, hits: false);
        bg.cornerRadius = 30f;
        var holder = r.gameObject.AddComponent<SongHolder>();
        holder.SongClicked = r.gameObject;
        holder.activeStars = Gold;
        holder.inactiveStars = Dim;

        var title = Label("SongName", r.transform, "", 46, Color.white, new Vector2(0f, 0.5f), new Vector2(330f, 26f), new Vector2(600f, 64f), bold: true, align: TextAnchor.MiddleLeft);
        holder.songName = title;
        for (int i = 0; i < 3; i++)
        {
            // Centres at 60, 116 and 172 from the row's left edge. The loop writes into
            // holder.stars, so SongHolder must already have an array with at least three slots.
            holder.stars[i] = Icon("Star" + (i + 1), r.transform, LibraryIcons.Star, new Vector2(0f, 0.5f), new Vector2(60f + i * 56f, -36f), 48f, Dim);
        }

        // This group and ForPlay cover the same area of the row. ForPlay is deactivated at the
        // end, so a new row offers the download first.
        var forDownload = Element("ForDownload", r.transform).Stretch();
        var get = PillButton("DownloadButton", forDownload.transform, "GET", Teal, new Vector2(1f, 0.5f), new Vector2(-130f, 12f), new Vector2(200f, 92f), 40, holder.DownloadSound);
        Icon("DownloadIcon", get.transform, LibraryIcons.Download, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 52f, Color.white);
        // Moves the caption's left edge in by 50 to make room for the icon. On the 200-wide button
        // the text is then centred at 125 instead of 100. The lookup relies on PillButton naming
        // its text object "Label"; another name would make it null and fail here.
        get.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!.offsetMin = new Vector2(50f, 0f);
        var barBack = Rounded("FillBarBack", forDownload.transform, new Vector2(1f, 0f), new Vector2(-130f, 24f), new Vector2(200f, 14f), Dim, 7f);
        var bar = Element("FillBar", barBack.transform).Stretch();
        var fill = Fill(bar, Gold);
        // A filled image draws only the share given by fillAmount, from 0 to 1: at 0.5 the
        // 200-wide bar shows 100 units. It starts empty.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        holder.FillBar = fill;

        var forPlay = Element("ForPlay", r.transform).Stretch();
        // A radius of 56 is half of 112, which makes the button a circle.
        var play = Rounded("RowPlayButton", forPlay.transform, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(112f, 112f), Accent, 56f, hits: true);
        Icon("PlayIcon", play.transform, LibraryIcons.Play, new Vector2(0.5f, 0.5f), Vector2.Zero, 80f, Color.white);
        play.gameObject.AddComponent<Button>().onClick.AddListener(holder.PlaySong);
        forPlay.gameObject.SetActive(false);
        return r.gameObject;
    });

    /// <summary>
    /// Builds a pill with its ON and OFF knobs on the same spot and hands both to a Setting under
    /// the given key. The pill takes the hits while the caption and knobs let them through, so a
    /// tap anywhere on it calls ChangeSetting.
    /// </summary>
    private static Setting Switch(string name, Transform parent, string caption, string key, Vector2 offset)
    {
        var r = Rounded(name, parent, new Vector2(0.5f, 0f), offset, new Vector2(260f, 110f), PanelColor, 55f, hits: true);
        Label("Caption", r.transform, caption, 30, Soft, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(140f, 50f), bold: true);
        var onKnob = Rounded("On", r.transform, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(90f, 60f), Teal, 30f);
        Label("Text", onKnob.transform, "ON", 28, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 60f), bold: true);
        var offKnob = Rounded("Off", r.transform, new Vector2(1f, 0.5f), new Vector2(-60f, 0f), new Vector2(90f, 60f), Dim, 30f);
        Label("Text", offKnob.transform, "OFF", 28, Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90f, 60f), bold: true);
        var setting = r.gameObject.AddComponent<Setting>();
        setting.settingName = key;
        setting.on = onKnob.gameObject;
        setting.off = offKnob.gameObject;
        r.gameObject.AddComponent<Button>().onClick.AddListener(setting.ChangeSetting);
        return setting;
    }

    /// <summary>
    /// Builds a hidden pop-up and returns its root, which the caller activates to show it. The
    /// buttons only run the actions passed in and nothing here closes the pop-up after a click, so
    /// an action that should dismiss it has to do so itself. A null second action leaves out the
    /// second button and gives a shorter card.
    /// </summary>
    private static GameObject PopUp(string name, Transform parent, string title, string body,
        (string caption, Color color, Action action) first, (string caption, Color color, Action action)? second, Action close)
    {
        var root = Stretched(name, parent);
        Fill(root, Backdrop, hits: true);
        var card = Rounded("Card", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, second == null ? 620f : 760f), PanelColor, 48f, hits: true);
        Label("Title", card.transform, title, 64, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(800f, 90f), bold: true);
        var text = Label("Body", card.transform, body, 40, Soft, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 180f));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        PillButton("CloseButton", card.transform, "\u2715", RowColor, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(90f, 90f), 40, close);
        // With two buttons the first moves up to 250, which is 150 above the second at 100; as
        // both are 120 high, a gap of 30 remains.
        float y = second == null ? 110f : 250f;
        PillButton("FirstButton", card.transform, first.caption, first.color, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(620f, 120f), 44, first.action);
        if (second is { } s)
        {
            PillButton("SecondButton", card.transform, s.caption, s.color, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(620f, 120f), 40, s.action);
        }
        // Backdrop and card both hang under the root, so one SetActive call shows or hides the
        // whole pop-up.
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>
    /// Accepts a null parent because RowPrefab passes on whatever parent it is given.
    /// </summary>
    private static RectTransform Element(string name, Transform? parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    private static RectTransform Stretched(string name, Transform parent) => Element(name, parent).Stretch();

    /// <summary>
    /// Sets both anchors to one point, so size is the element's real size and does not depend on
    /// the parent. The offset runs from that point with y upwards: anchor (0.5, 1) with offset (0,
    /// -150) puts the pivot 150 below the middle of the parent's top edge.
    /// </summary>
    private static RectTransform Place(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var r = Element(name, parent);
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = offset;
        r.sizeDelta = size;
        return r;
    }

    /// <summary>
    /// Hits are off by default so that decoration lets taps through; a surface that is clicked, or
    /// that must block what lies behind it, has to pass hits: true.
    /// </summary>
    private static Image Fill(RectTransform r, Color color, bool hits = false)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = hits;
        return img;
    }

    /// <summary>
    /// A radius of half the height gives round ends, and on a square a full circle, as for the
    /// 130-unit sound button with its radius of 65.
    /// </summary>
    private static RectTransform Rounded(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius, bool hits = false)
    {
        var r = Place(name, parent, anchor, offset, size);
        Fill(r, color, hits).cornerRadius = radius;
        return r;
    }

    /// <summary>
    /// The colour tints the art, so one star texture serves as both gold and dim. The image takes
    /// no hits, which leaves a tap on it to the button beneath.
    /// </summary>
    private static Image Icon(string name, Transform parent, PixelTexture art, Vector2 anchor, Vector2 offset, float size, Color color)
    {
        var img = Fill(Place(name, parent, anchor, offset, new Vector2(size, size)), color);
        img.sprite = art;
        return img;
    }

    /// <summary>
    /// Text takes no hits, so a caption never blocks its button. Lines run past the box by default;
    /// callers with longer text switch to Wrap on the returned component.
    /// </summary>
    private static Text Label(string name, Transform parent, string s, int size, Color color, Vector2 anchor, Vector2 offset, Vector2 box,
        bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var r = Place(name, parent, anchor, offset, box);
        var t = r.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        var shadow = r.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0f, 0f, 0.05f, 0.5f);
        // The shadow falls downwards by a sixteenth of the font size, but at least 2 units: size
        // 64 gives 4, while size 28 would give 1.75 and gets 2.
        shadow.effectDistance = new Vector2(0f, -Math.Max(2f, size / 16f));
        return t;
    }

    /// <summary>
    /// The background must take hits for the button to be clickable. The radius comes from the
    /// height, so the ends are round at whatever size is passed.
    /// </summary>
    private static Button PillButton(string name, Transform parent, string caption, Color color, Vector2 anchor, Vector2 offset, Vector2 size,
        int fontSize, Action onClick)
    {
        var r = Rounded(name, parent, anchor, offset, size, color, size.Y * 0.5f, hits: true);
        var b = r.gameObject.AddComponent<Button>();
        // These tints multiply the pill's own colour: 1.1 brightens it under the pointer and 0.8
        // darkens it while pressed.
        b.colors.highlightedColor = new Color(1.1f, 1.1f, 1.1f, 1f);
        b.colors.pressedColor = new Color(0.8f, 0.8f, 0.85f, 1f);
        var label = Label("Label", r.transform, caption, fontSize, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, size, bold: true);
        // Ties the label to the button's edges, so that its offsets act as insets; RowPrefab
        // relies on this to shift the GET caption.
        label.rectTransform.Stretch();
        b.onClick.AddListener(onClick);
        return b;
    }
}
