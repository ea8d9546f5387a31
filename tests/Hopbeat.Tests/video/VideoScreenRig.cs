using System.Numerics;
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

/// <summary>
/// The real video search screen (build index 2) in a headless engine whose video site is the one
/// given; the other scenes of the build list are empty stand-ins. The first-visit typing is
/// switched off unless asked for, so that a test starts from a screen that waits for the player.
/// </summary>
internal sealed class VideoScreenRig : IDisposable
{
    public VideoScreenRig(string site, bool typing = false, Action<string>? prepare = null, int songPlayedOnce = 0,
        Action<TestEngine>? beforeScreen = null, Dictionary<string, string>? settings = null, int width = 0, int height = 0)
    {
        T = new TestEngine(configure: o =>
        {
            o.Settings["video-site"] = site;
            if (width > 0)
            {
                (o.Width, o.Height) = (width, height);
            }
            foreach (var kv in settings ?? new())
            {
                o.Settings[kv.Key] = kv.Value;
            }
        });
        T.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition(GameScenes.Start, () => { }),
            new SceneDefinition(GameScenes.Loading, () => { }),
            new SceneDefinition(GameScenes.VideoSearch, () => Parts = VideoSearchScene.BuildParts()),
            new SceneDefinition(GameScenes.Game, () => { }),
        });
        prepare?.Invoke(Library);
        PrefsStore.SetInt("SongPlayedOnce", songPlayedOnce);
        beforeScreen?.Invoke(T);
        T.Engine.Scenes.LoadImmediate(2);
        if (!typing)
        {
            Parts.typing.enabled = false;
        }
        T.Frames(2);
    }

    public TestEngine T { get; }

    /// <summary>Leaves the screen and comes back to it, as a second visit.</summary>
    public void Revisit()
    {
        T.Engine.Scenes.LoadImmediate(3);
        T.Frames(2);
        T.Engine.Scenes.LoadImmediate(2);
        T.Frames(2);
    }
    public VideoSearchScene.Parts Parts { get; private set; } = null!;
    public YouTubeUI Ui => Parts.ui;
    public string Library => Path.Combine(T.DataDir, "YouTube");

    public List<YouTubeCell> Cells => Ui.activeContent;

    /// <summary>Clicks into the field, types the text, and presses Return, as a player would.</summary>
    public void TypeAndReturn(string text)
    {
        Click(Parts.field.gameObject);
        T.Script.Type(text).Idle(1).Tap(KeyCode.Return).Idle(1);
        T.RunUntil(() => T.Script.Pending == 0, 30);
    }

    public void Click(GameObject control)
    {
        // A row out of the list's view is scrolled to first, as a player would scroll to it.
        if (control.GetComponentInParent<ScrollRect>() is { viewport: { } view } scroll)
        {
            for (int i = 0; i < 100; i++)
            {
                var c = control.GetComponent<RectTransform>()!.screenRect.center;
                var v = view.screenRect;
                if (c.Y < v.y + 10f)
                {
                    scroll.scrollOffset = MathF.Max(0f, scroll.scrollOffset - 40f);
                }
                else if (c.Y > v.y + v.height - 10f)
                {
                    scroll.scrollOffset = MathF.Min(scroll.scrollRange, scroll.scrollOffset + 40f);
                }
                else
                {
                    break;
                }
                T.Frames(1);
            }
        }
        var rect = control.GetComponent<RectTransform>()!.screenRect;
        T.Script.Press(new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f)).Idle(1).Release().Idle(1);
        T.RunUntil(() => T.Script.Pending == 0, 20);
    }

    /// <summary>A cell's delete control, then the question's DELETE (or KEEP), as a player would.</summary>
    public void Delete(YouTubeCell cell, bool keep = false)
    {
        Click(cell.deleteBtn!);
        T.Frames(1);
        var pop = Ui.deletePop!;
        Assert.True(Shown(pop), "deleting asks first");
        Assert.Equal(cell.trackInfo!.title, Ui.deleteName!.text);
        Click(pop.transform.Find("Card")!.Find(keep ? "KeepButton" : "DeleteButton")!.gameObject);
        T.Frames(1);
        Assert.False(Shown(pop));
    }

    /// <summary>
    /// Steps frames no faster than real time (searches, pages and thumbnails come from real servers)
    /// until the condition holds, for at most <paramref name="limit"/> (20 s unless told); the frames
    /// run meanwhile are counted.
    /// </summary>
    public int RunUntil(Func<bool> condition, TimeSpan? limit = null)
    {
        int frames = 0;
        bool done = T.RunUntil(() =>
        {
            frames++;
            return condition();
        }, limit ?? TimeSpan.FromSeconds(20));
        Assert.True(done, "the screen did not get there in time");
        return frames;
    }

    public int WaitForSearch() => RunUntil(() => !Ui.isSearching);

    /// <summary>Waits until every cell's thumbnail request has ended, one way or the other.</summary>
    public void WaitForThumbnails(Func<YouTubeCell, bool> settled) => RunUntil(() => Cells.All(settled));

    public static bool Shown(GameObject? o) => o != null && o.activeInHierarchy;

    public void Dispose()
    {
        T.Dispose();
    }
}
