namespace Hopbeat.Platform;

/// <summary>
/// A read-only stream that grows: a producer (a download) appends bytes as they arrive and then
/// completes or fails it; a reader (a streaming clip's decoder) blocks until bytes are there, and
/// sees the end only once the producer has completed. A failure or disposal ends a waiting read
/// with an <see cref="IOException"/>, which the decoder reports as a decode error. A read returns
/// as many bytes as were asked for unless the feed has ended.
/// </summary>
public sealed class AudioByteFeed : Stream
{
    private readonly object _gate = new();
    private byte[] _data = new byte[1 << 16];
    private int _length;
    private int _readPos;
    private bool _complete;
    private string? _failure;
    private bool _disposed;

    /// <summary>Bytes appended so far.</summary>
    public long Received
    {
        get
        {
            lock (_gate)
            {
                return _length;
            }
        }
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (_complete || _disposed)
            {
                throw new InvalidOperationException("the feed is closed");
            }
            if (_length + bytes.Length > _data.Length)
            {
                Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + bytes.Length));
            }
            bytes.CopyTo(_data.AsSpan(_length));
            _length += bytes.Length;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>No more bytes: the reader sees the end after what it has.</summary>
    public void Complete()
    {
        lock (_gate)
        {
            _complete = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The transfer broke off: a waiting or later read fails with this reason.</summary>
    public void Fail(string reason)
    {
        lock (_gate)
        {
            _failure ??= reason;
            _complete = true;
            Monitor.PulseAll(_gate);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        lock (_gate)
        {
            while (true)
            {
                if (_disposed)
                {
                    throw new IOException("the audio feed was closed");
                }
                int available = _length - _readPos;
                // Whole reads only, until the end: a decoder takes a short read for the end of the data.
                if (available > 0 && (available >= buffer.Length || _complete))
                {
                    int n = Math.Min(available, buffer.Length);
                    _data.AsSpan(_readPos, n).CopyTo(buffer);
                    _readPos += n;
                    return n;
                }
                if (_failure != null && available == 0)
                {
                    throw new IOException($"the download broke off: {_failure}");
                }
                if (_complete || buffer.Length == 0)
                {
                    return 0;
                }
                Monitor.Wait(_gate);
            }
        }
    }

    protected override void Dispose(bool disposing)
    {
        lock (_gate)
        {
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        base.Dispose(disposing);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get
        {
            lock (_gate)
            {
                return _readPos;
            }
        }
        set => throw new NotSupportedException();
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
