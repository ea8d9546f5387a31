/*
 * Exercises the showcase, which mixes a 3D scene with UI, in two ways. The headless test queues
 * pointer moves, a click and a drag on the script, runs frames to play them, and reads the button
 * state, the status text and the list's position. The window test works out from the cube, camera
 * and light which faces are visible and how brightly they should be lit, then compares that with
 * the pixels of one shot. The same shot is sampled along the progress bar.
 */
using System.Numerics;
using Hopbeat.Demos;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Platform.Tests.Demos;

public sealed class ShowcaseSceneTests
{
    private static T Named<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    [Fact]
    public void Showcase_runs_headless_its_buttons_follow_the_mouse_and_its_list_scrolls()
    {
        using var t = new TestEngine();
        Assert.True(DemoScenes.Boot(t.Engine, ShowcaseScene.Name));
        var ball = GameObject.Find("Ball")!.transform;
        // Vector3 is a struct, so this keeps the starting value while the ball moves on.
        var start = ball.position;
        t.Frames(30);
        Assert.NotEqual(start, ball.position);
        Assert.True(Named<ParticleSystem>("Sparks").particleCount > 10);
        Assert.True(RenderSettings.fog);

        var play = Named<Button>("PlayButton");
        var status = Named<Text>("Status");
        var playAt = play.GetComponent<RectTransform>()!.screenRect.center;
        t.Script.MoveTo(playAt);
        t.Frames(3);
        Assert.Equal(SelectionState.Highlighted, play.currentSelectionState);
        // A point near the screen's corner, away from the button, so that the highlight has to go
        // away again.
        t.Script.MoveTo(new Vector2(5f, 5f));
        t.Frames(3);
        Assert.Equal(SelectionState.Normal, play.currentSelectionState);
        t.Script.Click(playAt);
        t.Frames(3);
        Assert.Equal("Play pressed", status.text);

        // Dragging the list up scrolls it, and does not pick the song under the finger.
        var content = GameObject.Find("Content")!.GetComponent<RectTransform>()!;
        var list = GameObject.Find("SongList")!.GetComponent<RectTransform>()!.screenRect;
        float rowTop = GameObject.Find("Row01")!.GetComponent<RectTransform>()!.screenRect.y;
        // Screen y grows downwards: the drag starts 20 above the list's bottom edge and ends 20
        // below its top edge, in 20 moves.
        t.Script.Drag(new Vector2(list.center.X, list.yMax - 20f), new Vector2(list.center.X, list.y + 20f), 20);
        // The press, 20 moves and the release take 22 frames; the rest leave the list time to
        // settle.
        t.Frames(40);
        Assert.True(GameObject.Find("Row01")!.GetComponent<RectTransform>()!.screenRect.y < rowTop - 100f, "the list should have moved up");
        // Still the text from the earlier click, which shows that the drag did not count as a
        // press on a row.
        Assert.Equal("Play pressed", status.text);
        Assert.True(content.anchoredPosition.Y > 100f);

        Assert.Empty(t.Lines(LogLevel.Warning));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [WindowFact]
    public void Showcase_window_draws_a_lit_cube_and_a_half_filled_bar_in_one_frame()
    {
        var faces = new List<(Vector2 at, float light)>();
        Rect bar;
        Texture2D img;
        using (var w = WindowShot.Open())
        {
            Assert.True(DemoScenes.Boot(w.Engine, ShowcaseScene.Name));
            w.Window.Run(1);
            var cam = Camera.main!;
            var cube = GameObject.Find("Cube")!.transform;
            // The light shines along its forward axis, so the negated axis points back towards it
            // and can be compared with the face normals.
            var toLight = -w.Engine.Rendering.MainLight!.transform.forward;
            // Every cube face the camera sees: where its centre lands and how squarely the light meets it.
            foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var n = Vector3.Transform(axis, cube.rotation);
                // Half a unit along the normal reaches the middle of the face as long as the
                // cube's edges are one unit long.
                var centre = cube.position + n * 0.5f;
                // A face is turned to the camera when its outward normal and the direction from
                // its centre to the camera lie less than 90 degrees apart. The underside is not
                // among the axes tried.
                if (Vector3.Dot(n, cam.transform.position - centre) > 0f)
                {
                    var s = cam.WorldToScreenPoint(centre);
                    // The dot product is the cosine of the angle to the light: 1 when met head on,
                    // 0 edge on. Faces turned away would be negative and are clamped to 0.
                    faces.Add((new Vector2(s.X, s.Y), MathF.Max(0f, Vector3.Dot(n, toLight))));
                }
            }
            bar = GameObject.Find("ProgressFill")!.GetComponent<RectTransform>()!.screenRect;
            img = w.Shot(6);
        }
        // A weighted brightness in whole numbers, from 0 to 2550, with green counting most. Just
        // the ratio of two results matters.
        static int Luma(Color32 c) => c.r * 3 + c.g * 6 + c.b;

        Assert.True(faces.Count >= 2, "the camera should see at least two faces of the cube");
        foreach (var (at, _) in faces)
        {
            var c = img.GetPixel((int)at.X, (int)at.Y);
            Assert.True(c.r > c.g + 40 && c.r > c.b + 40, $"cube face at {at} should be the cube's red, got {c}");
        }
        var brightest = faces.MaxBy(f => f.light);
        var darkest = faces.MinBy(f => f.light);
        // Guards the comparison below: with nearly equal angles, a difference in brightness would
        // prove nothing.
        Assert.True(brightest.light - darkest.light > 0.3f, "the faces should meet the light at clearly different angles");
        var lit = img.GetPixel((int)brightest.at.X, (int)brightest.at.Y);
        var shaded = img.GetPixel((int)darkest.at.X, (int)darkest.at.Y);
        Assert.True(Luma(lit) > Luma(shaded) * 1.3, $"the face towards the light {lit} should be brighter than the one away from it {shaded}");

        // The bar: gold up to half its width, the track colour after.
        int y = (int)bar.center.Y;
        // The samples at 0.47 here and 0.53 below pin the edge of the fill to within three
        // hundredths of the middle. They are fractions of the whole rectangle, which therefore
        // must not shrink with the fill.
        foreach (float f in new[] { 0.03f, 0.25f, 0.47f })
        {
            var c = img.GetPixel((int)(bar.x + bar.width * f), y);
            Assert.True(Math.Abs(c.r - 0xFF) < 10 && Math.Abs(c.g - 0xD1) < 10 && Math.Abs(c.b - 0x66) < 10, $"filled part at {f:P0} should be gold, got {c}");
        }
        foreach (float f in new[] { 0.53f, 0.75f, 0.97f })
        {
            var c = img.GetPixel((int)(bar.x + bar.width * f), y);
            Assert.True(Math.Abs(c.r - 0x3A) < 10 && Math.Abs(c.g - 0x33) < 10 && Math.Abs(c.b - 0x70) < 10, $"empty part at {f:P0} should be the track, got {c}");
        }
    }
}
