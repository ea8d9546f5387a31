/*
 * Runs the beats command in a child process on input it has to refuse, and checks the exit code
 * and the message. Status 1 stands for a path that is not a sound file, status 2 for a wrong
 * command line.
 */
using System.Diagnostics;

namespace Hopbeat.Tests.Audio;

/// <summary>hopbeat beats on what is not a sound file: a FIFO nobody writes to, a folder, a bad command line.</summary>
public class BeatsCommandTests
{
    [Fact]
    public void A_fifo_or_folder_is_refused_in_one_line_with_status_1_and_a_bad_command_line_gets_2()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopbeat-beats-cmd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string fifo = Path.Combine(dir, "song.wav");
            using (var mk = Process.Start("mkfifo", fifo))
            {
                mk.WaitForExit();
            }
            // Opening a FIFO for reading normally blocks until someone writes to it. A quick
            // answer shows that the command recognised it instead of waiting.
            var clock = Stopwatch.StartNew();
            var (code, output, err) = BeatCacheTests.Run("beats", fifo);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal($"hopbeat beats: '{fifo}' is a FIFO, not a sound file", err.Trim());
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");

            var (folderCode, _, folderErr) = BeatCacheTests.Run("beats", dir);
            Assert.Equal(1, folderCode);
            Assert.Contains("is a folder", folderErr);

            // The three cases are no file, an unknown option and one file too many.
            foreach (var args in new[] { new[] { "beats" }, new[] { "beats", "--what" }, new[] { "beats", fifo, fifo } })
            {
                var (usageCode, _, usage) = BeatCacheTests.Run(args);
                Assert.Equal(2, usageCode);
                Assert.Contains("usage: hopbeat beats FILE", usage);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
