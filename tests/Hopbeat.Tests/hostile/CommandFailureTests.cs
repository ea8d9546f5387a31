/*
 * Runs the real program as a child process and judges it from outside, by its exit status, its two
 * output streams and what is left on disk. Each test builds its files below _top, passes their
 * paths as arguments or through XDG_STATE_HOME, and calls GameProcess.Run. The test framework
 * makes a new instance for each case, so each case has its own randomly named folder, which
 * Dispose deletes with its contents.
 */
using Hopbeat.Platform;

namespace Hopbeat.Tests.Hostile;

/// <summary>
/// Every command of the real program ends a wrong command line or an unusable data folder with a
/// one-line error and status 2, a failure with status 1, and never with a trace; a server address
/// that is no http(s) address is an error, not a quiet fallback.
/// </summary>
public sealed class CommandFailureTests : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "hopbeat-commands-" + Guid.NewGuid().ToString("N"));

    public CommandFailureTests() => Directory.CreateDirectory(_top);

    public void Dispose() => Directory.Delete(_top, true);

    /// <summary>
    /// Each row holds a label for the failure message, the arguments and the expected start of the
    /// error. The test replaces FILE, UNDER-FILE and MISSING with real paths, in the arguments and
    /// the error alike.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines => new()
    {
        { "game", new[] { "--headless", "--frames", "1", "--video-site", "ftp://videos.example/" }, "hopbeat: --video-site needs an http:// or https:// address, not 'ftp://videos.example/'" },
        { "game", new[] { "--headless", "--frames", "1", "--song-server", "/srv/songs" }, "hopbeat: --song-server needs an http:// or https:// address, not '/srv/songs'" },
        { "game", new[] { "--headless", "--frames", "1", "--set", "video-site=file:///etc/passwd" }, "hopbeat: video-site needs an http:// or https:// address, not 'file:///etc/passwd'" },
        { "game", new[] { "--headless", "--frames", "1", "--video-site", "http://" }, "hopbeat: --video-site needs an http:// or https:// address, not 'http://'" },
        { "search", new[] { "video", "search", "x", "--video-site", "gopher://x" }, "hopbeat video search: --video-site needs an http:// or https:// address, not 'gopher://x'" },
        { "import", new[] { "video", "import", "some-id", "--video-site", "videos.example:80" }, "hopbeat video import: --video-site needs an http:// or https:// address, not 'videos.example:80'" },
        { "list", new[] { "video", "list", "--data-dir", "FILE" }, "hopbeat video list: --data-dir 'FILE' is a file, not a folder" },
        { "import", new[] { "video", "import", "some-id", "--data-dir", "FILE" }, "hopbeat video import: --data-dir 'FILE' is a file, not a folder" },
        { "delete", new[] { "video", "delete", "some-id", "--data-dir", "FILE" }, "hopbeat video delete: --data-dir 'FILE' is a file, not a folder" },
        { "list", new[] { "video", "list", "--data-dir", "UNDER-FILE" }, "hopbeat video list: --data-dir 'UNDER-FILE' cannot be used as a folder" },
        { "tracks", new[] { "tracks", "--music-dir", "MISSING" }, "hopbeat tracks: --music-dir 'MISSING' is not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_wrong_command_line_or_data_folder_is_status_2_with_one_error_line(string what, string[] args, string error)
    {
        string file = Path.Combine(_top, "a-file");
        File.WriteAllText(file, "not a folder");
        // UNDER-FILE has to be replaced before FILE, which it contains; the other way round it
        // would become "UNDER-" followed by the file's path. The path below a regular file is one
        // that no folder can be made at.
        string Fill(string s) => s.Replace("UNDER-FILE", Path.Combine(file, "below")).Replace("FILE", file).Replace("MISSING", Path.Combine(_top, "missing"));
        // With the state folder moved below _top, anything the program keeps there by default
        // lands in the test's own folder and can be checked afterwards.
        var (status, output, errors) = GameProcess.Run(args.Select(Fill).ToArray(), new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_top, "state") });
        Assert.True(status == 2, $"{what}: status {status}: {errors}");
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Only the start is compared, so a message may go on with a further reason after the
        // expected text.
        Assert.StartsWith(Fill(error), lines[0]);
        // Stack trace lines of .NET begin with "at ", and a crash report contains "Unhandled".
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled"));
        Assert.Equal("", output);
        Assert.Equal("not a folder", File.ReadAllText(file));
        // No preferences file may be left by a refused command. The folder's existence is tested
        // first because listing a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(_top, "state", "hopbeat")) && Directory.EnumerateFiles(Path.Combine(_top, "state", "hopbeat")).Any(f => f.Contains("prefs")));
    }

    [Fact]
    public void A_video_library_folder_that_is_a_link_is_refused_and_nothing_lands_where_it_points()
    {
        string data = Path.Combine(_top, "data");
        string elsewhere = Path.Combine(_top, "elsewhere");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(Path.Combine(elsewhere, "old-video"));
        // An existing video behind the link gives the delete below something to remove if the link
        // were followed.
        File.WriteAllText(Path.Combine(elsewhere, "old-video", "Title"), "someone else's");
        Directory.CreateSymbolicLink(Path.Combine(data, "YouTube"), elsewhere);
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_top, "state") };

        // The three commands run one after another on the same folders, so the check after the
        // loop covers what they did together.
        foreach (var args in new[] { new[] { "video", "list" }, new[] { "video", "import", "glass-orchard" }, new[] { "video", "delete", "old-video" } })
        {
            var (status, _, errors) = GameProcess.Run(args.Concat(new[] { "--data-dir", data }).ToArray(), env);
            Assert.True(status == 2, $"{args[1]}: status {status}: {errors}");
            Assert.Equal($"hopbeat video {args[1]}: the video library {Path.Combine(data, "YouTube")} is a link; videos are kept only in a folder of the data folder's own",
                errors.Trim());
        }
        Assert.Equal(new[] { Path.Combine(elsewhere, "old-video") }, Directory.GetFileSystemEntries(elsewhere));
        Assert.Equal(new[] { Path.Combine(elsewhere, "old-video", "Title") }, Directory.GetFileSystemEntries(Path.Combine(elsewhere, "old-video")));
    }

    [Fact]
    public void Tracks_prints_one_line_of_four_fields_per_track_whatever_the_names_hold_and_skips_fifos_and_devices()
    {
        string music = Path.Combine(_top, "music");
        Directory.CreateDirectory(music);
        string song = global::Hopbeat.Tests.Runs.RunRig.FixturePath("beats-128.ogg");
        // The name holds a newline, a tab and an escape character. Printed raw, the first would
        // split the line and the second would add a field.
        File.Copy(song, Path.Combine(music, "two\nlines\tand\u001b[31mred.ogg"));
        File.Copy(song, Path.Combine(music, "plain.ogg"));
        // Opening a FIFO that has no writer blocks, and /dev/zero never comes to an end, so
        // reading either as music would hang until the timeout.
        GameProcess.MakeFifo(Path.Combine(music, "pipe.ogg"));
        File.CreateSymbolicLink(Path.Combine(music, "zero.wav"), "/dev/zero");

        var (status, output, errors) = GameProcess.Run(new[] { "tracks", "--music-dir", music }, null, 60_000);

        Assert.True(status == 0, errors);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Equal(4, l.Split('\t').Length));
        // Control characters become question marks in the path, the last field, and spaces in the
        // title, the first field.
        Assert.Contains(lines, l => l.EndsWith(Path.Combine(music, "two?lines?and?[31mred.ogg"), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("two lines and [31mred\t", StringComparison.Ordinal));
        // The count and the notices about skipped files go to the error stream, which leaves the
        // output with track lines alone.
        Assert.Contains("2 tracks", errors);
        Assert.Contains("is a FIFO; skipped", errors);
        Assert.Contains("is a character device; skipped", errors);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    public void A_log_file_planted_as_a_fifo_or_a_link_is_replaced_by_a_fresh_log(string planted)
    {
        string data = Path.Combine(_top, "data");
        string log = Path.Combine(data, "logs", "hopbeat.log");
        // The program has not run yet, so the logs folder is made here to hold the planted entry.
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        string victim = Path.Combine(_top, "victim.txt");
        File.WriteAllText(victim, "keep me");
        if (planted == "fifo")
        {
            GameProcess.MakeFifo(log);
        }
        else
        {
            File.CreateSymbolicLink(log, victim);
        }

        var (status, _, errors) = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", data }, null, 60_000);

        Assert.True(status == 0, errors);
        // Had the log been written through the link, this text would have changed.
        Assert.Equal("keep me", File.ReadAllText(victim));
        // The pattern fails on null as well, so a missing log does not pass; the size shows that
        // something was written.
        Assert.True(FileStatus.Of(log) is { IsRegular: true, Size: > 0 }, $"the log is {FileStatus.Of(log)?.Kind}");
        Assert.Contains("headless run ended after 5 frames", File.ReadAllText(log));
    }
}
