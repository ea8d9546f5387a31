/*
 * Tests where songs are fetched from: a configured address, a small local server over the bundled
 * catalogue, or plain file URLs when there is no catalogue folder. These cases run in-process on a
 * headless host whose options carry the setting, and fetch through WebRequest. The last test
 * starts the song-server command as a separate process and talks to it with curl, so it needs
 * dotnet, curl and kill on the machine. The locator is static, so game state is reset before and
 * after each test.
 */
using System.Diagnostics;
using Hopbeat.Cli;
using Hopbeat.Core;
using Hopbeat.Library;
using Hopbeat.Platform;

namespace Hopbeat.Tests.Library;

public sealed class SongServerTests : IDisposable
{
    /// <summary>
    /// A fresh name for each instance, and xUnit makes one instance per test case, so no case sees
    /// another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-songs-" + Guid.NewGuid().ToString("N"));
    private readonly string _music;

    public SongServerTests()
    {
        GameStatics.ResetAll();
        _music = Path.Combine(_dir, "content", "Music");
        Directory.CreateDirectory(_music);
        File.WriteAllText(Path.Combine(_music, "catalogue.json"), "{\"songs\":[{\"ID\":\"2\",\"file\":\"two beats.ogg\"}]}");
        var song = new byte[250_000];
        // Seeded, so the bytes repeat from run to run. The length of 250000 comes back in curl's
        // report and in the server's log line.
        new Random(2).NextBytes(song);
        File.WriteAllBytes(Path.Combine(_music, "two beats.ogg"), song);
    }

    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// A null setting leaves the key out altogether, which is a different case from an empty text;
    /// the tests cover both.
    /// </summary>
    private HeadlessHost Host(string? songServer)
    {
        var options = new EngineOptions
        {
            DataDir = Path.Combine(_dir, "data"),
            ContentRoot = Path.Combine(_dir, "content"),
            LogToStdErr = false,
        };
        if (songServer != null)
        {
            options.Settings["song-server"] = songServer;
        }
        return new HeadlessHost(options);
    }

    /// <summary>
    /// Waits twice, because the transfer ends apart from the host's frames: first for the bytes,
    /// then for a few frames in which the host marks the request done. The caller disposes the
    /// request it gets back.
    /// </summary>
    private static WebRequest Fetch(HeadlessHost host, string url)
    {
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        Assert.True(request.WaitForTransferEnd(TimeSpan.FromSeconds(30)), $"the transfer of {url} never ended");
        Assert.True(host.RunUntil(() => request.isDone, 5));
        return request;
    }

    /// <summary>
    /// The first case lacks its closing slash and the second has one; both must end with exactly
    /// one, since file names are appended directly to the base address.
    /// </summary>
    [Theory]
    [InlineData("http://songs.example:9000/catalogue", "http://songs.example:9000/catalogue/")]
    [InlineData("https://cdn.example/hopbeat/", "https://cdn.example/hopbeat/")]
    public void A_configured_server_is_used_as_it_is_and_nothing_is_started(string setting, string expected)
    {
        using var host = Host(setting);
        Assert.Equal(expected, SongServerLocator.BaseUrl);
        Assert.Equal(expected + "two%20beats.ogg", SongServerLocator.FileUrl("two beats.ogg"));
        Assert.False(SongServerLocator.EmbeddedRunning);
    }

    /// <summary>
    /// Absent, empty, and a scheme that is not usable for songs: all three lead to the local
    /// server.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ftp://songs.example/")]
    public void Without_a_usable_setting_the_bundled_catalogue_is_served_locally_once(string? setting)
    {
        using var host = Host(setting);
        string url = SongServerLocator.BaseUrl;
        Assert.StartsWith("http://127.0.0.1:", url);
        Assert.True(SongServerLocator.EmbeddedRunning);
        // Asking again must give the same address; a server started on each read would be likely
        // to show up here as a new port.
        Assert.Equal(url, SongServerLocator.BaseUrl);

        using var catalogue = Fetch(host, url + "catalogue.json");
        using var song = Fetch(host, SongServerLocator.FileUrl("two beats.ogg"));
        Assert.Equal(File.ReadAllText(Path.Combine(_music, "catalogue.json")), catalogue.downloadHandler!.text);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_music, "two beats.ogg")), song.downloadHandler!.data);

        SongServerLocator.StopEmbedded();
        Assert.False(SongServerLocator.EmbeddedRunning);
        // The old address must now refuse the connection, which shows that the listener itself has
        // closed and not only the flag.
        using var after = Fetch(host, url + "catalogue.json");
        Assert.Equal(WebRequestResult.ConnectionError, after.result);
    }

    [Fact]
    public void A_missing_bundled_catalogue_falls_back_to_reading_files_in_place()
    {
        // The constructor has already made the folder, so it is removed before the host and the
        // locator look for it.
        Directory.Delete(_music, recursive: true);
        using var host = Host(null);
        string url = SongServerLocator.BaseUrl;
        Assert.StartsWith("file://", url);
        Assert.False(SongServerLocator.EmbeddedRunning);
        using var missing = Fetch(host, url + "catalogue.json");
        Assert.Equal(WebRequestResult.ConnectionError, missing.result);
        // A missing file is reported as a connection error, as a dead server would be, so callers
        // handle both in one way.
        Assert.EndsWith("no such file", missing.error);

        Directory.CreateDirectory(_music);
        File.WriteAllText(Path.Combine(_music, "catalogue.json"), "[]");
        // The address is asked for again after the folder appears; the same host must find the new
        // file without a restart.
        using var present = Fetch(host, SongServerLocator.BaseUrl + "catalogue.json");
        Assert.Equal("[]", present.downloadHandler!.text);
    }

    [Fact]
    public async Task The_song_server_command_serves_a_folder_to_curl_until_terminated()
    {
        string dll = typeof(SubCommands).Assembly.Location;
        // Uses the dotnet host that runs the tests when it is named in the environment, and
        // otherwise the one on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system pick a free port, so the real address is known only from the line
        // the command prints.
        foreach (var a in new[] { dll, "song-server", "--root", _music, "--port", "0" })
        {
            psi.ArgumentList.Add(a);
        }
        using var server = Process.Start(psi)!;
        var output = new List<string>();
        string? url = null;
        try
        {
            // ReadLine blocks, so it runs on a task that can be given up after 30 seconds. The
            // task stops at the banner and leaves later output for the final read; a null result
            // means the process closed its output without serving.
            var banner = Task.Run(() =>
            {
                string? line;
                while ((line = server.StandardOutput.ReadLine()) != null)
                {
                    lock (output)
                    {
                        output.Add(line);
                    }
                    if (line.StartsWith("song server: serving", StringComparison.Ordinal))
                    {
                        return line;
                    }
                }
                return null;
            });
            string? line = await banner.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotNull(line);
            url = line.Split(' ').First(w => w.StartsWith("http://127.0.0.1:", StringComparison.Ordinal));

            string fetched = Path.Combine(_dir, "fetched.ogg");
            // With -f curl exits with an error on an HTTP failure, and -w prints status, type and
            // size as one line to compare.
            var (curlExit, curlOut) = Curl("-sS", "-f", "-o", fetched, "-w", "%{http_code} %{content_type} %{size_download}",
                url + "two%20beats.ogg");
            Assert.Equal(0, curlExit);
            Assert.Equal("200 audio/ogg 250000", curlOut);
            Assert.Equal(File.ReadAllBytes(Path.Combine(_music, "two beats.ogg")), File.ReadAllBytes(fetched));
            var (_, missingOut) = Curl("-s", "-o", "/dev/null", "-w", "%{http_code}", url + "nothing.ogg");
            Assert.Equal("404", missingOut);
        }
        finally
        {
            // Process.Kill would end the server without letting it clean up. A TERM signal gives
            // it the chance to stop in order, which the exit code 0 and the "stopped" line below
            // confirm.
            using var term = Process.Start("kill", ["-TERM", server.Id.ToString()]);
            term!.WaitForExit();
            // A server that ignores the signal for ten seconds is killed, so no process outlives
            // the test.
            if (!server.WaitForExit(10000))
            {
                server.Kill();
            }
        }
        Assert.Equal(0, server.ExitCode);
        string rest = server.StandardOutput.ReadToEnd();
        // Lines up to the banner are in the list and later ones in the rest, so the request is
        // looked for in both joined together.
        Assert.Contains("GET /two%20beats.ogg 200 250000", string.Join("\n", output) + rest);
        Assert.Contains("song server: stopped", rest);
    }

    private static (int exit, string output) Curl(params string[] args)
    {
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for the exit; the other way round, a full pipe
        // could leave both sides waiting for ever.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Trim());
    }
}
