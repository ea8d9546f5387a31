/*
 * Checks how scripted input reaches components. A Watcher turns what it sees in Update into one
 * string a frame, and the tests compare those strings with the queued script, step by step. The
 * first test covers timing and the one-frame down and up edges; the second covers a capture, which
 * hides presses from components but not from the raw view.
 */
using System.Numerics;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.InputTests;

public sealed class ScriptedInputTests
{
    /// <summary>What a component saw of the pointer and one key, frame by frame.</summary>
    private sealed class Watcher : Component
    {
        public readonly List<string> seen = new();

        public override void Update()
        {
            var p = Hopbeat.Platform.Input.mousePosition;
            // Rounded to whole pixels, so the interpolated positions of a drag compare as exact
            // text.
            string s = $"{p.X:0},{p.Y:0}";
            if (Hopbeat.Platform.Input.GetMouseButtonDown(0)) s += " down";
            if (Hopbeat.Platform.Input.GetMouseButton(0)) s += " held";
            if (Hopbeat.Platform.Input.GetMouseButtonUp(0)) s += " up";
            if (Hopbeat.Platform.Input.GetKeyDown(KeyCode.Space)) s += " space-down";
            if (Hopbeat.Platform.Input.GetKey(KeyCode.Space)) s += " space";
            if (Hopbeat.Platform.Input.GetKeyUp(KeyCode.Space)) s += " space-up";
            seen.Add(s);
        }
    }

    [Fact]
    public void A_drag_and_a_key_tap_arrive_frame_by_frame_with_edges_on_one_frame_only()
    {
        using var t = new TestEngine();
        var w = new GameObject("watcher").AddComponent<Watcher>();
        // The three-step drag takes five frames: the press, three moves of 20 pixels and the
        // release. The idles and key steps take one frame apiece, so nine frames end on the key's
        // release and the last Idle is not reached.
        t.Script.Drag(new Vector2(100, 200), new Vector2(160, 200), 3).Idle().KeyDown(KeyCode.Space).Idle().KeyUp(KeyCode.Space).Idle();
        t.Frames(9);
        Assert.Equal(new[]
        {
            "100,200 down held",
            "120,200 held",
            "140,200 held",
            "160,200 held",
            "160,200 up",
            "160,200",
            "160,200 space-down space",
            "160,200 space",
            "160,200 space-up",
        }, w.seen);
    }

    [Fact]
    public void A_capture_blanks_the_game_view_while_the_raw_view_still_sees()
    {
        using var t = new TestEngine();
        var w = new GameObject("watcher").AddComponent<Watcher>();
        var overlay = new object();
        t.Engine.Input.Capture(overlay);
        // Two steps are queued but one frame runs, so the release is still waiting when the
        // capture ends.
        t.Script.Press(new Vector2(10, 10)).Release();
        t.Frames(1);
        Assert.True(t.Engine.Input.Raw.pointerDown);
        // The position still comes through a capture; the button does not.
        Assert.Equal("10,10", w.seen[^1]);
        t.Engine.Input.Release(overlay);
        t.Script.Press(new Vector2(20, 20));
        // The first frame plays the waiting release, the second the new press, which is seen again
        // now that the capture is gone.
        t.Frames(2);
        Assert.Equal("20,20 down held", w.seen[^1]);
    }
}
