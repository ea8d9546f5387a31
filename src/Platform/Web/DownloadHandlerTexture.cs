namespace Hopbeat.Platform;

/// <summary>
/// Keeps the body and decodes it as a PNG or JPEG <see cref="Texture2D"/> once it has arrived. The
/// decoding runs on the transfer thread, so a large picture does not stall a frame; the GPU upload
/// happens later, when something first draws the texture. A body that is not an image, is damaged,
/// or is larger than a texture may be ends the request with a data-processing error.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandlerBuffer
{
    // Far above any PNG or JPEG within the texture size limits; stops an endless body early.
    private const long MaxBodyBytes = 256L * 1024 * 1024;

    private Texture2D? _texture;
    private long _received;

    /// <summary>The decoded picture once the request has succeeded; null before, and after any failure.</summary>
    public Texture2D? texture => isDone && error == null ? _texture : null;

    /// <summary>The most pixels the picture may have, checked from its header before decoding; 0 means the texture limits only.</summary>
    public long maxPixels { get; set; }

    /// <summary>The name the texture gets (shown in log lines about it).</summary>
    public string textureName { get; set; } = "Downloaded";

    /// <summary>The texture a finished request downloaded, or null when it has none.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request.downloadHandler as DownloadHandlerTexture)?.texture;

    protected internal override long DefaultMaxBytes(WebLimits limits) => Math.Min(MaxBodyBytes, limits.MaxBufferBytes);

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        _received += chunk.Length;
        if (_received > MaxBodyBytes)
        {
            throw new InvalidDataException($"the image is over {MaxBodyBytes / (1024 * 1024)} MiB");
        }
        base.ReceiveData(chunk);
    }

    protected internal override void Complete()
    {
        try
        {
            if (maxPixels > 0)
            {
                var (w, h) = ImageCodec.ReadSize(received);
                if ((long)w * h > maxPixels)
                {
                    throw new InvalidDataException($"the image is {w}×{h}, over the {maxPixels}-pixel limit");
                }
            }
            _texture = Texture2D.Decode(received.ToArray(), textureName);
        }
        catch (ImageDecodeException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    protected internal override void Fail(string reason)
    {
        _texture = null;
        base.Fail(reason);
    }

    protected override void Release()
    {
        _texture = null;
        base.Release();
    }
}
