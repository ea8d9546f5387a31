using System.Diagnostics;
using Hopbeat.Core;
using Hopbeat.Game;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.Native;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.SceneDefs;

/// <summary>
/// Choosing a song in the real window, watched frame by frame: the menu (or the library over it)
/// goes, then the run's "Tap to start" comes, and no frame shows both.
/// </summary>
public sealed class SceneChangeWindowTests
{
    // Each frame's picture is read with the world's cameras off, over a black clear colour: every
    // pixel that is not black is the interface's. The top fifth of the window holds the menu's
    // title, tagline and top row (or the library's header) and nothing of the run's screen before
    // the run starts. "Tap to start" is drawn pure green for the test, a colour nothing else has.
    private static int OldScreenPixels(Texture2D picture)
    {
        int n = 0;
        for (int y = 0; y < picture.height / 5; y += 2)
        {
            for (int x = 0; x < picture.width; x += 2)
            {
                var c = picture.GetPixel(x, y);
                n += c.r > 6 || c.g > 6 || c.b > 6 ? 1 : 0;
            }
        }
        return n;
    }

    private static int TapLabelPixels(Texture2D picture)
    {
        int n = 0;
        for (int y = 0; y < picture.height; y += 2)
        {
            for (int x = 0; x < picture.width; x += 2)
            {
                var c = picture.GetPixel(x, y);
                n += c.g > 180 && c.r < 90 && c.b < 90 ? 1 : 0;
            }
        }
        return n;
    }

    private readonly record struct Seen(double At, int Old, int Tap);

    [WindowFact]
    public void Choosing_a_song_shows_the_old_screen_then_the_new_never_both()
    {
        foreach (string from in new[] { "menu", "library" })
        {
            var dir = TestEngine.NewDataDir();
            try
            {
                using var owned = new OwnedWindow(new EngineOptions { DataDir = dir, LogToStdErr = false, Width = 540, Height = 960 }, ownsDir: false);
                var window = owned.Window;
                window.ClearColor = new Color32(0, 0, 0, 255);
                Assert.True(GameLauncher.Boot(window.Engine, GameScenes.Game));
                window.Run(window.Frames + 30);
                foreach (var cam in Engine.Current.FindObjectsOfType<Camera>())
                {
                    cam.enabled = false;
                }
                var tapLabel = UIManager.Instance!.gameUI!.transform.Find("TapToStart/TapLabel")!.gameObject.GetComponent<Text>()!;
                tapLabel.color = new Color(0f, 1f, 0f, 1f);
                var loader = Engine.Current.FindObjectOfType<SoundLoader>()!;
                if (from == "library")
                {
                    Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
                }

                var seen = new List<Seen>();
                var clock = Stopwatch.StartNew();
                int chooseAt = window.Frames + 10;
                double chosen = -1;
                window.FrameDrawn += () =>
                {
                    var picture = window.ReadFrame();
                    seen.Add(new Seen(chosen < 0 ? -1 : clock.Elapsed.TotalSeconds - chosen, OldScreenPixels(picture), TapLabelPixels(picture)));
                    if (window.Frames == chooseAt)
                    {
                        chosen = clock.Elapsed.TotalSeconds;
                        if (from == "menu")
                        {
                            GameObject.Find("PlayButton")!.GetComponent<Button>()!.onClick.Invoke();
                        }
                        else
                        {
                            // What the library's play does once a song's audio is at hand.
                            Assert.True(loader.Runs!.StartRun(loader.ExtraSongLink!));
                        }
                    }
                };
                // One run of frames, so that the window's clock runs as in play.
                window.Run(window.Frames + 110);
                Assert.True(clock.Elapsed.TotalSeconds - chosen > 1.2, "the change should be watched for over a second");

                var before = seen.Where(s => s.At < 0).ToList();
                var after = seen.Where(s => s.At >= 0).ToList();
                // The sensors: the old screen fills its band and the green label is nowhere before the choice ...
                Assert.All(before, s => Assert.True(s.Old > 2000 && s.Tap == 0, $"{from} before the choice: {s}"));
                // ... and at the end the band is empty and the label shows.
                var last = after[^1];
                Assert.True(last.Old < 20 && last.Tap > 200, $"{from} after the change: {last}");

                string frames = string.Join(" ", after.Select(s => $"{s.At:F2}:{s.Old}/{s.Tap}"));
                int both = after.FindIndex(s => s.Old >= 20 && s.Tap > 0);
                Assert.True(both < 0, $"{from}: both screens in one frame at {(both < 0 ? 0 : after[both].At):F2} s (seconds:old/new): {frames}");
                // The new screen comes as soon as the old one has gone (its fade is about a third of a second).
                var first = after.First(s => s.Tap > 200);
                Assert.True(first.At < 0.8, $"{from}: \"Tap to start\" came {first.At:F2} s after the choice: {frames}");
            }
            finally
            {
                TestEngine.DeleteDir(dir);
            }
        }
    }
}
