using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Ads;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Library;

/// <summary>
/// A headless game with the ad objects (scene 0) and a game scene (scene 1) holding the real song
/// library of the menu, over a small stand-in for the hop game (level generator with a platform
/// pool, menu closing, game manager). Ads fill on the next frame; songs come from the given server.
/// </summary>
internal sealed class LibraryRig : IDisposable
{
    public static readonly string MusicFolder = Path.Combine(AppContext.BaseDirectory, "content", "Music");

    private readonly Action<LogLevel, string> _listener;

    public LibraryRig(string? songServer = null, params (string key, string value)[] settings)
    {
        Dir = Path.Combine(Path.GetTempPath(), "hopbeat-library-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { DataDir = Dir, LogToStdErr = false };
        options.Settings["ads.seed"] = "3";
        options.Settings["ads.force"] = "fill";
        options.Settings["ads.instant"] = "1";
        options.Settings["ads.interstitial.close-delay"] = "0";
        options.Settings["ads.rewarded.skip-after"] = "0";
        // Nothing listens here: a test that downloads names its own server.
        options.Settings["song-server"] = songServer ?? "http://127.0.0.1:9/";
        foreach (var (key, value) in settings)
        {
            options.Settings[key] = value;
        }
        _listener = (level, line) =>
        {
            lock (Lines)
            {
                Lines.Add((level, line));
            }
        };
        Log.Written += _listener;
        Test = new TestEngine(options);
        Host.Engine.App.OpenUrlsForReal = false;
        Host.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Start", () => AdsObjects.Create()),
            new SceneDefinition("HoppingBallGame", BuildGame),
        });
        Host.Engine.Scenes.LoadImmediate(0);
        Host.RunFrames(3);
    }

    public string Dir { get; }
    /// <summary>The shared test engine underneath (its log, its clock).</summary>
    public TestEngine Test { get; }
    public HeadlessHost Host => Test.Host;
    public HouseAds Ads => HouseAds.For(Host.Engine);
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public SongMenuBuilder.Parts Menu { get; private set; } = null!;
    public LevelGenerator Generator { get; private set; } = null!;
    public Animator MenuAnim { get; private set; } = null!;
    public GameObject GameUI { get; private set; } = null!;
    public GameObject MenuThings { get; private set; } = null!;
    public GameObject VideoObject { get; private set; } = null!;
    public GameObject FillBarForHide { get; private set; } = null!;
    public Song VideoSong { get; } = new("Video", 120);

    public int InterstitialShows => Ads.Counters.PrimaryShows + Ads.Counters.SecondaryShows;

    /// <summary>The file the served catalogue names for song <paramref name="id"/>.</summary>
    public static string ServerFile(string id)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(MusicFolder, "catalogue.json")));
        return doc.RootElement.GetProperty("songs").EnumerateArray()
            .First(s => s.GetProperty("id").GetString() == id).GetProperty("file").GetString()!;
    }

    /// <summary>Puts song <paramref name="id"/>'s own bytes (or another bundled file's) in the cache as song <paramref name="id"/>.</summary>
    public byte[] Cache(string id, string? file = null)
    {
        var bytes = File.ReadAllBytes(Path.Combine(MusicFolder, file ?? ServerFile(id)));
        File.WriteAllBytes(Path.Combine(Dir, id), bytes);
        return bytes;
    }

    /// <summary>Enters the game scene and runs its first frames.</summary>
    public void EnterGame(int frames = 2)
    {
        Host.Engine.Scenes.Load(1);
        Host.RunFrames(frames);
    }

    public SongHolder Row(string id) => Menu.loader.RowFor(id) ?? throw new InvalidOperationException($"no row {id}");

    public static GameObject Child(GameObject row, string name) =>
        row.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).gameObject;

    /// <summary>Clicks the middle of a control, as a player's pointer would, and lets two frames pass.</summary>
    public void Click(GameObject control)
    {
        Host.Step();
        var r = control.GetComponent<RectTransform>()!.screenRect;
        Host.Script!.Click(r.center);
        Host.RunFrames(3);
    }

    /// <summary>
    /// Steps frames no faster than real time (transfers, decoding and the music folder's listing run
    /// on threads of their own) until the condition holds, for at most <paramref name="limit"/> (10 s
    /// unless told). What only the game's own clock brings about waits on frames instead: <c>Host.RunUntil</c>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? limit = null) => Test.RunUntil(condition, limit ?? TimeSpan.FromSeconds(10));

    /// <summary>Closes a full-screen ad that is showing (its close or skip control, by Escape).</summary>
    public void DismissAd()
    {
        for (int i = 0; i < 20 && Ads.Overlay != null; i++)
        {
            Host.Script!.Tap(KeyCode.Escape);
            Host.RunFrames(3);
        }
        Host.RunFrames(3);
    }

    /// <summary>The lines of one level so far, copied under the lock (downloads log from their own threads).</summary>
    public string[] LinesAt(LogLevel level)
    {
        lock (Lines)
        {
            return Lines.Where(l => l.level == level).Select(l => l.text).ToArray();
        }
    }

    public bool Logged(LogLevel level, string part)
    {
        lock (Lines)
        {
            return Lines.Any(l => l.level == level && l.text.Contains(part, StringComparison.Ordinal));
        }
    }

    public int CountLogged(string line)
    {
        lock (Lines)
        {
            return Lines.Count(l => l.text == line);
        }
    }

    private void BuildGame()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        var menu = new GameObject("Menu", canvasObject.transform).AddComponent<RectTransform>().Stretch();
        MenuAnim = menu.gameObject.AddComponent<Animator>();
        MenuThings = new GameObject("MenuThings", menu.transform);
        var songList = new GameObject("SongList", menu.transform).AddComponent<RectTransform>();
        songList.sizeDelta = new Vector2(960f, 760f);
        songList.anchoredPosition = new Vector2(0f, 20f);
        Menu = SongMenuBuilder.Build(songList, menu.transform, canvasObject.transform);

        var generatorObject = new GameObject("LevelGenerator");
        Generator = generatorObject.AddComponent<LevelGenerator>();
        var pool = new GameObject("PlatformPool").AddComponent<Pool>();
        pool.startAmount = 10;
        pool.itemPrefab = new Prefab("Platform", parent =>
        {
            var p = new GameObject("Platform", parent);
            p.AddComponent<global::Hopbeat.Game.Platform>();
            return p;
        });
        Generator.platformPool = pool;
        Generator.movingPlatformPool = pool;

        GameUI = new GameObject("GameUI");
        GameUI.SetActive(false);
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.menuAnim = MenuAnim;
        ui.gameUI = GameUI;
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.noAdsavailable = Menu.noAdsPop;

        VideoObject = new GameObject("VideoPlayer");
        VideoObject.SetActive(false);
        FillBarForHide = new GameObject("SongProgressBar");
        var loader = Menu.loader;
        loader.ExtraSongLinkForYoutube = VideoSong;
        loader.videoPlayer = VideoObject;
        loader.FillBarForHide = FillBarForHide;
        loader.MainMenuThings = MenuThings;
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        Test.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}
