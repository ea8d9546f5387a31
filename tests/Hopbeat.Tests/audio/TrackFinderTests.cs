/*
 * Fills the static TrackFinder.TracksData from a scanned music folder, from a plugin reached
 * through JavaBridge and from the placeholder generator, then checks the list that results.
 * MusicFolder builds the tree for the two tests that scan a disk, and Plugin puts a lambda behind
 * the bridge in place of the desktop finder. The plugin registration and the current culture
 * outlast a single call, so the tests that change them restore them in finally blocks. The track
 * list is static too, and the first test relies on it being null once its AudioRig is made.
 */
using System.Globalization;
using Hopbeat.Audio;
using Hopbeat.Core;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Audio;

public sealed class TrackFinderTests
{
    /// <summary>A copy of the fixture music folder with the hostile entries a real one may hold.</summary>
    private static string MusicFolder(AudioRig rig)
    {
        var root = Path.Combine(rig.T.DataDir, "Music");
        var source = AudioRig.Fixture("music");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the fixture's subfolders, which the depth test needs: only
            // tagged.ogg may sit at the top.
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(root, "readme.ogg"), "a text file that only looks like a song by its name, long enough to read");
        // The first 200 bytes of a real song: the file starts as a valid one does and then ends
        // too early, unlike readme.ogg, which is wrong from its first byte.
        var broken = File.ReadAllBytes(AudioRig.Fixture("music/tagged.ogg"))[..200];
        File.WriteAllBytes(Path.Combine(root, "nested", "cut short.ogg"), broken);
        File.WriteAllText(Path.Combine(root, "cover.jpg"), "not listed at all");
        // A link from a subfolder back to the root, so a walk that followed it would go round
        // through nested/loop/nested/loop until some bound stopped it.
        Directory.CreateSymbolicLink(Path.Combine(root, "nested", "loop"), root);
        File.CreateSymbolicLink(Path.Combine(root, "gone.ogg"), Path.Combine(root, "nowhere.ogg"));
        // A named pipe with no writer. Opening it for reading in the ordinary way would block, so
        // a scan that tried to read it like a song would hang the test. Making it needs the mkfifo
        // command.
        var fifo = Path.Combine(root, "pipe.ogg");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mk.WaitForExit();
        }
        return root;
    }

    [Fact]
    public void The_desktop_finder_lists_the_music_folder_by_title_with_tags_names_and_lengths()
    {
        // The real folder lies inside the rig's data directory, so its path is known only after
        // the rig exists. The setting starts with a filler value and is replaced before the
        // search.
        using var rig = new AudioRig(configure: o => o.Settings["music-dir"] = "placeholder");
        var folder = MusicFolder(rig);
        rig.T.Engine.Options.Settings["music-dir"] = folder;
        int references = JavaBridge.LiveReferences;
        Assert.Null(TrackFinder.TracksData);

        TrackFinder.FindTracks_Windows();

        var tracks = TrackFinder.TracksData!;
        // Only the first title comes from a tag; the other two tracks have no artist either and go
        // by their names.
        Assert.Equal(new[] { "Harbour Lights", "plain tune", "wave-file" }, tracks.Select(t => t.title));
        Assert.Equal(new[] { "Mara Vale", "", "" }, tracks.Select(t => t.artist));
        Assert.Equal(Path.Combine(folder, "tagged.ogg"), tracks[0].path);
        // Lengths travel as strings of milliseconds. The ranges leave 20 ms either way around 1500
        // and 1000, and 10 ms around 500.
        var ms = tracks.Select(t => int.Parse(t.time_ms, CultureInfo.InvariantCulture)).ToArray();
        Assert.InRange(ms[0], 1480, 1520);
        Assert.InRange(ms[1], 980, 1020);
        Assert.InRange(ms[2], 490, 510);
        var warnings = rig.T.Lines(LogLevel.Warning).ToList();
        Assert.Contains(warnings, l => l.Contains("readme.ogg"));
        Assert.Contains(warnings, l => l.Contains("cut short.ogg"));
        Assert.Contains(warnings, l => l.Contains("pipe.ogg"));
        Assert.Contains(warnings, l => l.Contains("gone.ogg"));
        Assert.Contains(rig.T.Lines(LogLevel.Info), l => l.Contains("already listed; not followed"));
        // The search must release the bridge references it takes, or the count would grow with
        // every refresh of the list.
        Assert.Equal(references, JavaBridge.LiveReferences);
    }

    [Fact]
    public void The_walk_stops_at_its_depth_and_file_bounds()
    {
        using var rig = new AudioRig();
        var folder = MusicFolder(rig);
        // Depth 0 reads the top folder alone, where just one of the three good songs lies. Scan
        // returns a flat array with four strings a track, so Chunk(4) gives one item per track.
        var shallow = new MusicFolderScanner { MaxDepth = 0 }.Scan(folder);
        Assert.Single(shallow.Chunk(4));
        // Three songs are readable, so a bound of 2 is really reached: 8 strings come back, and 8
        // / 4 = 2 tracks.
        var few = new MusicFolderScanner { MaxFiles = 2 }.Scan(folder);
        Assert.Equal(2, few.Length / 4);
        Assert.Contains(rig.T.Lines(LogLevel.Warning), l => l.Contains("more than 2 tracks"));
        Assert.Empty(new MusicFolderScanner().Scan(Path.Combine(folder, "no such folder")));
    }

    /// <summary>
    /// Registers under the desktop finder's own class and method names, so the next
    /// FindTracks_Android call reaches the lambda. A later registration takes the place of the
    /// earlier one.
    /// </summary>
    private static void Plugin(Func<object?[], object?> parse) =>
        JavaBridge.Register(new JavaClassDefinition(DesktopAudioFinder.ClassName).WithStaticMethod(DesktopAudioFinder.Method, parse));

    [Fact]
    public void A_plugin_result_is_read_four_strings_a_track_sorted_by_title_and_a_bad_one_empties_the_list()
    {
        using var rig = new AudioRig();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            try
            {
                // The strings run path, title, artist, milliseconds. By character code "Zebra"
                // would come before "apple" (Z is 90, a is 97), so the expected order shows that
                // the sort compares as a culture does; the culture is pinned above to keep that
                // order fixed.
                Plugin(_ => new[] { "/m/b.ogg", "Zebra", "A", "1000", "/m/a.ogg", "apple", "", "2000" });
                TrackFinder.FindTracks_Android();
                Assert.Equal(new[] { "apple", "Zebra" }, TrackFinder.TracksData!.Select(t => t.title));
                Assert.Equal("2000", TrackFinder.TracksData![0].time_ms);

                // A missing title sorts as an empty one; the list survives.
                Plugin(_ => new[] { "/m/b.ogg", "b", "", "1", "/m/n.ogg", null, "", "2", "/m/a.ogg", "a", "", "3" });
                TrackFinder.FindTracks_Android();
                Assert.Equal(new[] { null, "a", "b" }, TrackFinder.TracksData!.Select(t => t.title));

                // Counted after the good calls, so the comparison below covers the two failing
                // ones: an error path must release its references as well.
                int references = JavaBridge.LiveReferences;
                // Seven strings are one whole track and three left over. The whole result is
                // dropped, not just the incomplete tail.
                Plugin(_ => new[] { "1", "2", "3", "4", "5", "6", "7" });
                TrackFinder.FindTracks_Android();
                Assert.Empty(TrackFinder.TracksData!);
                Assert.Single(rig.T.Lines(LogLevel.Error), l => l.StartsWith("TrackFinder:") && l.Contains("7 strings"));

                Plugin(_ => throw new InvalidOperationException("media store unavailable"));
                TrackFinder.FindTracks_Android();
                Assert.Empty(TrackFinder.TracksData!);
                Assert.Contains(rig.T.Lines(LogLevel.Error), l => l.Contains("media store unavailable"));
                Assert.Equal(references, JavaBridge.LiveReferences);

                // The comparison is by reference: FindTracks, called here, has to leave the array
                // in TracksData in place.
                var kept = TrackFinder.TracksData;
                TrackFinder.FindTracks();
                Assert.Same(kept, TrackFinder.TracksData);
            }
            finally
            {
                // Puts the real finder back even when an assertion fails, so later tests do not
                // call one of the lambdas.
                DesktopAudioFinder.Register();
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_placeholder_list_has_a_hundred_tracks_five_samples_first_in_the_invariant_culture()
    {
        using var rig = new AudioRig(configure: o => o.Settings[GameSettings.TrackFinderPlaceholdersName] = "1");
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a title formatted in the current culture would
            // read like 0,5 and fail the check for commas below.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            TrackFinder.FindTracks_Windows();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        var tracks = TrackFinder.TracksData!;
        Assert.Equal(100, tracks.Length);
        Assert.All(tracks.Take(5), t => Assert.Equal("215000", t.time_ms));
        Assert.All(tracks.Skip(5), t =>
        {
            Assert.Equal("100", t.time_ms);
            Assert.DoesNotContain(",", t.title);
            Assert.InRange(double.Parse(t.title, CultureInfo.InvariantCulture), 0, 1);
        });
    }
}
