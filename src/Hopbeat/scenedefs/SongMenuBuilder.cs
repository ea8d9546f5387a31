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
    public const float RowHeight = 150f;

    private static readonly Color PanelColor = new(0.09f, 0.07f, 0.2f, 0.88f);
    // The library's sheet and the pop-ups' cards, opaque: nothing of the menu under them shows
    // through (the panel colour as it looks over the dimmer).
    private static readonly Color SheetColor = new(0.08f, 0.065f, 0.185f, 1f);
    private static readonly Color RowColor = new(0.17f, 0.14f, 0.34f, 1f);
    private static readonly Color Accent = Color.FromHex(0xFF4F8B);
    private static readonly Color Teal = Color.FromHex(0x2EC4B6);
    private static readonly Color Gold = Color.FromHex(0xFFD166);
    private static readonly Color Dim = new(1f, 1f, 1f, 0.18f);
    private static readonly Color Soft = new(0.82f, 0.8f, 0.95f, 1f);
    private static readonly Color Backdrop = new(0.02f, 0.01f, 0.08f, 0.72f);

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
        var loaderObject = new GameObject("SoundLoader", menu.parent ?? menu);
        var loader = loaderObject.AddComponent<SoundLoader>();
        var runs = loaderObject.AddComponent<RunStarter>();
        runs.loader = loader;
        loader.runs = runs;
        loader.audio = loaderObject.AddComponent<AudioSource>();
        loader.audio.playOnAwake = false;
        var controller = loaderObject.AddComponent<MainContoller>();
        var guides = loaderObject.AddComponent<GuideManager>();

        // The card in the menu.
        var card = UiKit.Panel("LastSongCard", songList.transform, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(960f, 300f), PanelColor, 44f, hits: false).rectTransform;
        UiKit.PlacedLabel("LastPlayedLabel", card.transform, "LAST PLAYED", 34, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(900f, 50f), bold: true);
        var lastTitle = UiKit.PlacedLabel("LastSongTitle", card.transform, "", 60, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -118f), new Vector2(900f, 80f), bold: true);
        var lastHint = UiKit.PlacedLabel("LastSongHint", card.transform, "", 36, Soft, new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(900f, 50f));
        var lastStars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            lastStars[i] = UiKit.Icon("Star" + (i + 1), card.transform, LibraryIcons.Star, new Vector2(0.5f, 0f), new Vector2((i - 1) * 76f, 116f), 68f, Gold);
        }

        // A tap on the card plays its song at once (or fetches it again), with no advertisement.
        var cardSong = card.gameObject.AddComponent<SoundNumber>();
        card.GetComponent<Image>()!.raycastTarget = true;
        card.gameObject.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (cardSong.enabled)
            {
                cardSong.DownloadOrPlaySound();
            }
            else
            {
                // The card names what PLAY plays (the built-in song, a track of one's own, a video).
                controller.PlayBtn();
            }
        });

        var view = loaderObject.AddComponent<SongLibraryView>();
        view.loader = loader;
        view.cardSong = cardSong;
        view.lastSongTitle = lastTitle;
        view.lastSongHint = lastHint;
        view.lastSongStars = lastStars;
        view.activeStars = Gold;
        view.inactiveStars = Dim;

        var libraryButton = UiKit.Button("LibraryButton", songList.transform, "SONG LIBRARY", Teal, new Vector2(0.5f, 1f), new Vector2(0f, -410f), new Vector2(620f, 130f), 54, view.OpenLibrary, dropShadow: false);
        // The caption says what the control is for, always; the first-run marker on its corner
        // shows until the library has been opened once.
        UiKit.PlacedLabel("LibraryCaption", songList.transform, "tap to pick a song", 40, Gold, new Vector2(0.5f, 1f), new Vector2(0f, -510f), new Vector2(700f, 60f), bold: true);
        guides.LibGuide = GuideBadge("LibGuide", libraryButton.transform, "START HERE", 250f);

        // Sound: the button with its two icons, then the two switches; high enough that the
        // character standing on the track below shows whole between them and PLAY.
        var soundButton = UiKit.Panel("SoundButton", songList.transform, new Vector2(0.5f, 0f), new Vector2(-330f, 150f), new Vector2(130f, 130f), PanelColor, 65f, hits: true).rectTransform;
        var on = UiKit.Icon("SoundOnImg", soundButton.transform, LibraryIcons.SpeakerOn, new Vector2(0.5f, 0.5f), Vector2.Zero, 96f, Color.white);
        var off = UiKit.Icon("SoundOffImg", soundButton.transform, LibraryIcons.SpeakerOff, new Vector2(0.5f, 0.5f), Vector2.Zero, 96f, Soft.WithAlpha(0.7f));
        var music = Switch("MusicSwitch", songList.transform, "MUSIC", "Music", new Vector2(-40f, 150f));
        var effects = Switch("EffectsSwitch", songList.transform, "EFFECTS", "Effects", new Vector2(250f, 150f));
        var sound = soundButton.gameObject.AddComponent<AudioManager>();
        sound.SoundOnImg = on.gameObject;
        sound.SoundOffImg = off.gameObject;
        soundButton.gameObject.AddComponent<Button>().onClick.AddListener(sound.SoundChange);

        // Quit in the top left corner, the links along the bottom, above where a banner shows.
        // Quitting asks first; the control is left out of Tab's round (Escape on the menu asks too).
        GameObject? quitPop = null;
        var quit = UiKit.Button("QuitButton", menu, "\u2715", PanelColor, new Vector2(0f, 1f), new Vector2(90f, -90f), new Vector2(110f, 110f), 50,
            () => quitPop?.SetActive(true), dropShadow: false);
        quit.gameObject.AddComponent<Navigation.NotInTabOrder>();
        UiKit.Button("MoreGamesButton", menu, "MORE GAMES", PanelColor, new Vector2(0.5f, 0f), new Vector2(-330f, 235f), new Vector2(300f, 84f), 32, controller.MoreGamesButton, dropShadow: false);
        UiKit.Button("RateUsButton", menu, "RATE US", PanelColor, new Vector2(0.5f, 0f), new Vector2(0f, 235f), new Vector2(300f, 84f), 32, controller.YesRateUs, dropShadow: false);
        UiKit.Button("PrivacyButton", menu, "PRIVACY", PanelColor, new Vector2(0.5f, 0f), new Vector2(330f, 235f), new Vector2(300f, 84f), 32, controller.PrivacyPolicy, dropShadow: false);

        // The library: a list over the whole menu.
        var library = UiKit.Element("Library", menu).Stretch();
        // Edge to edge, also while the menu is shrunk to clear a landscape window's banner.
        library.gameObject.AddComponent<CoverCanvas>();
        UiKit.Fill(library, Backdrop, hits: true);
        var sheet = UiKit.Panel("LibrarySheet", library.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1000f, 1560f), SheetColor, 48f, hits: true).rectTransform;
        // A low, wide window shrinks the sheet whole (title, tabs and close control stay in view).
        var fit = sheet.gameObject.AddComponent<FitInParent>();
        fit.size = new Vector2(1000f, 1600f);
        var libraryTitle = UiKit.PlacedLabel("LibraryTitle", sheet.transform, "SONG LIBRARY", 64, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(800f, 90f), bold: true);
        var closeLibrary = UiKit.Button("CloseLibrary", sheet.transform, "\u2715", RowColor, new Vector2(1f, 1f), new Vector2(-80f, -80f), new Vector2(100f, 100f), 46, view.CloseLibrary, dropShadow: false);
        var status = UiKit.PlacedLabel("Status", sheet.transform, SongLibraryView.FooterText, 32, Soft, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(900f, 50f));
        loader.progress = status;

        var viewport = UiKit.Element("Viewport", sheet.transform).Stretch();
        viewport.offsetMin = new Vector2(24f, 110f);
        viewport.offsetMax = new Vector2(-24f, -150f);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = UiKit.Element("Content", viewport.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var column = content.gameObject.AddComponent<VerticalLayoutGroup>();
        column.spacing = 18f;
        column.padding = new RectOffset(8, 8, 8, 8);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = sheet.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        library.gameObject.SetActive(false);
        view.libraryPanel = library.gameObject;

        // On the loader's object, which stays active: the rows are made when the scene is, not when the list first opens.
        var manager = loaderObject.AddComponent<SongManager>();
        manager.contentHolder = content.transform;
        manager.songHolderPrefab = RowPrefab();
        manager.soundLoader = loader;

        var noSong = PopUp("NoSongPop", menu, "No song yet", "Get a song from the library first: it downloads once and is yours to play.",
            ("OPEN LIBRARY", Teal, view.OpenLibrary), ("PLAY BUILT-IN SONG", Accent, view.PlayBuiltInSong), view.ClosePopUp);
        loader.NoSongPop = noSong;
        GameObject? noAds = null;
        noAds = PopUp("NoAdsPop", menu, "No video ready", "Each download comes with a short video, and none is ready yet. Try again in a moment.",
            ("OK", Teal, () => noAds!.SetActive(false)), null, () => noAds!.SetActive(false));
        view.noAdsPop = noAds;
        quitPop = PopUp("QuitPop", menu, "Quit the game?", "Your songs, gems and characters are kept for next time.",
            ("STAY", Teal, () => quitPop!.SetActive(false)), ("QUIT", Accent, controller.Quit), () => quitPop!.SetActive(false));

        var loading = UiKit.Element("LoadingScreen", overlay).Stretch();
        // Opaque: the menu it covers is not a screen of its own here.
        UiKit.Fill(loading, new Color(0.03f, 0.02f, 0.1f, 1f), hits: true);
        UiKit.PlacedLabel("LoadingText", loading.transform, "Loading...", 72, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 120f), bold: true);
        loading.gameObject.SetActive(false);
        loader.LoadingScreen = loading.gameObject;

        // Why a download failed, over the menu and the library. It lets taps through, so that it
        // never hides a control from the player, and goes by itself after a few seconds.
        var notice = NoticeBuilder.Build(overlay, loaderObject);
        loader.notice = notice;

        var mine = MyMusicBuilder.Build(sheet, viewport, status.gameObject, overlay, loaderObject, loader, notice);
        // The notice keeps clear of the menu's title and of the library's title, tabs and close control.
        if (menu.Find("MenuThings/Title")?.gameObject.GetComponent<RectTransform>() is { } menuTitle)
        {
            notice.keepClear.Add(menuTitle);
        }
        notice.keepClear.Add(libraryTitle.rectTransform);
        notice.keepClear.Add(closeLibrary.GetComponent<RectTransform>()!);
        notice.keepClear.Add(mine.songsTab.GetComponent<RectTransform>()!);
        notice.keepClear.Add(mine.myMusicTab.GetComponent<RectTransform>()!);
        return new Parts(loader, manager, controller, view, sound, music, effects, guides, library.gameObject, libraryButton, noSong, noAds, loading.gameObject, notice);
    }

    /// <summary>
    /// Puts the library into the game scene's menu: the card and list in its "SongList" place,
    /// the menu's play button playing the song played last, the music and effects switches
    /// governing the sound manager's two outputs.
    /// </summary>
    internal static Parts Attach(MenuBuilder.Parts menu, Transform overlay, Game.SoundManager sound, GameObject player, GameObject? songProgress)
    {
        var parts = Build(menu.songList, menu.menu.transform, overlay);
        var loader = parts.loader;
        loader.MainMenuThings = menu.things;
        loader.Player = player;
        loader.FillBarForHide = songProgress;
        loader.ExtraSongLinkForYoutube = new Game.Song("Video", 120);
        menu.play.onClick.RemoveAllListeners();
        menu.play.onClick.AddListener(parts.controller.PlayBtn);
        // A run takes the screen: the first-run markers have done their work for this visit.
        menu.play.onClick.AddListener(parts.guides.HideGuides);
        // The card names the song to be played; the default song's caption would mislead.
        menu.starter.songTitle?.gameObject.SetActive(false);
        menu.starter.runs = loader.runs;
        Mute(parts.loader.gameObject, parts.music.settingName, sound.track);
        Mute(parts.loader.gameObject, parts.effects.settingName, sound.SFX);
        return parts;
    }

    private static void Mute(GameObject host, string key, AudioSource? source)
    {
        var mute = host.AddComponent<MuteWithSetting>();
        mute.settingName = key;
        mute.targets = new[] { source };
    }

    /// <summary>One library row: title and stars on the left; the download control (with its bar) or the play control on the right.</summary>
    public static Prefab RowPrefab() => new("SongRow", parent =>
    {
        var r = UiKit.Element("SongRow", parent);
        r.sizeDelta = new Vector2(0f, RowHeight);
        r.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var bg = UiKit.Fill(r, RowColor, hits: false);
        bg.cornerRadius = 30f;
        var holder = r.gameObject.AddComponent<SongHolder>();
        holder.SongClicked = r.gameObject;
        holder.activeStars = Gold;
        holder.inactiveStars = Dim;

        var title = UiKit.PlacedLabel("SongName", r.transform, "", 46, Color.white, new Vector2(0f, 0.5f), new Vector2(330f, 26f), new Vector2(600f, 64f), bold: true, align: TextAnchor.MiddleLeft);
        title.ellipsis = true;
        holder.songName = title;
        for (int i = 0; i < 3; i++)
        {
            holder.stars[i] = UiKit.Icon("Star" + (i + 1), r.transform, LibraryIcons.Star, new Vector2(0f, 0.5f), new Vector2(60f + i * 56f, -36f), 48f, Dim);
        }

        var forDownload = UiKit.Element("ForDownload", r.transform).Stretch();
        var get = UiKit.Button("DownloadButton", forDownload.transform, "GET", Teal, new Vector2(1f, 0.5f), new Vector2(-130f, 12f), new Vector2(200f, 92f), 40, holder.DownloadSound, dropShadow: false);
        UiKit.Icon("DownloadIcon", get.transform, LibraryIcons.Download, new Vector2(0f, 0.5f), new Vector2(40f, 0f), 52f, Color.white);
        get.transform.Find("Label")!.gameObject.GetComponent<RectTransform>()!.offsetMin = new Vector2(50f, 0f);
        var barBack = UiKit.Panel("FillBarBack", forDownload.transform, new Vector2(1f, 0f), new Vector2(-130f, 24f), new Vector2(200f, 14f), Dim, 7f, hits: false).rectTransform;
        var bar = UiKit.Element("FillBar", barBack.transform).Stretch();
        var fill = UiKit.Fill(bar, Gold);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        holder.FillBar = fill;

        var forPlay = UiKit.Element("ForPlay", r.transform).Stretch();
        var play = UiKit.Panel("RowPlayButton", forPlay.transform, new Vector2(1f, 0.5f), new Vector2(-130f, 0f), new Vector2(112f, 112f), Accent, 56f, hits: true).rectTransform;
        UiKit.Icon("PlayIcon", play.transform, LibraryIcons.Play, new Vector2(0.5f, 0.5f), Vector2.Zero, 80f, Color.white);
        play.gameObject.AddComponent<Button>().onClick.AddListener(holder.PlaySong);
        forPlay.gameObject.SetActive(false);
        return r.gameObject;
    });

    /// <summary>A first-run marker: a small white badge bobbing on the top right corner of the control it points at; taps go through it.</summary>
    internal static GameObject GuideBadge(string name, Transform control, string text, float width)
    {
        var spot = UiKit.Place(name + "Spot", control, new Vector2(1f, 1f), new Vector2(-width * 0.3f, 6f), new Vector2(width, 56f));
        // White, so that it never reads as the gold glow of the keyboard's selection.
        var badge = UiKit.Panel(name, spot.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 56f), Color.white, 28f, hits: false);
        UiKit.PlacedLabel("Text", badge.transform, text, 28, new Color(0.16f, 0.08f, 0.22f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 56f), bold: true);
        badge.gameObject.AddComponent<GuidePulse>().height = 6f;
        return badge.gameObject;
    }

    /// <summary>A menu switch: its caption on the left, an ON or OFF knob on the right; stored under <paramref name="key"/>.</summary>
    internal static Setting Switch(string name, Transform parent, string caption, string key, Vector2 offset, int captionSize = 30)
    {
        var r = UiKit.Panel(name, parent, new Vector2(0.5f, 0f), offset, new Vector2(260f, 110f), PanelColor, 55f, hits: true).rectTransform;
        // The caption's longest word ("EFFECTS") keeps a clear gap before the knob.
        UiKit.PlacedLabel("Caption", r.transform, caption, captionSize, Soft, new Vector2(0f, 0.5f), new Vector2(86f, 0f), new Vector2(150f, 100f), bold: true);
        var onKnob = UiKit.Panel("On", r.transform, new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(80f, 56f), Teal, 28f, hits: false).rectTransform;
        UiKit.PlacedLabel("Text", onKnob.transform, "ON", 28, Color.white, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 56f), bold: true);
        var offKnob = UiKit.Panel("Off", r.transform, new Vector2(1f, 0.5f), new Vector2(-52f, 0f), new Vector2(80f, 56f), Dim, 28f, hits: false).rectTransform;
        UiKit.PlacedLabel("Text", offKnob.transform, "OFF", 28, Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 56f), bold: true);
        var setting = r.gameObject.AddComponent<Setting>();
        setting.settingName = key;
        setting.on = onKnob.gameObject;
        setting.off = offKnob.gameObject;
        r.gameObject.AddComponent<Button>().onClick.AddListener(setting.ChangeSetting);
        return setting;
    }

    private static GameObject PopUp(string name, Transform parent, string title, string body,
        (string caption, Color color, Action action) first, (string caption, Color color, Action action)? second, Action close)
    {
        var root = UiKit.Element(name, parent).Stretch();
        root.gameObject.AddComponent<CoverCanvas>();
        UiKit.Fill(root, Backdrop, hits: true);
        var card = UiKit.Panel("Card", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, second == null ? 620f : 760f), SheetColor, 48f, hits: true).rectTransform;
        UiKit.PlacedLabel("Title", card.transform, title, 64, Color.white, new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(800f, 90f), bold: true);
        var text = UiKit.PlacedLabel("Body", card.transform, body, 40, Soft, new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(760f, 180f));
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        UiKit.Button("CloseButton", card.transform, "\u2715", RowColor, new Vector2(1f, 1f), new Vector2(-70f, -70f), new Vector2(90f, 90f), 40, close, dropShadow: false);
        float y = second == null ? 110f : 250f;
        UiKit.Button("FirstButton", card.transform, first.caption, first.color, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(620f, 120f), 44, first.action, dropShadow: false);
        if (second is { } s)
        {
            UiKit.Button("SecondButton", card.transform, s.caption, s.color, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(620f, 120f), 40, s.action, dropShadow: false);
        }
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
