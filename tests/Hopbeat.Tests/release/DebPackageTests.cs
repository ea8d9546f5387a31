using System.Text.Json;

namespace Hopbeat.Tests.Release;

/// <summary>
/// The release build as a player gets it: ./package makes the .deb, dpkg installs it on this
/// machine, and the installed game runs from the PATH with no .NET SDK reachable. The package is
/// removed again at the end, whatever happened.
/// </summary>
public sealed class DebPackageTests
{
    // How long dpkg's own locks may be held by another package manager (apt installing something).
    private static readonly TimeSpan DpkgLockWait = TimeSpan.FromMinutes(2);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hopbeat.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("the repository is not above the tests");
    }

    [DebInstallFact]
    public void The_deb_installs_and_the_game_runs_without_the_sdk_then_removes_cleanly()
    {
        string work = TestEngine.NewDataDir();
        string root = RepoRoot();
        try
        {
            var (built, buildLog) = DebInstall.Run(Path.Combine(root, "package"), ["--out", Path.Combine(work, "out"), "deb"], TimeSpan.FromMinutes(10), workingDir: root);
            Assert.True(built == 0, "./package failed:\n" + buildLog);
            string deb = Path.Combine(work, "out", $"hopbeat_{GameVersion.Text}_amd64.deb");
            Assert.True(File.Exists(deb), $"no {deb}:\n{buildLog}");

            var (_, control) = DebInstall.Run("dpkg-deb", ["-f", deb, "Version", "Depends"], TimeSpan.FromSeconds(30));
            Assert.Contains($"Version: {GameVersion.Text}", control);
            foreach (var need in new[] { "libopenal1", "ffmpeg", "libgl1", "libasound2" })
            {
                Assert.Contains(need, control);
            }

            // From here on the machine's package database is used: another test run's .deb test
            // finishes first (its install, game run and purge take a minute or two).
            using var machine = DebTestLock.Take(TimeSpan.FromMinutes(15));
            Assert.True(machine != null, "another test run held the .deb test's lock for 15 minutes");
            string? left = DebInstall.InstalledVersion();
            Assert.True(left == null, $"a hopbeat package ({left}) is installed and no other test run holds the .deb test's lock; this test would replace it");
            var (installed, installLog) = DebInstall.RunDpkg(["-i", deb], TimeSpan.FromMinutes(3), DpkgLockWait);
            try
            {
                Assert.True(installed == 0, "dpkg -i failed:\n" + installLog);
                Assert.Equal(GameVersion.Text, DebInstall.InstalledVersion());
                Installed(work);
            }
            finally
            {
                var (removed, removeLog) = DebInstall.RunDpkg(["--purge", "hopbeat"], TimeSpan.FromMinutes(3), DpkgLockWait);
                Assert.True(removed == 0, "dpkg --purge failed:\n" + removeLog);
            }
            Assert.Null(DebInstall.InstalledVersion());
            Assert.False(File.Exists("/usr/bin/hopbeat"));
            Assert.False(Directory.Exists("/usr/lib/hopbeat"));
        }
        finally
        {
            TestEngine.DeleteDir(work);
        }
    }

    // dpkg's lock held by another package manager is waited for, up to a limit, and only that:
    // a private package database whose frontend lock this process holds, as apt would.
    [DebInstallFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Dpkg_waits_for_its_lock_while_another_package_manager_holds_it()
    {
        string admin = TestEngine.NewDataDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(admin, "updates"));
            Directory.CreateDirectory(Path.Combine(admin, "info"));
            File.WriteAllText(Path.Combine(admin, "status"), "");
            string[] purge = [$"--admindir={admin}", "--purge", "hopbeat-not-installed"];
            using (var held = new FileStream(Path.Combine(admin, "lock-frontend"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite))
            {
                held.Lock(0, 1);
                var (code, output) = DebInstall.RunDpkg(purge, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(1));
                Assert.True(code != 0 && DebInstall.LockedByAnother(output), $"dpkg ran while its lock was held ({code}): {output}");

                var clock = System.Diagnostics.Stopwatch.StartNew();
                var waiting = Task.Run(() => DebInstall.RunDpkg(purge, TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(60)));
                Assert.False(waiting.Wait(TimeSpan.FromSeconds(1.5)), "dpkg did not wait for its lock");
                held.Unlock(0, 1);
                Assert.True(waiting.Wait(TimeSpan.FromSeconds(30)), "dpkg did not go on once its lock was let go");
                Assert.True(waiting.Result.Code == 0, waiting.Result.Output);
            }
            // Any other failure is not waited for.
            var (bad, why) = DebInstall.RunDpkg([$"--admindir={admin}", "-i", Path.Combine(admin, "no-such.deb")], TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(60));
            Assert.True(bad != 0 && !DebInstall.LockedByAnother(why), why);
        }
        finally
        {
            TestEngine.DeleteDir(admin);
        }
    }

    private static void Installed(string work)
    {
        Assert.True(File.Exists("/usr/bin/hopbeat"));
        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            string icon = $"/usr/share/icons/hicolor/{size}x{size}/apps/hopbeat.png";
            Assert.True(File.Exists(icon), $"no {icon}");
            // The PNG's own header says how large it is.
            var head = File.ReadAllBytes(icon).AsSpan(16, 8);
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head));
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[4..]));
        }
        const string desktop = "/usr/share/applications/hopbeat.desktop";
        var (valid, validation) = DebInstall.Run("desktop-file-validate", [desktop], TimeSpan.FromSeconds(30));
        Assert.True(valid == 0 && validation.Trim().Length == 0, "desktop-file-validate: " + validation);
        var entry = File.ReadAllLines(desktop);
        Assert.Contains("Exec=hopbeat", entry);
        Assert.Contains("Icon=hopbeat", entry);

        // A PATH with what the game calls (a shell, the ffmpeg programs) and the game, and no dotnet;
        // the runtime is told to look for itself where there is none.
        string bin = Path.Combine(work, "bin");
        Directory.CreateDirectory(bin);
        foreach (var tool in new[] { "sh", "ffmpeg", "ffprobe", "hopbeat" })
        {
            if (DebInstall.Find(tool) is { } found)
            {
                File.CreateSymbolicLink(Path.Combine(bin, tool), found);
            }
        }
        Assert.False(File.Exists(Path.Combine(bin, "dotnet")));
        var env = new Dictionary<string, string>
        {
            ["PATH"] = bin,
            ["HOME"] = Path.Combine(work, "home"),
            ["DOTNET_ROOT"] = Path.Combine(work, "no-dotnet"),
            ["LANG"] = "C.UTF-8",
        };
        var (code, version) = DebInstall.Run("/usr/bin/hopbeat", ["--version"], TimeSpan.FromMinutes(1), env, cleanEnvironment: true);
        Assert.True(code == 0, version);
        Assert.Equal($"hopbeat {GameVersion.Text}", version.Trim());

        string data = Path.Combine(work, "data");
        string report = Path.Combine(work, "report.json");
        var (played, playLog) = DebInstall.Run("/usr/bin/hopbeat",
            ["--headless", "--autoplay", "--data-dir", data, "--report", report, "--frames", "20000"],
            TimeSpan.FromMinutes(3), env, cleanEnvironment: true);
        Assert.True(played == 0, "the installed game failed:\n" + playLog);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("completed", r.GetProperty("outcome").GetString());
        Assert.True(r.GetProperty("landings").GetInt32() > 100, r.ToString());
        Assert.Equal(r.GetProperty("landings").GetInt32(), r.GetProperty("perfect_landings").GetInt32());
        string firstLine = File.ReadLines(Path.Combine(data, "logs", "hopbeat.log")).First();
        Assert.Contains($"Hopbeat {GameVersion.Text} starting (linux-x64", firstLine);
    }
}
