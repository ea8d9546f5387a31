using Hopbeat.Platform;

namespace Hopbeat.Tests.Video;

/// <summary>
/// Which resolver a watch address goes to, and which stream of the real site is picked. The real
/// site itself cannot be reached from the tests: its resolver is checked by its wiring only.
/// </summary>
public sealed class StreamResolverTests
{
    private sealed class Fake : IRealSiteResolver
    {
        public List<string> Asked { get; } = new();

        public Task<ResolvedVideo> ResolveAsync(string id, CancellationToken cancel)
        {
            Asked.Add(id);
            return Task.FromResult(new ResolvedVideo("https://media.example/" + id, "T", 1));
        }
    }

    [Theory]
    [InlineData("127.0.0.1:5123/watch?v=abc", "site")]
    [InlineData("http://127.0.0.1:5123/watch?v=abc&t=3", "site")]
    [InlineData("www.youtube.com/watch?v=abc", "real")]
    [InlineData("https://m.youtube.com/watch?v=abc", "real")]
    [InlineData("YouTube.com/watch?v=abc", "real")]
    [InlineData("evil.example/watch?v=abc", null)]
    [InlineData("127.0.0.1:5124/watch?v=abc", null)] // another port is another site
    [InlineData("127.0.0.1:5123/watch?v=../../etc", null)]
    [InlineData("127.0.0.1:5123/other?v=abc", null)]
    public void A_watch_address_goes_to_the_resolver_of_its_host(string address, string? route)
    {
        var resolver = new VideoStreamResolver("http", "127.0.0.1:5123") { RealSite = new Fake() };
        Assert.Equal(route, resolver.RouteOf(address));
    }

    [Fact]
    public async Task Real_hosts_go_to_the_real_site_resolver_and_other_hosts_are_refused_in_words()
    {
        var fake = new Fake();
        var resolver = new VideoStreamResolver("http", "127.0.0.1:5123", new[] { "videos.example" }) { RealSite = fake };
        var found = await resolver.ResolveAsync("videos.example/watch?v=xyz_1");
        Assert.Equal("https://media.example/xyz_1", found.mediaUrl);
        Assert.Equal(new[] { "xyz_1" }, fake.Asked);

        var refused = await Assert.ThrowsAsync<VideoResolveException>(() => resolver.ResolveAsync("www.youtube.com/watch?v=abc"));
        Assert.Contains("www.youtube.com", refused.Message);
        // Without a real-site resolver its hosts are refused like any other.
        var bare = new VideoStreamResolver("http", "127.0.0.1:5123");
        Assert.Null(bare.RouteOf("www.youtube.com/watch?v=abc"));
    }

    public static IEnumerable<object?[]> Choices => new[]
    {
        // Picture and sound together, MP4 first, the tallest up to 720.
        new object?[] { new[] { S("a", "webm", 720), S("b", "mp4", 360), S("c", "mp4", 720), S("d", "mp4", 1080) }, "c" },
        new object?[] { new[] { S("a", "webm", 480), S("b", "webm", 360) }, "a" },
        // Only taller than 720: the shortest of them.
        new object?[] { new[] { S("a", "mp4", 2160), S("b", "mp4", 1080) }, "b" },
        // Picture alone or sound alone will not do.
        new object?[] { new[] { S("a", "mp4", 720, audio: false), S("b", "mp4", 0, video: false) }, null },
        new object?[] { new[] { S("a", "mp4", 720, audio: false), S("b", "webm", 144) }, "b" },
        new object?[] { Array.Empty<StreamChoice>(), null },
    };

    private static StreamChoice S(string url, string container, int height, bool video = true, bool audio = true) =>
        new(url, container, video, audio, height, height * 1000L);

    [Theory]
    [MemberData(nameof(Choices))]
    public void One_stream_with_picture_and_sound_is_picked(StreamChoice[] streams, string? picked)
    {
        Assert.Equal(picked, StreamChoice.Pick(streams)?.url);
    }
}
