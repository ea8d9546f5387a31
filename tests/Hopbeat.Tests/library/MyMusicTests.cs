/*
 * Checks the music shelf by its state: row texts, active flags, log lines and generated tiles.
 * Each test fills a temporary folder through MusicFolder and hands it to Open, which returns a rig
 * with the shelf already listed. The test then clicks a row's play control and runs the rig until
 * MyMusicPlayer is no longer busy or the generator has tiles. What the listing should show must be
 * in the folder before Open; the deletion test depends on the opposite order and removes its file
 * afterwards.
 */
using System.Text;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Platform.UI;

namespace Hopbeat.Tests.Library;

/// <summary>My music in the song library: the player's music folder listed, a track analysed under its overlay and played on its beats, cancelled, or greyed when it cannot be played.</summary>
public sealed class MyMusicTests
{
    /// <summary>A music folder: a drum track with known beats, a tagged OGG, and a WAV whose codec nothing decodes.</summary>
    private static string MusicFolder()
    {
        // The GUID gives each call its own folder, so a test can delete, cut or re-date files
        // without disturbing another.
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-mymusic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The tests rely on these values: 20 seconds becomes the row's "0:20", and 112 is both the
        // BPM expected of the analysis and part of the file name that serves as title.
        var (samples, _) = BeatTestSet.Render(new BeatTestSet.Spec("drums", 112, BeatTestSet.Pattern.Four, Seconds: 20));
        BeatTestSet.WriteWav(Path.Combine(dir, "Drum Loop 112.wav"), samples);
        File.Copy(Path.Combine(FixtureDir(), "music", "tagged.ogg"), Path.Combine(dir, "tagged.ogg"));
        File.WriteAllBytes(Path.Combine(dir, "Odd Codec.wav"), OddCodecWav());
        return dir;
    }

    /// <summary>A well-formed WAV header (3 s at 44.1 kHz) over an audio format number no decoder knows.</summary>
    private static byte[] OddCodecWav()
    {
        // 16-bit mono at 44,100 samples a second is 88,200 bytes a second, so three seconds make
        // 264,600 bytes.
        int data = 88200 * 3;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.ASCII);
        // Chunk names go out as raw bytes because BinaryWriter puts a length prefix before a
        // string, which would shift every later header field.
        w.Write("RIFF"u8.ToArray());
        // The RIFF size counts everything after its own field: 36 bytes of remaining header plus
        // the samples, here 264,636.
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

    private static string FixtureDir()
    {
        // Climbs from the build output to the folder holding Hopbeat.slnx, so the fixtures are
        // found whatever the configuration or framework folder; the tests must run from somewhere
        // beneath it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return Path.Combine(dir!.FullName, "tests", "fixtures", "audio");
    }

    /// <summary>
    /// Takes the player's route from game to library to tab, and returns only once the listing is
    /// complete, so callers can read Rows at once. The caller owns the rig and disposes it.
    /// </summary>
    private static LibraryRig Open(string music, out MyMusicShelf shelf)
    {
        var rig = new LibraryRig(null, ("music-dir", music));
        rig.EnterGame();
        rig.Click(rig.Menu.libraryButton.gameObject);
        shelf = MyMusicShelf.FindObjectOfType<MyMusicShelf>()!;
        rig.Click(LibraryRig.Child(rig.Menu.library, "MyMusicTab"));
        // A lambda cannot capture an out parameter, hence the local copy.
        var s = shelf;
        Assert.True(rig.RunUntil(() => s.Listed, TimeSpan.FromSeconds(50)), "the music folder was never listed");
        return rig;
    }

    /// <summary>
    /// Single throws on no match as well as on two, so the titles in a test folder must be unique.
    /// </summary>
    private static MyMusicRow RowTitled(MyMusicShelf shelf, string title) => shelf.Rows.Single(r => r.title!.text == title);

    [Fact]
    public void The_folder_is_listed_and_a_track_plays_on_its_beats_after_the_overlay_shows_the_analysis()
    {
        string music = MusicFolder();
        using var rig = Open(music, out var shelf);
        Assert.True(shelf.IsOpen);
        Assert.False(rig.Menu.library.transform.Find("LibrarySheet")!.Find("Viewport")!.gameObject.ActiveSelf);
        Assert.Equal(3, shelf.Rows.Count);
        var drums = RowTitled(shelf, "Drum Loop 112");
        Assert.Equal("0:20", drums.detail!.text);
        // The drum row's detail is exactly "0:20", so the dot has to come from one of the other
        // two rows.
        Assert.Contains(shelf.Rows, r => r.detail!.text.Contains("\u00b7"));
        Assert.Contains("3 tracks", shelf.status!.text);

        var player = MyMusicPlayer.instance!;
        rig.Click(drums.playControl!);
        Assert.True(player.Busy);
        Assert.True(player.overlay!.activeInHierarchy);
        Assert.Equal("Drum Loop 112", player.overlayTitle!.text);
        // The status text changes while the rig runs, so it is collected at each poll; by the time
        // tiles exist the analysis line may be gone.
        var seen = new HashSet<string>();
        Assert.True(rig.RunUntil(() =>
        {
            seen.Add(player.overlayStatus!.text);
            return rig.Generator.platformList.Count > 0;
        }, TimeSpan.FromSeconds(60)), "the run never started");
        Assert.Contains(seen, t => t.StartsWith("Finding the beat...", StringComparison.Ordinal));
        Assert.False(player.overlay.activeInHierarchy);
        var song = rig.Generator.currentSong!;
        Assert.Equal("Drum Loop 112", song.name);
        Assert.Equal(112, song.BPM);
        // The tiles lie one found beat apart: the gap between two tiles is one beat's travel.
        var tiles = rig.Generator.platformList;
        float speed = rig.Generator.player?.speed ?? 10f;
        // Starts at 1 because each tile is compared with the one before it; the gap ending at tile
        // i belongs to beat i - 1.
        for (int i = 1; i < tiles.Count; i++)
        {
            float gap = tiles[i].transform.position.Z - tiles[i - 1].transform.position.Z;
            Assert.Equal(song.SecondsToNextBeat(i - 1) * speed, gap, 2);
            // Bounds the beat itself, not just its agreement with the song: 60 / 112 is about
            // 0.536 s, so gaps from about 0.516 to 0.556 s pass.
            Assert.InRange(gap / speed, 60.0 / 112 - 0.02, 60.0 / 112 + 0.02);
        }
    }

    [Fact]
    public void A_track_that_does_not_decode_is_greyed_with_the_reason_and_stays_so()
    {
        string music = MusicFolder();
        using (var rig = Open(music, out var shelf))
        {
            var odd = RowTitled(shelf, "Odd Codec");
            Assert.True(odd.playControl!.ActiveSelf);
            rig.Click(odd.playControl);
            var player = MyMusicPlayer.instance!;
            // Busy falling back to false marks the end of the attempt, whether it succeeded or
            // not; the empty tile list then shows that no run came of it.
            Assert.True(rig.RunUntil(() => !player.Busy, TimeSpan.FromSeconds(60)));
            Assert.Empty(rig.Generator.platformList);
            Assert.Equal("Cannot be played: it does not decode", odd.detail!.text);
            Assert.False(odd.playControl.ActiveSelf);
            Assert.True(odd.title!.color.a < 1f);
            Assert.Contains("cannot be played", rig.Menu.notice.Shown ?? "");
            Assert.True(rig.Logged(LogLevel.Warning, "'Odd Codec' cannot be played"));
            // The other tracks stay playable.
            Assert.True(RowTitled(shelf, "Drum Loop 112").playControl!.ActiveSelf);

            // Kept with the file as it is: a later listing greys it before any try; a file
            // replaced since is tried again.
            string path = odd.track.path;
            Assert.NotNull(UnplayableTracks.Reason(path));
            // Only the timestamp changes, not the bytes, which shows that the stored reason is
            // tied to the write time. Five minutes ahead is clearly different even where file
            // times are coarse.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(5));
            Assert.Null(UnplayableTracks.Reason(path));
            // The row keeps its greyed look until Refresh makes it consult the stored reason
            // again.
            odd.Refresh();
            Assert.True(odd.playControl.ActiveSelf);
        }
    }

    [Fact]
    public void Cancelling_the_analysis_closes_the_overlay_and_starts_no_run()
    {
        string music = MusicFolder();
        using var rig = Open(music, out var shelf);
        var player = MyMusicPlayer.instance!;
        rig.Click(RowTitled(shelf, "Drum Loop 112").playControl!);
        // Confirms that the analysis is under way, since otherwise the cancel would prove nothing.
        Assert.True(player.overlay!.activeInHierarchy);
        rig.Click(LibraryRig.Child(player.overlay, "CancelButton"));
        Assert.False(player.Busy);
        Assert.False(player.overlay.activeInHierarchy);
        // Well past the time the analysis takes, no run has started.
        Assert.False(rig.RunUntil(() => rig.Generator.platformList.Count > 0, TimeSpan.FromSeconds(2)), "a run started after the cancel");
        Assert.Empty(rig.Generator.platformList);
        Assert.True(rig.Logged(LogLevel.Info, "cancelled"));
    }

    [Fact]
    public void A_track_deleted_after_the_listing_is_greyed_as_gone()
    {
        string music = MusicFolder();
        using var rig = Open(music, out var shelf);
        // The row is fetched before the deletion and keeps the track's path, so the click asks for
        // a file that was there when listed.
        var drums = RowTitled(shelf, "Drum Loop 112");
        File.Delete(drums.track.path);
        rig.Click(drums.playControl!);
        var player = MyMusicPlayer.instance!;
        Assert.True(rig.RunUntil(() => !player.Busy, TimeSpan.FromSeconds(60)));
        Assert.Empty(rig.Generator.platformList);
        Assert.Equal("Cannot be played: the file is gone", drums.detail!.text);
    }

    [Fact]
    public void A_file_cut_short_is_greyed_with_how_little_of_it_decodes()
    {
        string music = MusicFolder();
        // The drum loop as FLAC, then only its first 40 KB: the header still promises 20 seconds.
        string flac = Path.Combine(music, "Cut Short.flac");
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the spaces in the file names need no
        // quoting.
        foreach (var a in new[] { "-loglevel", "error", "-y", "-i", Path.Combine(music, "Drum Loop 112.wav"), "-c:a", "flac", flac })
        {
            psi.ArgumentList.Add(a);
        }
        using (var p = System.Diagnostics.Process.Start(psi)!)
        {
            // Standard error is drained before the wait; a child blocked on a full pipe would
            // never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "ffmpeg: " + err);
        }
        var whole = File.ReadAllBytes(flac);
        // Done before Open, so the listing only ever meets the shortened file.
        File.WriteAllBytes(flac, whole[..40_000]);

        using var rig = Open(music, out var shelf);
        var cut = RowTitled(shelf, "Cut Short");
        rig.Click(cut.playControl!);
        var player = MyMusicPlayer.instance!;
        Assert.True(rig.RunUntil(() => !player.Busy, TimeSpan.FromSeconds(60)));
        Assert.Empty(rig.Generator.platformList);
        // The decoded length depends on how the encoder packed the audio, so only its form is
        // fixed: one digit, a point and one decimal, which also keeps it under ten seconds.
        Assert.Matches(@"^Cannot be played: only [0-9]\.[0-9] s of it decodes$", cut.detail!.text);
    }
}
