/*
 * Runs the game in a window and compares what is drawn with what the shelf and player objects
 * report. One test walks through it in order: list four tracks, let the undecodable one fail,
 * photograph the rows, then start the long track and photograph its progress bar. Screen
 * rectangles from RectOf choose the pixels, and WindowShot counts those matching a colour. The
 * failure must come before the first shot, because the greyed row is judged there, and the long
 * analysis must still be running at the second.
 */
using System.Diagnostics;
using System.Text;
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;
using Hopbeat.SceneDefs;

namespace Hopbeat.Tests.Library;

/// <summary>
/// My music in the real window, checked by the pixels of screenshots: the rows of a music folder,
/// a greyed row for a file that does not decode, and the analysis overlay's progress bar part
/// filled while a long track is analysed.
/// </summary>
public sealed class MyMusicWindowTests
{
    /// <summary>
    /// The pink expected of a row's play control, and below it the teal expected of the progress
    /// bar's fill; both are matched with a tolerance of 30.
    /// </summary>
    private static readonly Color32 Accent = new(0xFF, 0x4F, 0x8B, 255);
    private static readonly Color32 Teal = new(0x2E, 0xC4, 0xB6, 255);

    /// <summary>A short drum WAV, the same as an OGG (made by ffmpeg), four minutes of drums, and a WAV whose codec nothing decodes.</summary>
    private static string MusicFolder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-mymusic-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var (shortDrums, _) = BeatTestSet.Render(new BeatTestSet.Spec("short", 104, BeatTestSet.Pattern.Rock, Seconds: 12));
        string wav = Path.Combine(dir, "Short Drums.wav");
        BeatTestSet.WriteWav(wav, shortDrums);
        // Encodes from the WAV just written, so that file has to exist first.
        Ffmpeg("-i", wav, "-c:a", "libvorbis", "-q:a", "4", Path.Combine(dir, "Drums In Ogg.ogg"));
        // Four minutes of audio keep the analysis going long enough to be photographed part way.
        var (longDrums, _) = BeatTestSet.Render(new BeatTestSet.Spec("long", 121, BeatTestSet.Pattern.Four, Seconds: 240));
        BeatTestSet.WriteWav(Path.Combine(dir, "Long Drums.wav"), longDrums);
        File.WriteAllBytes(Path.Combine(dir, "Odd Codec.wav"), OddCodecWav());
        return dir;
    }

    /// <summary>
    /// Puts the common options before the caller's, whose last argument is the output file. A
    /// non-zero exit fails the test with ffmpeg's own message.
    /// </summary>
    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y" }.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, as a full pipe would stall ffmpeg and the wait with it.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
    }

    /// <summary>A well-formed WAV header (2 s at 44.1 kHz) over an audio format number no decoder knows.</summary>
    private static byte[] OddCodecWav()
    {
        // Two seconds at 88,200 bytes each (44,100 samples of two bytes, one channel) give 176,400
        // bytes, and a RIFF size of 176,436.
        int data = 88200 * 2;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.ASCII);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + data);
        w.Write("WAVEfmt "u8.ToArray());
        w.Write(16);
        w.Write((short)0x7A7A);
        w.Write((short)1);
        w.Write(44100);
        w.Write(88200);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(data);
        w.Write(new byte[data]);
        return m.ToArray();
    }

    /// <summary>
    /// Near white: all three channels must exceed 220, which dimmed text does not reach.
    /// </summary>
    private static bool Bright(Color32 c) => c.r > 220 && c.g > 220 && c.b > 220;

    private static Rect RectOf(Component c) => c.gameObject.GetComponent<RectTransform>()!.screenRect;

    private static Rect RectOf(GameObject g) => g.GetComponent<RectTransform>()!.screenRect;

    [WindowFact]
    public void My_music_draws_its_rows_greys_a_file_that_does_not_decode_and_shows_the_analysis_progress()
    {
        string music = MusicFolder();
        try
        {
            // The height of 960 is also the lower limit in the row check below. Being declared
            // inside the try, the window is disposed before the finally block deletes the music
            // folder.
            using var w = WindowShot.Open(540, 960, o => o.Settings["music-dir"] = music);
            Assert.True(GameLauncher.Boot(w.Engine, GameScenes.Game));
            Assert.True(w.RunUntil(() => Engine.Current.FindObjectOfType<SongLibraryView>() != null, TimeSpan.FromSeconds(60)), "the menu never showed");
            Engine.Current.FindObjectOfType<SongLibraryView>()!.OpenLibrary();
            // Run is given a frame number to reach, so the wait is the current count plus three.
            w.Window.Run(w.Window.Frames + 3);
            var shelf = Engine.Current.FindObjectOfType<MyMusicShelf>()!;
            shelf.Open();
            Assert.True(w.RunUntil(() => shelf.Listed, TimeSpan.FromSeconds(60)), "the music folder was never listed");
            Assert.Equal(4, shelf.Rows.Count);
            MyMusicRow Row(string title) => shelf.Rows.Single(r => r.title!.text == title);

            // The file that does not decode is tried once, refused, and greyed.
            var odd = Row("Odd Codec");
            odd.PlayTrack();
            var player = MyMusicPlayer.instance!;
            Assert.True(w.RunUntil(() => !player.Busy, TimeSpan.FromSeconds(60)), "the failed track never settled");
            Assert.Equal("Cannot be played: it does not decode", odd.detail!.text);
            // The notice about it goes by itself; wait so that it covers no row.
            var notice = Engine.Current.FindObjectOfType<DownloadNotice>();
            // The pattern also holds when there is no notice or no panel, so the wait then ends at
            // once. Its result is not asserted: a notice that stays up would show in the pixel
            // checks instead.
            w.RunUntil(() => notice?.panel is not { activeInHierarchy: true }, TimeSpan.FromSeconds(15));

            var list = w.Shot(w.Window.Frames + 3);
            foreach (var row in shelf.Rows)
            {
                var rowRect = RectOf(row);
                // Pixel counts mean something only for a row that lies wholly within the window's
                // height, so that is established first.
                Assert.True(rowRect.width > 300 && rowRect.y >= 0 && rowRect.y + rowRect.height <= 960, $"'{row.title!.text}' in view: {rowRect.x:0},{rowRect.y:0} {rowRect.width:0}x{rowRect.height:0}");
                int bright = WindowShot.Count(list, RectOf(row.title!), Bright);
                // A lower threshold than Bright, so it finds dimmed text too. A greyed title must
                // have lit pixels but no bright ones, which tells it from both a white title and a
                // missing one.
                int lit = WindowShot.Count(list, RectOf(row.title!), c => c.r > 100 && c.g > 100 && c.b > 110);
                // The play control's place: the right end of the row.
                var control = new Rect(rowRect.x + rowRect.width - rowRect.height, rowRect.y, rowRect.height, rowRect.height);
                int pink = WindowShot.Count(list, control, c => WindowShot.Near(c, Accent.r, Accent.g, Accent.b, 30));
                if (row == odd)
                {
                    Assert.True(bright == 0 && lit > 40, $"the greyed title is drawn dim: {bright} bright and {lit} lit pixels");
                    Assert.True(pink < 10, $"no play control on the greyed row: {pink} pink pixels");
                    Assert.True(WindowShot.Count(list, RectOf(row.detail!), c => c.r > 90) > 40, "its reason is drawn");
                }
                else
                {
                    Assert.True(bright > 60, $"'{row.title!.text}' is drawn in white: {bright} bright pixels");
                    Assert.True(pink > control.width * control.height / 4, $"'{row.title.text}' has its pink play control: {pink} pixels");
                }
            }

            // A long track: its analysis is seen under way, the bar filled part of the way.
            Row("Long Drums").PlayTrack();
            Assert.True(player.Busy && player.overlay!.activeInHierarchy);
            // Also stops when the player is no longer busy, so an analysis that ends early is
            // reported by the Busy check below and not by a timeout.
            Assert.True(w.RunUntil(() => player.overlayBar!.fillAmount >= 0.35f || !player.Busy, TimeSpan.FromSeconds(60)), "the analysis never got under way");
            var during = w.Shot(w.Window.Frames + 1);
            // Read after the shot, so it serves as an upper limit for the fill drawn in the
            // picture.
            float fillAfter = player.overlayBar!.fillAmount;
            Assert.True(player.Busy, "the analysis ended before the screenshot");
            // The parent's rectangle is taken as the bar's full width, against which the fill is
            // measured.
            var bar = RectOf(player.overlayBar.transform.parent!.gameObject);
            int mid = (int)(bar.y + bar.height / 2);
            // If no teal is found, -1 makes the drawn share negative and the check below fails.
            int rightmostTeal = -1;
            for (int x = (int)bar.x; x < (int)(bar.x + bar.width); x++)
            {
                if (WindowShot.Near(during.GetPixel(x, mid), Teal.r, Teal.g, Teal.b, 30))
                {
                    rightmostTeal = x;
                }
            }
            // With a bar 400 pixels wide and its last teal pixel 160 from the left, the share is
            // 0.40. The lower limit of 0.3 sits under the awaited 0.35 to allow for the fill's
            // edge.
            double drawn = (rightmostTeal - bar.x) / bar.width;
            Assert.True(drawn >= 0.3 && drawn <= fillAfter + 0.03, $"the bar is drawn {drawn:P0} full; the analysis is at {fillAfter:P0}");
            Assert.False(WindowShot.Near(during.GetPixel((int)(bar.x + bar.width - 6), mid), Teal.r, Teal.g, Teal.b, 30), "the bar's far end is still empty");
            Assert.StartsWith("Finding the beat...", player.overlayStatus!.text);
            // A pixel passing Bright has red above 180 as well and counts twice; dimmer text still
            // counts once.
            Assert.True(WindowShot.Count(during, RectOf(player.overlayStatus), Bright) + WindowShot.Count(during, RectOf(player.overlayStatus), c => c.r > 180) > 30, "the progress line is drawn");
            Assert.True(WindowShot.Count(during, RectOf(player.overlayTitle!), Bright) > 60, "the track's title is drawn over the overlay");

            player.Cancel();
            // Two more frames run before the overlay is checked, giving the cancel time to take
            // effect.
            w.Window.Run(w.Window.Frames + 2);
            Assert.False(player.overlay.activeInHierarchy);
        }
        finally
        {
            TestEngine.DeleteDir(music);
        }
    }
}
