/*
 * Starts the whole game headless, often several times over one data folder, and checks which
 * catalogue it lists after each kind of answer from the song server. Each test prepares a served
 * folder, a raw response or a dead port, calls GameStart.Run, then compares the fetch outcome, the
 * listed titles, the log and the kept file. A fetched catalogue is listed from the start after the
 * one that fetched it, so the growth tests run starts in pairs. Where a kept copy is needed
 * without a good fetch, CatalogueStore.Keep plants it before the start.
 */
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Hopbeat.Library;
using Hopbeat.Platform;
using Hopbeat.Servers;
using Hopbeat.Tests.Runs;

namespace Hopbeat.Tests.Library;

/// <summary>
/// The catalogue that grows without a release: the game fetches the song server's catalogue.json
/// at start, keeps the last good copy, and lists it from then on; a server that is down, or that
/// sends a damaged or hostile catalogue, leaves the kept copy (or the bundled one) in use.
/// </summary>
public sealed class GrowingCatalogueTests : IDisposable
{
    private const string NewTitle = "Harbour Signals";

    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so the random name gives
    /// every case its own folder with nothing kept in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-growing-" + Guid.NewGuid().ToString("N"));
    private readonly string _served;
    private readonly string _data;

    public GrowingCatalogueTests()
    {
        _served = Path.Combine(_dir, "served");
        _data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(_served);
        Directory.CreateDirectory(_data);
    }

    public void Dispose() => TestEngine.DeleteDir(_dir);

    /// <summary>
    /// Titles in the order of the file. The rows come in ID order, so comparing the two lists
    /// relies on the bundled file being in ID order as well.
    /// </summary>
    private static string[] BundledTitles =>
        Bundled()["songs"]!.AsArray().Select(s => s!["title"]!.GetValue<string>()).ToArray();

    /// <summary>
    /// Parsed afresh on each call because callers edit the tree they get; a shared one would carry
    /// one case's change into the next.
    /// </summary>
    private static JsonNode Bundled() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(LibraryRig.MusicFolder, "catalogue.json")))!;

    /// <summary>The bundled catalogue with <paramref name="more"/> songs added (IDs 7, 8, ...), each file a real OGG beside it.</summary>
    private string ServeCatalogue(params string[] more)
    {
        var doc = Bundled();
        var songs = doc["songs"]!.AsArray();
        byte[] ogg = File.ReadAllBytes(RunRig.FixturePath("song20-120.ogg"));
        foreach (var title in more)
        {
            // The file name is made from the title: "Harbour Signals" gives "harbour-signals.ogg".
            string file = title.ToLowerInvariant().Replace(' ', '-') + ".ogg";
            File.WriteAllBytes(Path.Combine(_served, file), ogg);
            // The count is read before the entry is added, so six bundled songs give ID 7 and then
            // 8. The IDs must run on without a gap, as a catalogue with one missing is refused.
            // Size and hash come from the very bytes written above, so the entry matches its file.
            songs.Add(new JsonObject
            {
                ["id"] = (songs.Count + 1).ToString(),
                ["title"] = title,
                ["bpm"] = 120,
                ["file"] = file,
                ["size"] = ogg.Length,
                ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(ogg)),
            });
        }
        // The same string is written and returned, so a caller can plant it as the kept copy and
        // later compare the file on disk with it.
        string text = doc.ToJsonString();
        File.WriteAllText(Path.Combine(_served, "catalogue.json"), text);
        return text;
    }

    [PlainServerFact]
    public void A_new_song_on_a_plain_static_server_is_listed_after_a_restart_and_stays_listed_while_it_is_down()
    {
        ServeCatalogue(NewTitle);
        var plain = PlainStaticServer.TryStart(_served, out var why);
        Assert.True(plain != null, $"no plain static server: {why}");
        GrowsAndStays(plain!.BaseUrl, plain);
    }

    [Fact]
    public void A_new_song_on_our_own_song_server_is_listed_after_a_restart_and_stays_listed_while_it_is_down()
    {
        ServeCatalogue(NewTitle);
        // GrowsAndStays takes over the server and disposes it, so there is no using here.
        var ours = new StaticFileServer(_served).Start();
        GrowsAndStays(ours.BaseUrl, ours);
    }

    /// <summary>
    /// Owns the server it is given: disposing it halfway is what makes the last start meet a dead
    /// address at the same URL. All the starts share one data folder, and their order matters, as
    /// each relies on what the one before kept.
    /// </summary>
    private void GrowsAndStays(string url, IDisposable server)
    {
        string[] withNew = [.. BundledTitles, NewTitle];
        using (server)
        {
            var first = GameStart.Run(_data, url);
            Assert.Equal(CatalogueFetch.Updated, first.Outcome);
            // The kept copy must be the served text unchanged, not a rewritten form of it.
            Assert.Equal(File.ReadAllText(Path.Combine(_served, "catalogue.json")), File.ReadAllText(Path.Combine(_data, CatalogueStore.FileName)));

            // The next start lists the new song; the server, asked with the kept copy's validators, sends nothing new.
            var second = GameStart.Run(_data, url);
            Assert.Equal(withNew, second.Titles);
            Assert.Equal(CatalogueFetch.Unchanged, second.Outcome);

            // A further song: the changed file is fetched whole and listed from the start after.
            ServeCatalogue(NewTitle, "Quiet Engines");
            // HTTP dates carry whole seconds, so a file rewritten within the same second could
            // pass for unchanged when the game asks with its validators. Moving the time five
            // seconds ahead rules that out.
            File.SetLastWriteTimeUtc(Path.Combine(_served, "catalogue.json"), DateTime.UtcNow.AddSeconds(5));
            // This start only fetches the longer catalogue; the next line's start is the one that
            // lists it.
            Assert.Equal(CatalogueFetch.Updated, GameStart.Run(_data, url).Outcome);
            Assert.Equal([.. withNew, "Quiet Engines"], GameStart.Run(_data, url).Titles);
        }

        // The server is gone by now, yet both added songs must still be listed from the kept copy.
        var down = GameStart.Run(_data, url);
        Assert.Equal(CatalogueFetch.Unreachable, down.Outcome);
        Assert.Equal([.. withNew, "Quiet Engines"], down.Titles);
        Assert.True(down.Said(LogLevel.Warning, "song catalogue: cannot fetch " + url + "catalogue.json"), string.Join("\n", down.Lines));
        Assert.True(down.Said(LogLevel.Warning, "keeping the copy fetched at"));
    }

    [Fact]
    public void With_the_server_down_and_nothing_kept_the_bundled_catalogue_is_listed()
    {
        int port;
        // Port 0 makes the system pick a free port. The listener closes at the end of the block,
        // so the address used afterwards has nothing listening on it.
        using (var probe = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = GameStart.Run(_data, $"http://127.0.0.1:{port}/");
        Assert.Equal(CatalogueFetch.Unreachable, start.Outcome);
        Assert.Equal(BundledTitles, start.Titles);
        Assert.True(start.Said(LogLevel.Warning, "listing the bundled catalogue"));
        // A failed fetch must not leave a file behind that a later start would take for a kept
        // copy.
        Assert.False(File.Exists(Path.Combine(_data, CatalogueStore.FileName)));
    }

    /// <summary>A catalogue a server might send instead of a good one, and what the log must say about it.</summary>
    public static TheoryData<string, string> HostileCatalogues()
    {
        var data = new TheoryData<string, string>();
        JsonNode Good() => Bundled();
        // Applies one change to a fresh good catalogue, so that change is the only ground for
        // refusing it.
        JsonNode With(Action<JsonArray> change)
        {
            var doc = Good();
            change(doc["songs"]!.AsArray());
            return doc;
        }
        // Ten thousand songs in full take 1.5 MB and meet the size cap; as bare entries they fit
        // under it and meet the cap on songs.
        string TenThousand(bool full)
        {
            // The bare form is 10,000 pairs of braces, 9,999 commas and 12 characters around them:
            // 30,011 bytes, far below the size cap, so only the number of songs can be refused.
            var b = new StringBuilder("{\"songs\":[");
            for (int i = 1; i <= 10_000; i++)
            {
                b.Append(i > 1 ? "," : "");
                if (full)
                {
                    b.Append("{\"id\":\"").Append(i).Append("\",\"title\":\"S\",\"bpm\":120,\"file\":\"s").Append(i)
                        .Append(".ogg\",\"size\":1,\"sha256\":\"").Append('a', 64).Append("\"}");
                }
                else
                {
                    b.Append("{}");
                }
            }
            return b.Append("]}").ToString();
        }
        data.Add(TenThousand(full: true), "it is over the 1048576 bytes a catalogue may have");
        data.Add(TenThousand(full: false), "it lists 10000 songs, over the 500");
        // The padding alone is as long as the cap, so the characters around it push the body over.
        // The empty song list is never the reason given.
        data.Add("{\"songs\":[],\"pad\":\"" + new string('x', CatalogueDocument.MaxBytes) + "\"}", "it is over the 1048576 bytes");
        // The array counts from zero and the message from one: index 1 is entry 2, which holds
        // song 2.
        data.Add(With(s => s[1]!.AsObject().Remove("sha256")).ToJsonString(), "entry 2 (an object) (song 2) has no sha256");
        data.Add(With(s => s[2]!.AsObject().Remove("size")).ToJsonString(), "entry 3 (an object) (song 3) has no size");
        data.Add(With(s => s[0]!["bpm"] = "fast").ToJsonString(), "entry 1 (an object) (song 1) has no tempo");
        // The ID has the right value but is a number instead of a string, and that counts as
        // having none.
        data.Add(With(s => s[3]!["id"] = 4).ToJsonString(), "entry 4 (an object) has no id");
        data.Add(With(s => s[4]!["file"] = "../../.bashrc").ToJsonString(), "has no plain file name");
        // Inserted at index 2, the number becomes entry 3 and moves the real song 3 down one
        // place.
        data.Add(With(s => s.Insert(2, 42)).ToJsonString(), "entry 3 (a number) is not a song");
        // Song 6 is renumbered 9, leaving 1 to 5 and 9, so the first gap is at 6.
        data.Add(With(s => s[5]!["id"] = "9").ToJsonString(), "ID 6 is missing");
        data.Add("{\"songs\": {\"1\": \"velvet-lanterns.ogg\"}}", "no list of songs");
        data.Add("{\"songs\": [{\"id\": \"1\", \"title\": \"Velvet", "not JSON");
        data.Add("\u00ff\u00fe garbage", "not JSON");
        return data;
    }

    [Theory]
    [MemberData(nameof(HostileCatalogues))]
    public void A_damaged_or_hostile_catalogue_leaves_the_kept_copy_in_use(string body, string said)
    {
        using var server = new RawHttpServer(async (head, stream, _) =>
        {
            // Content-Length counts bytes, not characters. The "garbage" case has 10 characters
            // but takes 12 bytes, since its first two need two each; a length taken from the
            // string would cut the body short.
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            await stream.WriteAsync(RawHttpServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(bytes);
        });
        string url = server.Url("/");
        string good = ServeCatalogue(NewTitle);
        // Planted under the same URL the game will ask, because a copy kept from another address
        // is not listed.
        Assert.True(new CatalogueStore(_data).Keep(url, good, "\"v1\"", null));

        var start = GameStart.Run(_data, url);
        Assert.Equal(CatalogueFetch.Rejected, start.Outcome);
        Assert.Equal([.. BundledTitles, NewTitle], start.Titles);
        Assert.True(start.Said(LogLevel.Warning, $"song catalogue: {url}catalogue.json is refused: "), string.Join("\n", start.Lines.Select(l => l.Message)));
        Assert.True(start.Said(LogLevel.Warning, said), string.Join("\n", start.Lines.Select(l => l.Message)));
        // A refused body must not overwrite the good copy, or the next start would have nothing to
        // fall back on.
        Assert.Equal(good, File.ReadAllText(Path.Combine(_data, CatalogueStore.FileName)));
    }

    /// <summary>Servers that fail in transit: cut short, stalled, an error status, a body longer than any catalogue.</summary>
    public static TheoryData<string, CatalogueFetch, string> BrokenServers() => new()
    {
        { "cut", CatalogueFetch.Unreachable, "cannot fetch" },
        { "stall", CatalogueFetch.Unreachable, "cannot fetch" },
        { "500", CatalogueFetch.Unreachable, "cannot fetch" },
        { "endless", CatalogueFetch.Rejected, "is refused: it is over the 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public void A_server_that_fails_in_transit_leaves_the_kept_copy_in_use(string how, CatalogueFetch outcome, string said)
    {
        using var server = new RawHttpServer(async (head, stream, _) =>
        {
            switch (how)
            {
                // Announces 5000 bytes but ends after 10, so the client sees the body break off.
                case "cut":
                    await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\nConnection: close\r\n\r\n{\"songs\":["));
                    break;
                // Sends 4 of 5000 bytes and then holds the connection open, so only the client's
                // own timeout can end the request.
                case "stall":
                    await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n{\"so"));
                    await RawHttpServer.UntilClientLeaves(stream);
                    break;
                case "500":
                    await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    break;
                default:
                    // No length, and more bytes than a catalogue may have, until the client stops reading.
                    await stream.WriteAsync(RawHttpServer.Ascii("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n{\"songs\":[\""));
                    var pad = new byte[64 * 1024];
                    Array.Fill(pad, (byte)'x');
                    // 64 blocks of 64 KiB make 4 MiB, four times the cap, so the client has to
                    // stop on the bytes it counts, with no length announced.
                    for (int i = 0; i < 64; i++)
                    {
                        await stream.WriteAsync(pad);
                    }
                    break;
            }
        });
        string url = server.Url("/");
        string good = ServeCatalogue(NewTitle);
        Assert.True(new CatalogueStore(_data).Keep(url, good, null, null));

        // The stall case lasts until the client gives up, and GameStart.Run waits no more than 60
        // seconds for the request, so the timeout is set low.
        var start = GameStart.Run(_data, url, ("web.stall-timeout", "1"));
        Assert.Equal(outcome, start.Outcome);
        Assert.Equal([.. BundledTitles, NewTitle], start.Titles);
        // The address stands in a different place in the two messages: after "cannot fetch" for a
        // failed transfer, but before "is refused" for a rejected body.
        Assert.True(start.Said(LogLevel.Warning, $"song catalogue: {(said == "cannot fetch" ? "cannot fetch " + url + "catalogue.json" : url + "catalogue.json " + said)}"));
        Assert.Equal(good, File.ReadAllText(Path.Combine(_data, CatalogueStore.FileName)));
    }

    [Fact]
    public void A_kept_copy_damaged_on_disk_or_from_another_server_gives_way_to_the_bundled_catalogue()
    {
        int port;
        using (var probe = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        string url = $"http://127.0.0.1:{port}/";
        string good = ServeCatalogue(NewTitle);
        var store = new CatalogueStore(_data);

        // The catalogue itself is good; only the address it was kept under differs from the one
        // asked, and that alone must stop it from being listed.
        Assert.True(store.Keep("http://elsewhere.example/", good, null, null));
        var other = GameStart.Run(_data, url);
        Assert.Equal(BundledTitles, other.Titles);
        Assert.True(other.Said(LogLevel.Info, "the kept copy came from http://elsewhere.example/"));

        Assert.True(store.Keep(url, good, null, null));
        // Halved after Keep has stored it under the right URL, so the broken JSON is the only
        // reason left to drop the copy.
        File.WriteAllText(store.CopyPath, good[..(good.Length / 2)]);
        var damaged = GameStart.Run(_data, url);
        Assert.Equal(BundledTitles, damaged.Titles);
        Assert.True(damaged.Said(LogLevel.Info, "is damaged: it is not JSON"));
    }
}
