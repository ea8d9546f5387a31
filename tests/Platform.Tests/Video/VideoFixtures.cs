using Hopbeat.Platform.Tests.Audio;

namespace Hopbeat.Platform.Tests.Video;

/// <summary>
/// The committed video fixtures (made by tools/make-video-fixtures.sh): 160x96 at 30 fps, 4 s,
/// each picture's top half its frame index in ten black or white bars, its bottom half magenta; a
/// tick in the sound at every whole second. Plus helpers that read the pictures and the processes.
/// </summary>
internal static class VideoFixtures
{
    public const double Rate = 30;
    public const int Frames = 120;

    public static string PathOf(string name) => Path.Combine(AudioFixtures.RepoRoot, "tests", "fixtures", "video", name);

    /// <summary>The frame index a picture of the fixtures shows, read from its bars; -1 if a bar is neither black nor white.</summary>
    public static int CodeOf(Texture2D texture)
    {
        var px = texture.Pixels;
        int w = texture.width;
        int y = texture.height / 4;
        int code = 0;
        for (int bit = 0; bit < 10; bit++)
        {
            var c = px[y * w + bit * 16 * w / 160 + 8 * w / 160];
            if (c.r > 200 && c.g > 200 && c.b > 200)
            {
                code |= 1 << bit;
            }
            else if (c.r > 60 || c.g > 60 || c.b > 60)
            {
                return -1;
            }
        }
        return code;
    }

    /// <summary>
    /// Steps one frame once the player has decoded what that frame will be due to show: the
    /// headless engine runs far faster than real time, which a real play never does.
    /// </summary>
    public static void Step(HeadlessHost host, VideoPlayer player)
    {
        long due = (long)Math.Floor((player.time + host.FrameSeconds) * player.frameRate + 1e-6);
        Wait.Until(() => player.HasDecoded(due), TimeSpan.FromSeconds(5));
        host.Step();
    }

    public static void Steps(HeadlessHost host, VideoPlayer player, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Step(host, player);
        }
    }

    /// <summary>Steps frames no faster than real time (decoders run beside them) until the condition holds or some seconds pass.</summary>
    public static bool WaitUntil(HeadlessHost host, Func<bool> condition, double seconds = 10) => host.RunUntil(condition, TimeSpan.FromSeconds(seconds));
}
