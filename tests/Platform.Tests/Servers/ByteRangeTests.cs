using Hopbeat.Servers;

namespace Hopbeat.Platform.Tests.Servers;

public sealed class ByteRangeTests
{
    [Theory]
    [InlineData("bytes=0-99", 1000, 0, 99)]
    [InlineData("bytes=900-", 1000, 900, 999)]
    [InlineData("bytes=-100", 1000, 900, 999)]
    [InlineData("bytes=-5000", 1000, 0, 999)] // a suffix longer than the file: all of it
    [InlineData("bytes=990-5000", 1000, 990, 999)] // clipped to the end
    [InlineData(" BYTES= 5 - 9 ", 1000, 5, 9)]
    public void A_single_range_is_read_and_clipped(string header, long size, long first, long last)
    {
        Assert.True(ByteRange.TryParse(header, size, out long a, out long b));
        Assert.Equal((first, last), (a, b));
    }

    [Theory]
    [InlineData("bytes=1000-", 1000)] // wholly past the end
    [InlineData("bytes=5-1", 1000)]
    [InlineData("bytes=-0", 1000)]
    [InlineData("bytes=0-1,5-9", 1000)] // several ranges
    [InlineData("items=0-1", 1000)]
    [InlineData("bytes=a-b", 1000)]
    [InlineData("bytes=+1-2", 1000)]
    [InlineData("bytes=5", 1000)]
    [InlineData("bytes=99999999999999999999-", 1000)]
    [InlineData("bytes=0-0", 0)] // an empty file has no range
    public void A_range_that_cannot_be_served_is_refused(string header, long size)
    {
        Assert.False(ByteRange.TryParse(header, size, out _, out _));
    }
}
