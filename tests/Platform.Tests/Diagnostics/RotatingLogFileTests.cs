namespace Hopbeat.Platform.Tests.Diagnostics;

public sealed class RotatingLogFileTests
{
    [Fact]
    public void The_log_keeps_a_bounded_set_of_files_with_the_newest_lines()
    {
        var dir = TestEngine.NewDataDir();
        try
        {
            string path = Path.Combine(dir, "game.log");
            // An old log already over the size is rotated when the game starts.
            File.WriteAllText(path, new string('x', 5000) + "\n");
            using (var log = new RotatingLogFile(path, maxBytes: 4096, keep: 2))
            {
                for (int i = 0; i < 2000; i++)
                {
                    log.WriteLine($"line {i:D5} {new string('-', 40)}");
                }
            }
            var files = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2" }, files);
            Assert.All(Directory.GetFiles(dir), f => Assert.True(new FileInfo(f).Length <= 4096, $"{f} has {new FileInfo(f).Length} bytes"));
            // The newest line is last in the current file, and the kept files run on without a gap.
            var current = File.ReadAllLines(path);
            Assert.StartsWith("line 01999 ", current[^1]);
            var older = File.ReadAllLines(path + ".1");
            int lastOlder = int.Parse(older[^1].Split(' ')[1]);
            int firstCurrent = int.Parse(current[0].Split(' ')[1]);
            Assert.Equal(lastOlder + 1, firstCurrent);
        }
        finally
        {
            TestEngine.DeleteDir(dir);
        }
    }
}
