using System.Text;

namespace Hopbeat.Platform;

/// <summary>Keeps the body in memory and offers it as <see cref="data"/> and <see cref="text"/>.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    // An announced length is only a hint; never reserve more than this up front.
    private const long MaxPreallocation = 64L * 1024 * 1024;

    private byte[] _buffer = Array.Empty<byte>();
    private int _length;
    private byte[]? _data;
    private string? _text;

    /// <summary>The most bytes the body may have; 0 means no limit. A longer body fails the request.</summary>
    public long maxBytes { get; set; }

    /// <summary>The bytes received so far; valid on the transfer thread while the body arrives, and in <see cref="Complete"/>.</summary>
    protected ReadOnlySpan<byte> received => _buffer.AsSpan(0, _length);

    public override byte[]? data => isDone && error == null ? _data ??= received.ToArray() : null;

    public override string? text
    {
        get
        {
            if (!isDone || error != null)
            {
                return null;
            }
            if (_text == null)
            {
                var bytes = received;
                // A byte order mark is not part of the text.
                if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
                {
                    bytes = bytes[3..];
                }
                _text = Encoding.UTF8.GetString(bytes);
            }
            return _text;
        }
    }

    protected internal override long DefaultMaxBytes(WebLimits limits) => limits.MaxBufferBytes;

    protected internal override void Begin()
    {
        if (maxBytes > 0 && contentLength > maxBytes)
        {
            throw new InvalidDataException($"the body ({contentLength} bytes) is over the {maxBytes}-byte limit");
        }
        if (contentLength > 0)
        {
            _buffer = new byte[(int)Math.Min(contentLength, MaxPreallocation)];
        }
    }

    protected internal override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (maxBytes > 0 && (long)_length + chunk.Length > maxBytes)
        {
            throw new InvalidDataException($"the body is over the {maxBytes}-byte limit");
        }
        if (chunk.Length > _buffer.Length - _length)
        {
            long needed = (long)_length + chunk.Length;
            if (needed > Array.MaxLength)
            {
                throw new InvalidDataException("the body is too large to keep in memory");
            }
            long grown = Math.Max(needed, Math.Max(4096, (long)_buffer.Length * 2));
            Array.Resize(ref _buffer, (int)Math.Min(grown, Array.MaxLength));
        }
        chunk.CopyTo(_buffer.AsSpan(_length));
        _length += chunk.Length;
    }

    protected internal override void Fail(string reason)
    {
        _buffer = Array.Empty<byte>();
        _length = 0;
    }

    protected override void Release()
    {
        _buffer = Array.Empty<byte>();
        _length = 0;
        _data = null;
        _text = null;
    }
}
