using Glimmo.Tamba;
using Hopbeat;
using Hopbeat.Ads;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Video;

// Opens the real window at each shape, walks through every screen and saves one PNG per screen:
//   ScreenShots OUT-DIR [--failed-get] [WxH ...]
// The game keeps some process-wide state from one window to the next: one shape a run gives
// each its first visit (tools/screenshots.sh runs it so).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: ScreenShots OUT-DIR [--failed-get] [WxH ...]");
    return 2;
}
string outDir = Path.GetFullPath(args[0]);
Directory.CreateDirectory(outDir);
// --failed-get: only the failed download's words, with the song server unreachable.
bool failedGet = args.Contains("--failed-get");
var shapeArgs = args.Skip(1).Where(a => a != "--failed-get").ToArray();
var shapes = shapeArgs.Length > 0
    ? shapeArgs.Select(a => a.Split('x')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray()
    : new[] { (540, 960), (800, 800), (1000, 560), (1280, 720), (1920, 1080), (640, 360) };

foreach (var (w, h) in shapes)
{
    var data = Path.Combine(Path.GetTempPath(), "hopbeat-shots-" + Guid.NewGuid().ToString("N"));
    try
    {
        var options = new EngineOptions { DataDir = data, Width = w, Height = h, LogToStdErr = false };
        if (failedGet)
        {
            // Nothing listens on port 9: every download fails.
            options.Settings[Hopbeat.Core.GameSettings.SongServerName] = "http://127.0.0.1:9";
            // GET needs a rewarded video: every load fills.
            options.Settings["ads.fill-rate"] = "1";
        }
        using var window = new WindowHost(options) { ClockRunsBetweenRuns = true };
        window.Engine.App.OpenUrlsForReal = false;
        var shooter = new Shooter(window, outDir, $"{w}x{h}");
        if (failedGet)
        {
            shooter.FailedGet();
        }
        else
        {
            shooter.Walk();
        }
    }
    finally
    {
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }
}
return 0;

/// <summary>Drives one window through the screens.</summary>
internal sealed class Shooter
{
    private readonly WindowHost _window;
    private readonly string _out;
    private readonly string _shape;

    public Shooter(WindowHost window, string outDir, string shape)
    {
        _window = window;
        _out = outDir;
        _shape = shape;
    }

    private void Frames(int n) => _window.Run(_window.Frames + n);

    private void Shot(string name, int frames = 20)
    {
        var file = Path.Combine(_out, $"{name}-{_shape}.png");
        _window.Run(_window.Frames + frames, file);
        Console.WriteLine(file);
    }

    private bool Until(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frames(1);
        }
        return condition();
    }

    /// <summary>Closes the full-screen advertisement showing, as a player would: skip a video when it may be, close once it can be.</summary>
    private void CloseAd()
    {
        var ads = HouseAds.For(_window.Engine);
        for (int i = 0; i < 600 && ads.Overlay is { } overlay; i++)
        {
            if (overlay.CloseVisible)
            {
                overlay.Press(AdControl.Close);
            }
            else if (overlay.SkipVisible)
            {
                overlay.Press(AdControl.Skip);
            }
            Frames(6);
        }
    }

    private static void Press(string name) => GameObject.Find(name)?.GetComponent<Button>()?.onClick.Invoke();

    public void Walk()
    {
        var engine = _window.Engine;
        GameLauncher.Boot(engine, null);
        Until(() => Scenes.activeName == GameScenes.Game && GameObject.Find("PlayButton") != null, 2400);
        Frames(120);
        Shot("01-menu");
        Press("QuitButton");
        Shot("02-quit");
        Press("FirstButton");
        Engine.Current.FindObjectOfType<SongLibraryView>()?.OpenLibrary();
        Shot("03-library");
        Engine.Current.FindObjectOfType<SongLibraryView>()?.CloseLibrary();
        Frames(5);
        Press("CharactersButton");
        Shot("04-characters");
        Press("BackButton");
        Frames(10);

        // The keyboard's focus on the menu, as Tab leaves it on the song library.
        EventSystem.current?.SetSelectedGameObject(GameObject.Find("LibraryButton"));
        Shot("24-menu-focus", 10);
        // The first-run gift, taken: what it paid shows beside the balance.
        if (GameObject.Find("GiftFace") is { } gift)
        {
            gift.GetComponent<Button>()?.onClick.Invoke();
            Shot("22-gift-taken", 10);
        }
        // A link the desktop cannot open: its address in a notice.
        _window.Engine.App.OpenUrlsForReal = true;
        _window.Engine.App.UrlOpener = "/nonexistent/hopbeat-url-opener";
        EventSystem.current?.SetSelectedGameObject(GameObject.Find("PrivacyButton"));
        Press("PrivacyButton");
        Until(() => Engine.Current.FindObjectOfType<DownloadNotice>()?.Shown != null, 120);
        Shot("21-no-browser", 10);
        _window.Engine.App.OpenUrlsForReal = false;
        Engine.Current.FindObjectOfType<DownloadNotice>()?.Hide();
        Frames(5);

        MivvoAdsManager.instance?.showInterstitialAdMivvo();
        if (Until(() => HouseAds.For(engine).Overlay != null, 300))
        {
            Shot("05-ad", 200);
            CloseAd();
        }
        Frames(10);

        Engine.Current.FindObjectOfType<DefaultSongStarter>()?.Play();
        Until(() => GameObject.Find("TapToStart") != null, 300);
        Shot("06-tap-to-start");
        if (GameManager.Instance is { } gm)
        {
            gm.playButton?.SetActive(false);
            gm.StartGame();
            Frames(90);
            Shot("07-run");
            Press("PauseButton");
            Shot("08-pause");
            Press("ResumeButton");
            Frames(5);
            gm.revivePanel?.SetActive(true);
            Shot("09-revive", 40);
            // The song played to its end instead.
            gm.revivePanel?.SetActive(false);
            if (engine.FindObjectsOfType<RectTransform>(true).FirstOrDefault(r => r.gameObject.name == "LevelCompletePanel") is { } complete)
            {
                gm.LevelComplete();
                complete.gameObject.SetActive(true);
                Shot("23-song-complete", 40);
            }
        }

        Scenes.LoadScene(GameScenes.VideoSearch);
        Until(() => YouTubeUI.Instance != null, 300);
        Frames(30);
        if (engine.FindObjectOfType<AutoTyping>() is { } typing)
        {
            typing.enabled = false;
        }
        Shot("10-videos");
        if (YouTubeUI.Instance is { } ui)
        {
            ui.searchText!.text = "a";
            ui.Search();
            Until(() => !ui.isSearching, 1200);
            Frames(120);
            Shot("11-video-results");
        }

        Scenes.LoadScene(BounceScene.Name);
        Until(() => GameManagerBouncy.instance != null, 300);
        Shot("12-bounce", 40);
        GameManagerBouncy.instance?.CharacterSelectionOpen();
        Shot("13-bounce-balls");
        GameManagerBouncy.instance?.CharacterSelectionClose();
        GameManagerBouncy.instance?.RevivePanel?.SetActive(true);
        Shot("14-bounce-over");

        Scenes.LoadScene(CalibrationScene.Name);
        Frames(10);
        Shot("15-sync", 40);

        Scenes.LoadScene(SettingsScene.Name);
        Frames(10);
        Shot("16-settings", 30);

        Scenes.LoadScene(SpectrumScene.Name);
        Frames(10);
        Shot("17-spectrum", 90);

        // An import under way: its overlay, over the results.
        Scenes.LoadScene(GameScenes.VideoSearch);
        Until(() => YouTubeUI.Instance != null, 300);
        Frames(10);
        if (engine.FindObjectOfType<AutoTyping>() is { } typing2)
        {
            typing2.enabled = false;
        }
        if (YouTubeUI.Instance is { } videos)
        {
            videos.searchText!.text = "a";
            videos.Search();
            Until(() => !videos.isSearching, 1200);
            Frames(30);
            if (videos.activeContent.Count > 0)
            {
                videos.activeContent[0].OnClick();
                Until(() => videos.isImporting, 300);
                Shot("18-import", 3);
                videos.CancelImport();
                Frames(5);
            }
        }

        // A run over a stored video, handed to the game scene as a finished import hands it.
        string sample = Path.Combine(AppContext.BaseDirectory, "content", "Videos", "neon-drift.mp4");
        if (File.Exists(sample))
        {
            PrefsStore.SetString("VideoPathToPlay", sample);
            PrefsStore.SetInt("YT", 1);
            PrefsStore.Save();
            Scenes.LoadScene(GameScenes.Game);
            if (Until(() => GameObject.Find("TapToStart") != null, 1200) && GameManager.Instance is { } run)
            {
                run.playButton?.SetActive(false);
                run.StartGame();
                Shot("20-video-run", 60);
            }
        }
    }

    /// <summary>
    /// With the song server unreachable: GET in the library, its advertisement watched to the end
    /// and closed; the failure's words are shot once the menu shows again.
    /// </summary>
    public void FailedGet()
    {
        var engine = _window.Engine;
        GameLauncher.Boot(engine, null);
        Until(() => Scenes.activeName == GameScenes.Game && GameObject.Find("PlayButton") != null, 2400);
        Frames(60);
        // GET plays a rewarded video first: wait until one has loaded (else "No video ready" shows).
        Until(() => Hopbeat.Ads.AdCalls.instance?.rewardedAd?.IsLoaded() == true, 60 * 45);
        Engine.Current.FindObjectOfType<SongLibraryView>()?.OpenLibrary();
        Frames(10);
        Press("DownloadButton");
        var ads = HouseAds.For(engine);
        if (Until(() => ads.Overlay != null, 600))
        {
            Until(() => ads.Overlay is null or { Completed: true }, 60 * 120);
            CloseAd();
        }
        Shot("19-get-failed", 30);
    }
}
