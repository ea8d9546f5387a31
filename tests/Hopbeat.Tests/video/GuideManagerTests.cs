/*
 * Checks which of the two marker objects a GuideManager leaves active, in an engine with a single
 * scene. Load builds that scene and runs one frame, so a test that needs stored keys writes them
 * before calling it. Time moves only through Frames, 60 to the second, and each test has its own
 * engine, disposed when it ends.
 */
using Hopbeat.Core;
using Hopbeat.Platform;
using Hopbeat.Video;

namespace Hopbeat.Tests.Video;

/// <summary>The first-run guide markers: shown per stored key, and the guide sequence that ends for good.</summary>
public sealed class GuideManagerTests : IDisposable
{
    private readonly TestEngine _t;
    private GuideManager _guides = null!;
    private GameObject _yt = null!, _lib = null!;

    public GuideManagerTests()
    {
        _t = new TestEngine();
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    private void Load()
    {
        // Both markers are assigned inside the build callback, so the manager has them before the
        // first frame runs.
        _t.Engine.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Guides", () =>
            {
                _yt = new GameObject("YTGuide");
                _lib = new GameObject("LibGuide");
                _guides = new GameObject("Guides").AddComponent<GuideManager>();
                _guides.YTGuide = _yt;
                _guides.LibGuide = _lib;
            }),
        });
        _t.Engine.Scenes.LoadImmediate(0);
        _t.Frames(1);
    }

    [Theory]
    [InlineData(0, 0, true, true)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 1, true, false)]
    [InlineData(1, 1, false, false)]
    public void Each_marker_shows_until_its_control_has_been_used(int ytOpened, int libOpened, bool yt, bool lib)
    {
        PrefsStore.SetInt("YTGuideFirstTime", ytOpened);
        PrefsStore.SetInt("LibGuideFirstTime", libOpened);
        Load();
        Assert.Same(_guides, GuideManager.instance);
        Assert.Equal((yt, lib), (_yt.activeSelf, _lib.activeSelf));
    }

    [Fact]
    public void The_guide_sequence_hides_the_hand_three_seconds_on_once_and_then_never_runs_again()
    {
        Load();
        _guides.HideAccGuide();
        _t.Frames(60);
        _guides.HideAccGuide(); // a second press before the first has run out
        Assert.False(_yt.activeSelf);
        Assert.True(_lib.activeSelf);
        // 60 + 125 = 185 frames, just past the 180 of the first press; the second, made at frame
        // 60, is due at 240.
        _t.Frames(125); // the first HideHand is due at 3 s
        Assert.False(_lib.activeSelf);
        Assert.Equal(1, PrefsStore.GetInt("FirstTime", 0));

        // Switched back on by hand, so that a second hide at frame 240 would be seen by frame 245.
        _lib.SetActive(true);
        _t.Frames(60); // the second HideHand comes and does nothing
        Assert.True(_lib.activeSelf);
        _yt.SetActive(true);
        _guides.HideAccGuide();
        _t.Frames(200);
        Assert.True(_yt.activeSelf);
        Assert.True(_lib.activeSelf);

        // HideGuides is not held back by the stored FirstTime.
        _guides.HideGuides();
        Assert.False(_yt.activeSelf || _lib.activeSelf);
    }
}
