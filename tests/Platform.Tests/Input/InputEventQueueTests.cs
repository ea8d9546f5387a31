/*
 * Checks how queued key and pointer events are spread over frames so that no short press is lost.
 * The cases feed a list of events to the Frames helper, which queues them all at once, drains the
 * queue one frame at a time and writes each frame as text to compare. A separate test fills a
 * small queue past its capacity.
 */
using System.Numerics;

namespace Hopbeat.Platform.Tests.InputTests;

public sealed class InputEventQueueTests
{
    private static InputEvent Down(KeyCode k) => new(InputEventKind.KeyDown, k, default);
    private static InputEvent Up(KeyCode k) => new(InputEventKind.KeyUp, k, default);
    private static InputEvent Press(float x) => new(InputEventKind.PointerDown, KeyCode.None, new Vector2(x, 0));
    private static InputEvent Release(float x) => new(InputEventKind.PointerUp, KeyCode.None, new Vector2(x, 0));

    /// <summary>Frame by frame, as the game reads it: "space+" a press, "space-" a release, "space" held.</summary>
    private static List<string> Frames(InputEvent[] events, int frames)
    {
        var q = new InputEventQueue();
        foreach (var e in events)
        {
            q.Add(e);
        }
        // One InputFrame serves all frames, because held state has to carry over from one to the
        // next.
        var f = new InputFrame();
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            // Edges last a single frame, so they are cleared before each drain; otherwise an old
            // "space+" would show again beside the held key.
            f.ClearEdges();
            q.Drain(f);
            var parts = new List<string>();
            // Space is written before A whatever order they arrived in, so the text shows which
            // frame an edge fell in, not the order inside it.
            foreach (var (k, name) in new[] { (KeyCode.Space, "space"), (KeyCode.A, "a") })
            {
                if (f.keysDown[(int)k]) parts.Add(name + "+");
                if (f.keysUp[(int)k]) parts.Add(name + "-");
                if (f.keysHeld[(int)k]) parts.Add(name);
            }
            if (f.pointerDown) parts.Add($"click+@{f.pointer.X}");
            if (f.pointerUp) parts.Add($"click-@{f.pointer.X}");
            if (f.pointerHeld) parts.Add("held");
            seen.Add(string.Join(" ", parts));
        }
        return seen;
    }

    /// <summary>
    /// In the last case, frame one takes the press of space and stops at its release, a second edge
    /// of the same key. The press of A waits behind it, although A is free, and both arrive in
    /// frame two.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> Cases => new()
    {
        { "a tap inside one frame", new[] { Down(KeyCode.Space), Up(KeyCode.Space) }, new[] { "space+ space", "space-", "" } },
        { "two taps inside one frame", new[] { Down(KeyCode.Space), Up(KeyCode.Space), Down(KeyCode.Space), Up(KeyCode.Space) }, new[] { "space+ space", "space-", "space+ space", "space-" } },
        { "two keys pressed together", new[] { Down(KeyCode.Space), Down(KeyCode.A), Up(KeyCode.A) }, new[] { "space+ space a+ a", "space a-", "space" } },
        { "a click inside one frame lands where it was made", new[] { Press(10), Release(12) }, new[] { "click+@10 held", "click-@12", "" } },
        { "a repeated state is no edge", new[] { Up(KeyCode.Space), Down(KeyCode.Space), Down(KeyCode.Space) }, new[] { "space+ space", "space", "space" } },
        { "a release held up behind a press stays in order with the next key", new[] { Down(KeyCode.Space), Up(KeyCode.Space), Down(KeyCode.A) }, new[] { "space+ space", "space- a+ a", "a" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_frame_takes_events_in_order_up_to_a_second_edge_of_one_input(string name, InputEvent[] events, string[] expected)
    {
        // The name only labels the case in the test report.
        Assert.True(name.Length > 0);
        // The expected array also sets how many frames are run; a closing "" demands a frame with
        // no edge and nothing held.
        Assert.Equal(expected, Frames(events, expected.Length));
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_and_counts_them()
    {
        var q = new InputEventQueue(capacity: 4);
        for (int i = 0; i < 6; i++)
        {
            // Alternating press and release makes each event a real change of state. Six events
            // into four places leave 4 pending and 6 - 4 = 2 dropped.
            q.Add(i % 2 == 0 ? Down(KeyCode.A) : Up(KeyCode.A));
        }
        Assert.Equal(4, q.Pending);
        Assert.Equal(2, q.Dropped);
    }
}
