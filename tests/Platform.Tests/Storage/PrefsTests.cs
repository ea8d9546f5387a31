/*
 * Checks the preference store against real files. Nearly all tests open a TestEngine over a
 * temporary folder, work through the static PrefsStore, then open another engine on the same
 * folder, so the later reads can only come from disk. Other tests put a broken, oversized or
 * non-regular prefs.json in place before the engine starts, or kill a writing process in the
 * middle of a save. A folder handed to TestEngine outlives it, so each test deletes its own in a
 * finally block. Set and AssertHolds pick the typed call from the runtime type of a boxed value.
 */
using System.Diagnostics;
using System.Text;
using Hopbeat.Platform;

namespace Hopbeat.Platform.Tests.Storage;

public sealed class PrefsTests
{
    /// <summary>
    /// The damaged-file tests write here before an engine starts, so the name must be the one the
    /// engine loads.
    /// </summary>
    private static string PrefsPath(string dir) => Path.Combine(dir, "prefs.json");

    /// <summary>
    /// Rows serve one by one as theory cases and together in the bulk reload test. Keys must stay
    /// distinct, because that test compares the row count with the store's count. Values must be
    /// int, float or string: Set ignores other types, and AssertHolds then fails on the missing
    /// key.
    /// </summary>
    public static TheoryData<string, object> Values() => new()
    {
        { "int.max", int.MaxValue },
        { "int.min", int.MinValue },
        { "zero", 0 },
        { "minus", -1 },
        { "float", 3.25f },
        { "float.tiny", float.Epsilon },
        { "float.negzero", -0f },
        { "float.nan", float.NaN },
        { "float.inf", float.NegativeInfinity },
        { "float.third", 1f / 3f },
        { "empty", "" },
        { "emoji", "🎵 hop 🐸🏳️‍🌈" },
        { "hebrew", "שלום עולם" },
        { "arabic", "مرحبا بالعالم" },
        { "mixed direction", "abc \u202Eשלום\u202C def" },
        { "escapes", "line\nbreak\ttab \"quoted\" back\\slash </script> \u0001" },
        { "combining", "e\u0301 \u00e9 Å" },
        { "ключ 🔑", "значение" },
        { "", "the empty key" },
        { "a/b\\c.d:e", 7 },
        { "VideoPathToPlay", "/home/user/.local/share/hopbeat/YouTube/abc/videoFile.mp4" },
    };

    /// <summary>
    /// The first engine checks the value before and after Save, so a save that disturbs memory is
    /// caught; the second engine knows only what the file holds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_round_trips_in_memory_and_into_a_new_engine(string key, object value)
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (var t = new TestEngine(dataDir: dir))
            {
                Set(key, value);
                AssertHolds(key, value);
                PrefsStore.Save();
                AssertHolds(key, value);
            }
            // A finished save leaves no temporary file behind under this name.
            Assert.False(File.Exists(PrefsPath(dir) + ".tmp"));
            using (var t = new TestEngine(dataDir: dir))
            {
                AssertHolds(key, value);
                // A value can load correctly and still be reported as damaged, so the log is
                // checked as well.
                Assert.Empty(t.Lines(LogLevel.Warning));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void Many_values_together_survive_a_reload()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (new TestEngine(dataDir: dir))
            {
                foreach (var row in Values())
                {
                    Set((string)row[0], row[1]);
                }
                PrefsStore.Save();
            }
            using (new TestEngine(dataDir: dir))
            {
                foreach (var row in Values())
                {
                    AssertHolds((string)row[0], row[1]);
                }
                // Equal counts show that no two keys were merged and no extra entry appeared,
                // which the per-key checks alone would miss.
                Assert.Equal(Values().Count(), Engine.Current.Prefs.Count);
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void Reading_as_another_type_gives_the_default()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The same assertions run twice: pass 0 reads values just set in memory, pass 1 reads
            // them from the file in a new engine. Type rules must not change across a reload.
            for (int pass = 0; pass < 2; pass++)
            {
                using var t = new TestEngine(dataDir: dir);
                if (pass == 0)
                {
                    PrefsStore.SetInt("i", 5);
                    PrefsStore.SetFloat("f", 2.5f);
                    PrefsStore.SetString("s", "12");
                    // One key holds one value whatever its type: the later SetString replaces the
                    // int, so GetInt on it falls back to -1 in both passes.
                    PrefsStore.SetInt("changes", 1);
                    PrefsStore.SetString("changes", "now text");
                    PrefsStore.Save();
                }
                // Numbers are not converted between types: the key holds int 5, yet GetFloat gives
                // the passed default 9. In the same way the string "12" below is not parsed by
                // GetInt.
                Assert.Equal(9f, PrefsStore.GetFloat("i", 9f));
                Assert.Equal("d", PrefsStore.GetString("i", "d"));
                Assert.Equal(-1, PrefsStore.GetInt("f", -1));
                Assert.Equal("d", PrefsStore.GetString("f", "d"));
                Assert.Equal(-1, PrefsStore.GetInt("s", -1));
                Assert.Equal(9f, PrefsStore.GetFloat("s", 9f));
                Assert.Equal(-1, PrefsStore.GetInt("changes", -1));
                Assert.Equal("now text", PrefsStore.GetString("changes"));
                // With no default argument, a missing key reads as 0 or as the empty string.
                Assert.Equal(0, PrefsStore.GetInt("missing"));
                Assert.Equal("", PrefsStore.GetString("missing"));
                Assert.Equal(4, PrefsStore.GetInt("missing", 4));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll_persist()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (new TestEngine(dataDir: dir))
            {
                PrefsStore.SetInt("a", 1);
                PrefsStore.SetString("b", "x");
                PrefsStore.SetFloat("c", 1f);
                Assert.True(PrefsStore.HasKey("a") && PrefsStore.HasKey("b") && PrefsStore.HasKey("c"));
                // Keys are case-sensitive.
                Assert.False(PrefsStore.HasKey("A"));
                PrefsStore.DeleteKey("b");
                // Deleting an absent key must be harmless.
                PrefsStore.DeleteKey("never there");
                Assert.False(PrefsStore.HasKey("b"));
                Assert.Equal("gone", PrefsStore.GetString("b", "gone"));
                PrefsStore.Save();
            }
            using (new TestEngine(dataDir: dir))
            {
                Assert.True(PrefsStore.HasKey("a"));
                Assert.False(PrefsStore.HasKey("b"));
                Assert.True(PrefsStore.HasKey("c"));
                PrefsStore.DeleteAll();
                Assert.False(PrefsStore.HasKey("a"));
                PrefsStore.Save();
            }
            using (new TestEngine(dataDir: dir))
            {
                // Saving an emptied store must replace the earlier contents; if the old file
                // survived, "a" and "c" would come back here.
                Assert.Equal(0, Engine.Current.Prefs.Count);
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Each row is a label and the exact bytes of a file that must be rejected. They run from bytes
    /// that are not JSON, through JSON of the wrong shape, to a single bad entry. The int row uses
    /// 99999999999, which is above int.MaxValue (2147483647).
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage bytes", new byte[] { 0x00, 0xFF, 0xFE, 0x13, 0x37, 0x80, 0x81, 0x00, 0x42 } },
        { "empty file", Array.Empty<byte>() },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"_DIAMOND\":{\"int\":12") },
        { "invalid UTF-8 in a string", Concat("{\"version\":1,\"values\":{\"k\":{\"string\":\"", new byte[] { 0xC3, 0x28 }, "\"}}}") },
        { "top level array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "top level null", Encoding.UTF8.GetBytes("null") },
        { "no values", Encoding.UTF8.GetBytes("{\"version\":1}") },
        { "values not an object", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":[1]}") },
        { "entry not an object", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"k\":5}}") },
        { "entry with no value", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"k\":{}}}") },
        { "int of the wrong type", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"k\":{\"int\":\"seven\"}}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"k\":{\"int\":99999999999}}}") },
        { "string of the wrong type", Encoding.UTF8.GetBytes("{\"version\":1,\"values\":{\"k\":{\"string\":[]}}}") },
    };

    /// <summary>
    /// One bad part rejects the whole file: the store starts empty, a warning names the file, and
    /// the old contents are kept under another name.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_defaults_load(string what, byte[] content)
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The file must be in place before the engine is built, since the assertions look at
            // what start-up did with it.
            File.WriteAllBytes(PrefsPath(dir), content);
            using (var t = new TestEngine(dataDir: dir))
            {
                Assert.Equal(0, t.Engine.Prefs.Count);
                Assert.Equal(3, PrefsStore.GetInt("_DIAMOND", 3));
                Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("damaged") && l.Contains("prefs.json"));
                Assert.False(File.Exists(PrefsPath(dir)), what);
                var aside = Directory.GetFiles(dir, "prefs.json.damaged-*");
                Assert.Single(aside);
                // The file set aside must match byte for byte, so nothing of the player's data is
                // lost by the move.
                Assert.Equal(content, File.ReadAllBytes(aside[0]));
                // The game goes on and its next save is good.
                PrefsStore.SetInt("_DIAMOND", 40);
                PrefsStore.Save();
            }
            using (var t = new TestEngine(dataDir: dir))
            {
                Assert.Equal(40, PrefsStore.GetInt("_DIAMOND"));
                // The second start must be quiet: the copy set aside earlier is not picked up or
                // reported again.
                Assert.Empty(t.Lines(LogLevel.Warning));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a folder")]
    public async Task A_preferences_path_that_is_not_a_regular_file_is_set_aside_without_opening_it(string what)
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            string path = PrefsPath(dir);
            switch (what)
            {
                case "a FIFO":
                    // The FIFO is made by the mkfifo command, so this case needs a system that has
                    // it. File.Exists is true for a FIFO, which confirms that the command worked.
                    Process.Start("mkfifo", path).WaitForExit();
                    Assert.True(File.Exists(path));
                    break;
                case "a link to /dev/zero":
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                default:
                    Directory.CreateDirectory(path);
                    break;
            }
            // Opening a FIFO would block for ever and /dev/zero never ends: a start that hangs fails here.
            var start = Task.Run(() =>
            {
                // The engine is built and disposed inside the task, so a blocked start holds up a
                // pool thread and not the test itself.
                using var t = new TestEngine(dataDir: dir);
                Assert.Equal(0, t.Engine.Prefs.Count);
                Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("not a regular file") && l.Contains("prefs.json"));
                PrefsStore.SetInt("_DIAMOND", 12);
                PrefsStore.Save();
            });
            // WhenAny gives back whichever task ends first; if that is the 20-second delay, the
            // start is taken to be hanging.
            Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) == start, $"the start hung on {what}");
            // WhenAny does not throw for a failed task, so awaiting it again is what surfaces
            // assertion failures from inside it.
            await start;
            // File system entries are listed, not files, because in the folder case the thing set
            // aside is a directory.
            Assert.Single(Directory.GetFileSystemEntries(dir, "prefs.json.damaged-*"));
            using (new TestEngine(dataDir: dir))
            {
                Assert.Equal(12, PrefsStore.GetInt("_DIAMOND"));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void A_huge_preferences_file_is_set_aside_unread()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            // The length is 2L << 30 = 2147483648 bytes, one more than int.MaxValue; without the L
            // suffix the shift would overflow to a negative int.
            using (var fs = new FileStream(PrefsPath(dir), FileMode.CreateNew))
            {
                // Sparse: a 2 GiB file that costs no disk.
                fs.SetLength(2L << 30);
            }
            using var t = new TestEngine(dataDir: dir);
            Assert.Equal(0, t.Engine.Prefs.Count);
            // This wording sets a refusal by size apart from a failed parse, which would also
            // leave an empty store and a file moved aside.
            Assert.Contains(t.Lines(LogLevel.Warning), l => l.Contains("more than preferences ever need"));
            Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.predictable.tmp")]
    public void A_save_never_writes_through_a_link_planted_in_the_data_folder(string planted)
    {
        var dir = TestEngine.NewDataDir();
        // The link's target lives in a second folder, so a write that follows the link shows up
        // outside the data folder.
        var outside = TestEngine.NewDataDir();
        try
        {
            string victim = Path.Combine(outside, "victim.txt");
            File.WriteAllText(victim, "untouched");
            using (var t = new TestEngine(dataDir: dir))
            {
                // The link is made after the engine has started and before the save, so it is the
                // save that meets it.
                File.CreateSymbolicLink(Path.Combine(dir, planted), victim);
                PrefsStore.SetInt("kept", 5);
                PrefsStore.Save();
                Assert.Equal(5, PrefsStore.GetInt("kept"));
            }
            Assert.Equal("untouched", File.ReadAllText(victim));
            // .NET reports a symbolic link through the ReparsePoint attribute. The saved
            // prefs.json must be a plain file, not a planted link renamed into place.
            Assert.False(new FileInfo(PrefsPath(dir)).Attributes.HasFlag(FileAttributes.ReparsePoint));
            using (new TestEngine(dataDir: dir))
            {
                Assert.Equal(5, PrefsStore.GetInt("kept"));
            }
            // Checked again because loading and shutting down the second engine must not touch the
            // target either.
            Assert.Equal("untouched", File.ReadAllText(victim));
        }
        finally
        {
            TestEngine.DeleteDir(dir);
            TestEngine.DeleteDir(outside);
        }
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (new TestEngine(dataDir: dir))
            {
                PrefsStore.SetInt("kept", 1);
                PrefsStore.Save();
            }
            // An unfinished save is imitated: cut-off JSON under the temporary name, beside an
            // intact prefs.json holding 1.
            File.WriteAllText(PrefsPath(dir) + ".tmp", "{\"version\":1,\"val");
            using (var t = new TestEngine(dataDir: dir))
            {
                Assert.Equal(1, PrefsStore.GetInt("kept"));
                Assert.Empty(t.Lines(LogLevel.Warning));
                PrefsStore.SetInt("kept", 2);
                PrefsStore.Save();
                // The next save must succeed in spite of the leftover and also clear it away.
                Assert.False(File.Exists(PrefsPath(dir) + ".tmp"));
            }
            using (new TestEngine(dataDir: dir))
            {
                Assert.Equal(2, PrefsStore.GetInt("kept"));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    [Fact]
    public void A_string_that_is_not_valid_text_does_not_break_saving()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            using (var t = new TestEngine(dataDir: dir))
            {
                PrefsStore.SetInt("score", 12);
                // A lone half of a surrogate pair has no valid UTF-8 form. The test does not fix
                // what these two entries load as, only that the save succeeds, the file loads
                // without a warning and the "score" entry is intact.
                PrefsStore.SetString("half a pair", "ab\uD83Dcd");
                PrefsStore.SetString("\uDC00key", "v");
                PrefsStore.Save();
            }
            using (var t = new TestEngine(dataDir: dir))
            {
                Assert.Equal(12, PrefsStore.GetInt("score"));
                Assert.Empty(t.Lines(LogLevel.Warning));
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    /// <summary>
    /// A child process saves in a loop and is killed at random moments. Each time the file must load
    /// with no complaint and hold one whole save: the last one the child reported, or the one after
    /// it (finished, but killed before it could say so).
    /// </summary>
    [Fact]
    public void A_process_killed_while_saving_leaves_the_old_or_the_new_values()
    {
        // The child is a separate program that must be built into the same output folder as the
        // tests.
        var writer = Path.Combine(AppContext.BaseDirectory, "PrefsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        // The dotnet command line sets this variable to its own executable, so the child uses the
        // same host; otherwise "dotnet" is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }
        // The seed appears in the failure messages, so the sequence of delays can be repeated.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var dir = TestEngine.NewDataDir();
        try
        {
            // The rounds share one folder, so each writer starts from the file the last kill left,
            // and its counter must rise above this value.
            int previous = 0;
            for (int round = 0; round < 6; round++)
            {
                var psi = new ProcessStartInfo(dotnet)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add(writer);
                psi.ArgumentList.Add(dir);
                using var p = Process.Start(psi)!;
                // Filled by the output handler on another thread and read by the test, hence the
                // lock around each use.
                var reported = new List<int>();
                using var firstSave = new ManualResetEventSlim();
                p.OutputDataReceived += (_, e) =>
                {
                    // Data is null at the end of the stream. A line such as "saved 17" is cut
                    // after its six-character prefix and parsed as 17.
                    if (e.Data != null && e.Data.StartsWith("saved ", StringComparison.Ordinal))
                    {
                        lock (reported)
                        {
                            reported.Add(int.Parse(e.Data.AsSpan(6)));
                        }
                        // Set only after the number is in the list, so the list cannot be empty
                        // once the wait below succeeds, and Max has something to work on.
                        firstSave.Set();
                    }
                };
                // The error stream is read and dropped; left unread, a full pipe could block the
                // child.
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                Assert.True(firstSave.Wait(TimeSpan.FromSeconds(30)), $"round {round}: the writer never saved");
                Thread.Sleep(rng.Next(0, 150));
                p.Kill(entireProcessTree: true);
                // Without a timeout, WaitForExit also waits for the redirected output to reach its
                // end, so late "saved" lines are in the list before the maximum is taken.
                p.WaitForExit();
                int last;
                lock (reported)
                {
                    last = reported.Max();
                }

                Assert.Empty(Directory.GetFiles(dir, "prefs.json.damaged-*"));
                using (var t = new TestEngine(dataDir: dir))
                {
                    Assert.Empty(t.Lines(LogLevel.Warning));
                    // The five counters, the half and both ends of the payload all derive from one
                    // number, so a file mixing two saves would disagree somewhere. The default of
                    // -1 makes a missing key visible.
                    int c = PrefsStore.GetInt("counter0", -1);
                    for (int k = 1; k < 5; k++)
                    {
                        Assert.Equal(c, PrefsStore.GetInt("counter" + k, -1));
                    }
                    Assert.Equal(c / 2f, PrefsStore.GetFloat("half", -1f));
                    var payload = PrefsStore.GetString("payload");
                    Assert.StartsWith(c + ":", payload);
                    Assert.EndsWith(":" + c, payload);
                    // If the last report was 17, the file may hold 17 or 18: the save of 18 may
                    // have finished just before the kill, with its report unsent.
                    Assert.True(c == last || c == last + 1, $"seed {seed}, round {round}: file holds {c}, writer last reported {last}");
                    Assert.True(c > previous, $"seed {seed}, round {round}: no progress past {previous}");
                    previous = c;
                }
            }
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }

    /// <summary>
    /// Puts raw bytes between two encoded strings, as the encoder itself would never produce
    /// invalid UTF-8.
    /// </summary>
    private static byte[] Concat(string a, byte[] b, string c) =>
        Encoding.UTF8.GetBytes(a).Concat(b).Concat(Encoding.UTF8.GetBytes(c)).ToArray();

    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: PrefsStore.SetInt(key, i); break;
            case float f: PrefsStore.SetFloat(key, f); break;
            case string s: PrefsStore.SetString(key, s); break;
        }
    }

    /// <summary>
    /// HasKey comes first, and each read passes a default that differs from the stored value, so a
    /// getter falling back to its default cannot pass by accident.
    /// </summary>
    private static void AssertHolds(string key, object value)
    {
        Assert.True(PrefsStore.HasKey(key), key);
        switch (value)
        {
            case int i:
                // A stored 7 is read with default 8, any other int with default 7.
                Assert.Equal(i, PrefsStore.GetInt(key, i == 7 ? 8 : 7));
                break;
            case float f:
                // Bits are compared because -0f equals 0f as a number; only the bit pattern shows
                // that the sign survived.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(PrefsStore.GetFloat(key, 7f)));
                break;
            case string s:
                Assert.Equal(s, PrefsStore.GetString(key, "not this"));
                break;
        }
    }
}
