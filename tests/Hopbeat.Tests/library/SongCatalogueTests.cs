/*
 * Feeds the song catalogue a damaged copy of the bundled catalogue.json and checks what survives.
 * The test builds a content folder from the bundled songs, edits the JSON in memory, writes it out
 * and starts an engine on that folder. It then compares the entries listed with the warnings
 * logged.
 */
using System.Text.Json.Nodes;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Library;

public sealed class SongCatalogueTests
{
    [Fact]
    public void Catalogue_entries_of_the_wrong_shape_are_skipped_with_a_warning_and_the_rest_are_listed()
    {
        string bundled = Path.Combine(AppContext.BaseDirectory, "content");
        string content = TestEngine.NewDataDir();
        Directory.CreateDirectory(Path.Combine(content, "Music"));
        Directory.CreateDirectory(Path.Combine(content, "Songs"));
        foreach (var f in Directory.GetFiles(Path.Combine(bundled, "Songs")))
        {
            File.Copy(f, Path.Combine(content, "Songs", Path.GetFileName(f)));
        }
        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(bundled, "Music", "catalogue.json")))!;
        var songs = catalogue["songs"]!.AsArray();
        // Entry 2 loses its hash, and junk goes in front of and between the good entries.
        songs[1]!.AsObject().Remove("sha256");
        // Each insertion shifts what follows, so the list ends as null, song 1, 42, a text, an
        // object with only an id, song 2, song 3 and on. Counted from one, the bad entries are 1,
        // 3, 4 and 5, the numbers the warnings must carry.
        songs.Insert(0, null);
        songs.Insert(2, 42);
        songs.Insert(3, "paper-comets.ogg");
        songs.Insert(4, new JsonObject { ["id"] = 3 });
        File.WriteAllText(Path.Combine(content, "Music", "catalogue.json"), catalogue.ToJsonString());

        using var log = new LogRecorder();
        using var engine = new TestEngine(configure: o => o.ContentRoot = content);
        var entries = SongCatalogue.CatalogueEntries(SongCatalogue.LoadAssets());

        Assert.Equal(new[] { "1", "2", "3", "4", "5", "6" }, entries.Select(e => e.CatalogueId));
        Assert.Equal("paper-comets.ogg", entries[1].FileName);
        Assert.All(entries, e => Assert.True(e.Size > 0));
        // A missing hash does not cost an entry its place: song 2 is still listed, only without a
        // 64-character hash.
        Assert.Equal(new[] { true, false, true, true, true, true }, entries.Select(e => e.Sha256 is { Length: 64 }));
        string[] warned;
        // The lines are copied under the recorder's lock, so the list cannot change while it is
        // being filtered.
        lock (log.Lines)
        {
            warned = log.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToArray();
        }
        foreach (var shape in new[] { "entry 1 (null)", "entry 3 (a number)", "entry 4 (a text)", "entry 5 (an object)" })
        {
            Assert.Contains(warned, w => w.Contains(shape, StringComparison.Ordinal));
        }
        TestEngine.DeleteDir(content);
    }
}
