using System.Numerics;
using Hopbeat.Platform.Native;

namespace Hopbeat.Platform.Tests.Video;

public sealed class CameraBackgroundTests
{
    [Theory]
    // A landscape picture in a portrait view: full height, the middle cut out of the width.
    [InlineData(1280, 720, 540, 960, 437.5f, 0f, 405f, 720f)]
    // A portrait picture in a landscape view: full width, the middle of the height.
    [InlineData(720, 1280, 960, 540, 0f, 437.5f, 720f, 405f)]
    // The same shape: all of it.
    [InlineData(160, 90, 320, 180, 0f, 0f, 160f, 90f)]
    // No picture yet: nothing to cut.
    [InlineData(0, 0, 540, 960, 0f, 0f, 0f, 0f)]
    public void The_background_covers_the_view_cutting_the_overflow_evenly(int pw, int ph, float vw, float vh, float x, float y, float w, float h)
    {
        var r = Camera.CoverSource(pw, ph, vw, vh);
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    [Theory]
    // A landscape picture in a portrait view: the full width, centred in the height.
    [InlineData(1280, 720, 540, 960, 0f, 328.125f, 540f, 303.75f)]
    // A portrait picture in a landscape view: the full height, centred in the width.
    [InlineData(720, 1280, 960, 540, 328.125f, 0f, 303.75f, 540f)]
    // A small picture in a large view of its shape: scaled to fill it exactly.
    [InlineData(160, 90, 1920, 1080, 0f, 0f, 1920f, 1080f)]
    public void A_letterboxed_picture_is_shown_whole_and_centred(int pw, int ph, float vw, float vh, float x, float y, float w, float h)
    {
        var r = Camera.FitDestination(pw, ph, vw, vh);
        Assert.Equal(x, r.x, 2);
        Assert.Equal(y, r.y, 2);
        Assert.Equal(w, r.width, 2);
        Assert.Equal(h, r.height, 2);
    }

    [WindowFact]
    public void A_letterboxed_background_shows_the_picture_whole_over_a_darkened_fill_of_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-vtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "letterbox.png");
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 240, Height = 320 }))
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.backgroundColor = new Color(0f, 0f, 0f);
            RenderSettings.fog = false;
            // A landscape picture: red at its left edge, blue at its right, green between.
            var picture = new Texture2D(160, 90);
            for (int y = 0; y < 90; y++)
            {
                for (int x = 0; x < 160; x++)
                {
                    picture.SetPixel(x, y, x < 20 ? new Color32(255, 0, 0, 255) : x >= 140 ? new Color32(0, 0, 255, 255) : new Color32(0, 255, 0, 255));
                }
            }
            picture.Apply();
            cam.backgroundTexture = picture;
            cam.backgroundLetterbox = true;
            host.Run(5, shot);
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);
        // The picture is 240 by 135 across the middle of the 320-high window: both edges in full.
        var left = img.GetPixel(4, 160);
        var right = img.GetPixel(235, 160);
        Assert.True(left.r > 200 && left.g < 60, $"the picture's left edge should show, got {left}");
        Assert.True(right.b > 200 && right.g < 60, $"the picture's right edge should show, got {right}");
        // Above and below it, the darkened fill (the picture's middle, scaled to cover).
        foreach (int y in new[] { 30, 300 })
        {
            var c = img.GetPixel(120, y);
            Assert.True(c.g is > 40 and < 140 && c.r < 40 && c.b < 60, $"the fill at y={y} should be a darkened green, got {c}");
        }
    }

    [WindowFact]
    public void A_playing_video_fills_a_portrait_window_behind_the_scene_under_the_fog()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hopbeat-vtest-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "video.png");
        var fog = new Color(0.5f, 0.5f, 0.5f);
        int shown;
        string diag;
        using (var host = new WindowHost(new EngineOptions { DataDir = dir, Width = 240, Height = 320 }))
        {
            var cam = new GameObject("Cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.transform.position = new Vector3(0f, 0f, -4f);
            cam.backgroundColor = new Color(0f, 0f, 1f);
            RenderSettings.fog = true;
            RenderSettings.fogColor = fog;
            cam.backgroundFog = 0.25f;
            var cube = PrimitiveObject.Create(PrimitiveType.Cube, Vector3.Zero, new Color(0f, 1f, 0f), "Cube");
            cube.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
            cube.GetComponent<MeshRenderer>()!.sharedMaterial!.unlit = true;

            var go = new GameObject("screen");
            var sound = go.AddComponent<AudioSource>();
            sound.playOnAwake = false;
            var video = go.AddComponent<VideoPlayer>();
            video.path = VideoFixtures.PathOf("counter.mp4");
            video.targetAudioSource = sound;
            video.Play();
            for (int i = 0; i < 600 && !video.isPlaying && !video.isFailed; i++)
            {
                host.Run(1);
            }
            Assert.Null(video.error);
            cam.backgroundTexture = video.texture;
            // One run of frames, so that the window's clock runs on (a second and a quarter at 60 a second).
            host.Run(75, shot);
            shown = VideoFixtures.CodeOf(video.texture!);
            diag = $"state {video.State} time {video.time} frame {video.frame} sound {sound.isPlaying} {sound.time} device {host.Engine.GetSystem<AudioSystem>()!.Device.Name}";
        }
        var img = Texture2D.Decode(File.ReadAllBytes(shot));
        Directory.Delete(dir, true);
        Assert.True(shown is >= 10 and <= 70, $"shown {shown}, {diag}");

        // Magenta under a quarter of grey fog: about (223, 32, 223), across the whole width, so no clear colour shows at the sides.
        foreach (int x in new[] { 0, 60, 180, 239 })
        {
            var c = img.GetPixel(x, 280);
            Assert.True(c.r is > 190 and < 245 && c.b is > 190 and < 245 && c.g is > 15 and < 70, $"bottom at x={x} should be fogged magenta, got {c}");
        }
        // The top half shows the bars of the frame's number: some light, some dark, none the clear colour.
        int light = 0, dark = 0;
        for (int x = 2; x < 238; x += 4)
        {
            var c = img.GetPixel(x, 40);
            Assert.False(c.b > 200 && c.r < 60, $"the clear colour shows at x={x}: {c}");
            if (c.r > 170 && c.g > 170)
            {
                light++;
            }
            else if (c.r < 80 && c.g < 80 && c.r > 15)
            {
                dark++;
            }
        }
        Assert.True(light > 5 && dark > 5, $"bars expected at the top: {light} light, {dark} dark");
        // The scene draws in front of the picture.
        var centre = img.GetPixel(120, 160);
        Assert.True(centre.g > 150 && centre.r < 120, $"the cube should be in front, got {centre}");
    }
}
