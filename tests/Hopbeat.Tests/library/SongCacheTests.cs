/*
 * Tests the folder of downloaded songs on a real disk: which ids may name a file, how a write
 * replaces a song, how a bad copy is set aside, and how the shared cache follows the running
 * engine. Most tests use a cache built on a folder of their own, while the last one goes through
 * SongCache.Current and needs a TestEngine alive around each use.
 */
using System.Diagnostics;
using Hopbeat.Library;

namespace Hopbeat.Tests.Library;

public sealed class SongCacheTests : IDisposable
{
    /// <summary>
    /// The parent of the cache's folder. Keeping the cache one level down lets a test list this
    /// folder and see a file that escaped through an id such as "../outside".
    /// </summary>
    private readonly string _top = TestEngine.NewDataDir();
    private readonly string _dir;
    private readonly SongCache _cache;

    public SongCacheTests()
    {
        _dir = Path.Combine(_top, "data");
        Directory.CreateDirectory(_dir);
        _cache = new SongCache(_dir);
    }

    public void Dispose() => TestEngine.DeleteDir(_top);

    /// <summary>
    /// Gives each seed its own pattern, wrapping at 256: seed 1 starts 1, 8, 15 and seed 2 starts
    /// 2, 9, 16. A file left over from an earlier write therefore cannot pass for the new one.
    /// </summary>
    private static byte[] Bytes(int n, byte seed) => Enumerable.Range(0, n).Select(i => (byte)(i * 7 + seed)).ToArray();

    [Theory]
    [InlineData("1", true)]
    [InlineData("42", true)]
    [InlineData("song-7", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../outside", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("3.unreadable", false)]
    [InlineData(".3.part", false)]
    [InlineData("nul\0l", false)]
    public void Only_a_plain_id_names_a_file_and_nothing_is_ever_written_outside_the_folder(string id, bool plain)
    {
        Assert.Equal(plain, SongCache.IsPlainId(id));
        // A refused id makes Write, Has and SetAside answer false and SizeOf answer -1; only
        // PathOf throws, since it has no path to give.
        bool written = _cache.Write(id, Bytes(100, 1));
        Assert.Equal(plain, written);
        Assert.Equal(plain, _cache.Has(id, 100));
        if (plain)
        {
            Assert.Equal(Path.Combine(_dir, id), _cache.PathOf(id));
            Assert.Equal(Bytes(100, 1), File.ReadAllBytes(_cache.PathOf(id)));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => _cache.PathOf(id));
            Assert.False(_cache.SetAside(id));
            Assert.Equal(-1, _cache.SizeOf(id));
        }
        // The folder holds the song alone (no temporary file), and nothing appeared beside it.
        Assert.Equal(plain ? new[] { id } : Array.Empty<string>(), Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).ToArray());
        Assert.Equal(new[] { "data" }, Directory.GetFileSystemEntries(_top).Select(Path.GetFileName).ToArray());
    }

    [Fact]
    public void A_write_replaces_the_song_whole_checks_its_size_and_takes_the_set_aside_copy_away()
    {
        Assert.False(_cache.Has("5"));
        Assert.True(_cache.Write("5", Bytes(1000, 2)));
        Assert.True(_cache.Has("5"));
        Assert.True(_cache.Has("5", 1000));
        // The size must match exactly: one byte off 1000 already reads as missing.
        Assert.False(_cache.Has("5", 999));

        // Set aside: the song reads as missing and its bytes are kept under the aside name.
        Assert.True(_cache.SetAside("5"));
        Assert.False(_cache.Has("5"));
        Assert.Equal(Bytes(1000, 2), File.ReadAllBytes(Path.Combine(_dir, "5" + SongCache.AsideSuffix)));
        // The song's own name is free by now, so a second call has nothing to move and must leave
        // the kept copy alone.
        Assert.False(_cache.SetAside("5"));

        // A new download takes the song's place and the set-aside copy goes.
        Assert.True(_cache.Write("5", Bytes(700, 3)));
        Assert.Equal(Bytes(700, 3), File.ReadAllBytes(_cache.PathOf("5")));
        Assert.False(File.Exists(Path.Combine(_dir, "5" + SongCache.AsideSuffix)));
        // Writes straight over a song that was not set aside. Going from 700 bytes to 10 shows
        // that no tail of the longer file remains.
        Assert.True(_cache.Write("5", Bytes(10, 4)));
        Assert.Equal(10, _cache.SizeOf("5"));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Fact]
    public void A_folder_or_a_fifo_under_a_song_s_name_is_no_song_and_a_write_over_a_folder_fails_cleanly()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "6"));
        Assert.False(_cache.Has("6"));
        // A folder cannot be replaced by a file, so the write reports false, leaves the folder
        // standing and clears up its temporary file.
        Assert.False(_cache.Write("6", Bytes(50, 5)));
        Assert.True(Directory.Exists(Path.Combine(_dir, "6")));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));

        // The FIFO is made with the mkfifo command, so this test needs a Unix-like system; the
        // exit code is checked so that a failed setup is not taken for a pass.
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", Path.Combine(_dir, "7")) { UseShellExecute = false })!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        // Asked about without being opened: a FIFO would block a read until someone writes to it.
        Assert.False(_cache.Has("7"));
        Assert.Equal(-1, _cache.SizeOf("7"));
    }

    [Fact]
    public void The_running_engine_s_cache_is_kept_between_reads_and_follows_a_new_engine_to_its_own_folder()
    {
        string first, second;
        using (var engine = new TestEngine())
        {
            var cache = SongCache.Current;
            // The same object comes back while one engine runs, so callers may ask for it on each
            // use.
            Assert.Same(cache, SongCache.Current);
            Assert.Equal(Path.GetFullPath(engine.DataDir), cache.Folder);
            Assert.True(cache.Write("1", Bytes(10, 9)));
            first = cache.PathOf("1");
        }
        using (var engine = new TestEngine())
        {
            // A song kept by the last engine is no song of this one.
            Assert.Equal(Path.GetFullPath(engine.DataDir), SongCache.Current.Folder);
            // Id "1" was written only to the first engine's folder; finding it here would mean the
            // old cache had outlived its engine.
            Assert.False(SongCache.Current.Has("1"));
            second = SongCache.Current.PathOf("1");
        }
        Assert.NotEqual(first, second);
    }
}
