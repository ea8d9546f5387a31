/*
 * Downloads songs through audio clip requests and checks the clip, the raw bytes and the result
 * each request ends with. Every test puts bytes behind a local server or a file address, builds a
 * request with GetAudioClip, sends it, and steps a headless host with RunToCompletion before
 * looking at the outcome. The cases are a whole song, content that is no song, and a body cut off
 * half way, and each is tried with streaming on and off.
 */
using Hopbeat.Platform.Tests.Audio;
using Hopbeat.Servers;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Web;

public sealed class DownloadHandlerAudioClipTests
{
    // A bundled catalogue song: 104.348 s of stereo at 44.1 kHz.
    private const string SongFile = "velvet-lanterns.ogg";
    /// <summary>
    /// Counted per channel, so stereo does not double it: 4601739 / 44100 is about 104.348 s.
    /// </summary>
    private const int SongFrames = 4601739;

    private static string SongPath => Path.Combine(AudioFixtures.RepoRoot, "src", "Hopbeat", "content", "Music", SongFile);

    private static string ServedFolder(params (string name, byte[] bytes)[] files)
    {
        var dir = TempDir();
        foreach (var (name, bytes) in files)
        {
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }
        return dir;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_song_arrives_as_a_whole_clip_with_its_raw_bytes(bool streaming, bool fromFile)
    {
        var bytes = File.ReadAllBytes(SongPath);
        var dir = ServedFolder((SongFile, bytes));
        using var server = new StaticFileServer(dir, log: _ => { }).Start();
        using var host = Host();
        // Uri turns the plain path into an escaped file address, so both sources go through the
        // same GetAudioClip call.
        string url = fromFile ? new Uri(Path.Combine(dir, SongFile)).AbsoluteUri : server.BaseUrl + SongFile;
        using var request = DownloadHandlerAudioClip.GetAudioClip(url, streaming);
        var handler = (DownloadHandlerAudioClip)request.downloadHandler!;
        request.SendWebRequest();
        Assert.Null(handler.audioClip);

        RunToCompletion(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        var clip = handler.audioClip;
        Assert.NotNull(clip);
        Assert.Equal("velvet-lanterns", clip.name);
        Assert.Equal(streaming, clip.isStreaming);
        // Waits before the load state and length are checked, so a clip that is still decoding
        // when its request ends is judged by its final values.
        Assert.True(clip.WaitUntilDecoded(TimeSpan.FromSeconds(30)));
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(SongFrames, clip.samples);
        Assert.Equal(2, clip.channels);
        Assert.Equal(bytes, handler.data);
        // The music is really there, not silence.
        var window = new float[44100 * 2];
        Assert.True(clip.GetData(window, 44100 * 10));
        // A buffer left at zeros would peak at 0, so a clip of the right length but without sound
        // fails here.
        Assert.True(window.Max(MathF.Abs) > 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Content_that_is_not_vorbis_is_a_data_processing_error(bool streaming)
    {
        // What a misconfigured server sends in place of a song: noise, or an error page with status 200.
        var dir = ServedFolder(("noise.ogg", RandomBytes(200_000, 5)), ("text.ogg", "<html>not found</html>"u8.ToArray()));
        using var server = new StaticFileServer(dir, log: _ => { }).Start();
        using var host = Host();
        foreach (var name in new[] { "noise.ogg", "text.ogg" })
        {
            using var request = DownloadHandlerAudioClip.GetAudioClip(server.BaseUrl + name, streaming);
            request.SendWebRequest();
            RunToCompletion(host, request);

            // The transfer itself went well, so the failure has to come from decoding the content.
            // The raw bytes are withheld along with the clip.
            Assert.Equal(WebRequestResult.DataProcessingError, request.result);
            Assert.StartsWith("Data processing error:", request.error);
            var handler = (DownloadHandlerAudioClip)request.downloadHandler!;
            Assert.Null(handler.audioClip);
            Assert.Null(handler.data);
        }
    }

    [Fact]
    public void A_connection_cut_mid_body_ends_without_a_clip_for_either_mode()
    {
        var song = File.ReadAllBytes(SongPath);
        using var server = new RawHttpServer(async (_, stream, client) =>
        {
            await stream.WriteAsync(RawHttpServer.Ascii($"HTTP/1.1 200 OK\r\nContent-Length: {song.Length}\r\n\r\n"));
            // The header promises the whole song but half of it is sent before the socket is shut
            // down. That half begins as a valid song, so even the streaming mode, which could have
            // started on it, must end without a clip.
            await stream.WriteAsync(song.AsMemory(0, song.Length / 2));
            await stream.FlushAsync();
            client.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        });
        using var host = Host();
        foreach (bool streaming in new[] { false, true })
        {
            using var request = DownloadHandlerAudioClip.GetAudioClip(server.Url("/" + SongFile), streaming);
            request.SendWebRequest();
            RunToCompletion(host, request);

            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Contains("before the whole body arrived", request.error);
            var handler = (DownloadHandlerAudioClip)request.downloadHandler!;
            Assert.Null(handler.audioClip);
            Assert.Null(handler.data);
        }
    }
}
