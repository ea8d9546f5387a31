/*
 * Exercises SafeFile against a real Linux file system: writing over planted links and FIFOs,
 * bounded reads of plain files, checks on private folders, and a write that runs out of space.
 * Each test works in a fresh temporary folder holding a victim file whose text, "keep me", shows
 * whether something wrote through a link. Run starts system tools such as mkfifo, chown and mount
 * for what the tests do not set up through .NET calls. Dispose undoes the mount and removes the
 * folder.
 */
using System.Diagnostics;

namespace Hopbeat.Platform.Tests.Storage;

/// <summary>
/// Writes that no planted name redirects, reads that take only plain files, and folders of the
/// user's own: with links, FIFOs, device links and a disk that fills up, made for real.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hopbeat-safefile-" + Guid.NewGuid().ToString("N"));
    private readonly string _victim;

    public SafeFileTests()
    {
        Directory.CreateDirectory(_dir);
        _victim = Path.Combine(_dir, "victim");
        File.WriteAllText(_victim, "keep me");
    }

    /// <summary>
    /// The unmount comes first because a folder that is still a mount point cannot be deleted. In
    /// tests that mounted nothing umount fails, and its exit code is ignored.
    /// </summary>
    public void Dispose()
    {
        Run("umount", Path.Combine(_dir, "small"));
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Returns the program's exit code. Standard error is read to its end before waiting, since a
    /// child that fills the pipe would otherwise block and never exit.
    /// </summary>
    private static int Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Theory]
    [InlineData("link at the name")]
    [InlineData("dangling link at the name")]
    [InlineData("link at an old temporary name")]
    [InlineData("fifo at the name")]
    public void A_write_replaces_what_was_planted_and_never_writes_through_it(string planted)
    {
        string file = Path.Combine(_dir, "entry.json");
        switch (planted)
        {
            case "link at the name":
                File.CreateSymbolicLink(file, _victim);
                break;
            case "dangling link at the name":
                // The target does not exist, so writing through the link would create it; that is
                // what the later File.Exists check looks for.
                File.CreateSymbolicLink(file, Path.Combine(_dir, "made-through-the-link"));
                break;
            case "link at an old temporary name":
                File.CreateSymbolicLink(file + ".tmp", _victim);
                File.CreateSymbolicLink(file + ".part", _victim);
                break;
            case "fifo at the name":
                // Opening a FIFO for writing normally waits for a reader, so a write that went
                // through it would hang here.
                Assert.Equal(0, Run("mkfifo", file));
                break;
        }
        SafeFile.WriteText(file, "fresh");
        Assert.Equal("keep me", File.ReadAllText(_victim));
        Assert.False(File.Exists(Path.Combine(_dir, "made-through-the-link")));
        Assert.True(FileStatus.Of(file) is { IsRegular: true }, planted);
        Assert.Equal("fresh", File.ReadAllText(file));
        // The predicate accepts everything, so a single leftover file with the temporary name
        // pattern fails the test.
        Assert.DoesNotContain(Directory.GetFiles(_dir, ".entry.json.*"), _ => true);
    }

    [Fact]
    public void A_read_takes_a_plain_file_only_and_no_more_than_its_bound()
    {
        string fifo = Path.Combine(_dir, "fifo");
        Assert.Equal(0, Run("mkfifo", fifo));
        // /dev/zero never ends, so reading through this link without a bound would not finish.
        File.CreateSymbolicLink(Path.Combine(_dir, "zero"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(_dir, "link"), _victim);
        // One byte over the 4096 allowed below, to test the edge of the limit.
        File.WriteAllBytes(Path.Combine(_dir, "big"), new byte[4097]);
        var cases = new (string name, string? why)[]
        {
            ("fifo", "a FIFO, not a regular file"),
            ("zero", "a link, not a regular file"),
            ("link", "a link, not a regular file"),
            ("big", "4097 bytes, over the 4096 allowed"),
            ("missing", "missing"),
            ("victim", null),
        };
        foreach (var (name, expected) in cases)
        {
            var bytes = SafeFile.ReadPlain(Path.Combine(_dir, name), 4096, out var why);
            Assert.Equal(expected, why);
            // Bytes and reason exclude each other: a successful read has a null reason, and a
            // refused one returns null bytes.
            Assert.Equal(expected == null, bytes != null);
        }
        Assert.Equal("keep me", System.Text.Encoding.UTF8.GetString(SafeFile.ReadPlain(_victim, 4096, out _)!));
    }

    [Fact]
    public void A_private_folder_is_made_0700_and_a_shared_or_linked_one_is_refused()
    {
        // Neither "made" nor "private" exists yet, so the call has to create both levels. A null
        // result means that the folder is fit for use.
        string made = Path.Combine(_dir, "made", "private");
        Assert.Null(SafeFile.PrivateFolderProblem(made));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));

        string open = Path.Combine(_dir, "open");
        Directory.CreateDirectory(open);
        // 0x3FF is octal 1777: read, write and execute for everyone plus the sticky bit, as on a
        // shared temporary folder. It is set after creation because the umask would strip bits
        // from a new folder's mode.
        File.SetUnixFileMode(open, (UnixFileMode)0x3FF);
        Assert.Contains("may be written by other users", SafeFile.PrivateFolderProblem(open));
        Directory.CreateSymbolicLink(Path.Combine(_dir, "linked"), made);
        Assert.Contains("is a link", SafeFile.PrivateFolderProblem(Path.Combine(_dir, "linked")));
        Assert.Contains("not a folder", SafeFile.PrivateFolderProblem(_victim));
        // Giving a folder to another user takes root's rights, so this case runs just for user 0.
        if (FileStatus.CurrentUser == 0)
        {
            string theirs = Path.Combine(_dir, "theirs");
            Directory.CreateDirectory(theirs);
            Assert.Equal(0, Run("chown", "65534", theirs));
            Assert.Contains("belongs to another user", SafeFile.PrivateFolderProblem(theirs));
        }
    }

    [TmpfsFact]
    public void A_full_disk_fails_the_write_and_leaves_the_old_file_and_no_fresh_one()
    {
        string small = Path.Combine(_dir, "small");
        Directory.CreateDirectory(small);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=16k", "tmpfs", small));
        string file = Path.Combine(small, "entry");
        SafeFile.WriteText(file, "old");
        // 64 * 1024 is 65,536 bytes, four times the 16 KiB mount, so the space runs out during the
        // write, after "old" has already fitted.
        var e = Assert.ThrowsAny<IOException>(() => SafeFile.Write(file, new byte[64 * 1024]));
        Assert.Contains("No space left", e.Message);
        Assert.Equal("old", File.ReadAllText(file));
        // The old file must be the sole entry, so the failed write has to remove its partly
        // written file as well.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(small));
    }
}
