/*
 * Fetches pictures through DownloadHandlerTexture and checks the texture or the error that comes
 * out. Each test writes a body into a temporary folder, serves it over HTTP or names it by a file
 * address, and lets Fetch send the request and step the host until it is complete. Good pictures
 * are compared by size and pixels; bad ones must arrive with status 200 and still fail while being
 * decoded.
 */
using System.Buffers.Binary;
using Hopbeat.Servers;
using static Hopbeat.Platform.Tests.Web.WebTestSupport;

namespace Hopbeat.Platform.Tests.Web;

public sealed class DownloadHandlerTextureTests
{
    /// <summary>A 5×3 picture whose every pixel differs, alpha included, so any swap or flip shows.</summary>
    private static Texture2D Picture()
    {
        var t = new Texture2D(5, 3);
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 5; x++)
            {
                // The largest products are 4 * 60 and 2 * 120, both 240, so no cast to byte wraps
                // round. The last pixel (4, 2), for example, is (240, 240, 100, 215).
                t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 120), (byte)(200 - x * 20 - y * 10), (byte)(255 - x * 10)));
            }
        }
        return t;
    }

    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    /// <summary>
    /// Returns a request that has already ended; the caller owns it and disposes it.
    /// </summary>
    private static WebRequest Fetch(HeadlessHost host, string url)
    {
        var request = new WebRequest(url, new DownloadHandlerTexture { textureName = "Cover" });
        request.SendWebRequest();
        RunToCompletion(host, request);
        return request;
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file")]
    public void A_png_arrives_as_a_texture_with_its_exact_pixels(string scheme)
    {
        var dir = TempDir();
        var picture = Picture();
        File.WriteAllBytes(Path.Combine(dir, "cover.png"), picture.EncodeToPNG());
        using var server = new StaticFileServer(dir).Start();
        using var host = Host();
        string url = scheme == "http" ? server.BaseUrl + "cover.png" : "file://" + Path.Combine(dir, "cover.png");

        using var request = Fetch(host, url);

        Assert.Equal(WebRequestResult.Success, request.result);
        var tex = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(tex);
        Assert.Equal("Cover", tex.name);
        Assert.Equal((5, 3), (tex.width, tex.height));
        // PNG is lossless, so the pixels must match exactly, alpha included.
        Assert.Equal(picture.Pixels, tex.Pixels);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_jpeg_from_the_server_decodes_the_right_way_up()
    {
        var dir = TempDir();
        File.WriteAllBytes(Path.Combine(dir, "halves.jpg"), Fixture("halves.jpg"));
        using var server = new StaticFileServer(dir).Start();
        using var host = Host();

        using var request = Fetch(host, server.BaseUrl + "halves.jpg");

        var tex = DownloadHandlerTexture.GetContent(request);
        Assert.NotNull(tex);
        Assert.Equal((16, 8), (tex.width, tex.height));
        // Red on the left, blue on the right.
        Assert.True(tex.GetPixel(2, 4).r > 240 && tex.GetPixel(2, 4).b < 15, $"left is {tex.GetPixel(2, 4)}");
        // JPEG is lossy, so colours are held to bounds, and read near the outer edges, away from
        // the middle where the two halves can bleed into each other.
        Assert.True(tex.GetPixel(13, 4).b > 240 && tex.GetPixel(13, 4).r < 15, $"right is {tex.GetPixel(13, 4)}");
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Each row pairs a kind, which the test turns into a body, with a piece of text the error must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> BadBodies() => new()
    {
        { "not an image", "not a PNG or JPEG" },
        { "truncated", "" },
        { "oversized", "limit" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public void Bad_or_oversized_images_end_in_a_data_processing_error_and_no_texture(string kind, string said)
    {
        var png = Picture().EncodeToPNG();
        // The truncated body keeps 40 bytes: the 8-byte signature and the 25-byte header chunk are
        // whole, and the cut falls 7 bytes into the next chunk. The empty case takes the default
        // arm.
        byte[] body = kind switch
        {
            "not an image" => "<html>moved</html>"u8.ToArray(),
            "truncated" => png[..40],
            "oversized" => Oversized(png),
            _ => Array.Empty<byte>(),
        };
        var dir = TempDir();
        File.WriteAllBytes(Path.Combine(dir, "cover.png"), body);
        using var server = new StaticFileServer(dir).Start();
        using var host = Host();

        using var request = Fetch(host, server.BaseUrl + "cover.png");

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.NotNull(request.error);
        Assert.Contains(said, request.error);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Directory.Delete(dir, true);
    }

    /// <summary>The PNG with its header claiming 9000×9000 pixels: refused from the header alone.</summary>
    private static byte[] Oversized(byte[] png)
    {
        var b = (byte[])png.Clone();
        // Width sits at byte 16, after the signature (8), the chunk length (4) and the chunk type
        // (4), and height follows at 20, both big-endian. The header's checksum is left as it was,
        // yet the test expects the error to speak of the limit.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), 9000);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), 9000);
        return b;
    }
}
