/*
 * Turns WAV data into float frames in two ways that follow the same chunk walk. Decode works on
 * bytes already in memory and fills a complete PcmBuffer, while Open reads just the header of a
 * file and hands the open stream to a WavFileSource. Both step from chunk to chunk until the data
 * chunk, which must come after a format chunk, and both run WavFormat.Check before the format is
 * used to divide or convert. Bad input ends in an AudioDecodeException that carries the file's
 * name.
 */
using System.Buffers.Binary;

namespace Hopbeat.Platform;

/// <summary>
/// RIFF WAVE files: PCM 8, 16, 24 or 32 bit and IEEE float 32 bit, plain or extensible headers;
/// decoded whole from bytes, or opened as a stream that reads frames from the file as they are
/// wanted.
/// </summary>
internal static class WavDecoder
{
    public static PcmBuffer Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException($"'{name}': not a WAV file (no RIFF/WAVE header)");
        }
        WavFormat? format = null;
        // Positions are longs: a chunk may claim up to 4 GiB, far past the end of the data.
        long pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length)
                {
                    throw new AudioDecodeException($"'{name}': WAV format chunk is cut short");
                }
                // Parse needs 26 bytes to reach an extensible header's sub-format code at offset
                // 24. A chunk of 16 to 39 bytes is passed as 16, so an extensible code in it stays
                // unresolved and Check refuses it.
                format = WavFormat.Parse(data.Slice(body, (int)Math.Min(size >= 40 ? 26 : 16, data.Length - body)));
            }
            else if (id.SequenceEqual("data"u8))
            {
                var f = format ?? throw new AudioDecodeException($"'{name}': WAV data comes before its format");
                // A chunk that claims more than is left is cut to what is there: 1000 bytes
                // claimed with 600 remaining gives 600.
                long available = Math.Min(size, (uint)(data.Length - body));
                return Convert(data.Slice(body, (int)available), f, name);
            }
            // Chunks are padded to an even length, and the pad byte is not counted in size: a body
            // at 44 with size 5 puts the next chunk at 50.
            pos = body + (long)size + (size & 1);
        }
        throw new AudioDecodeException($"'{name}': WAV file has no data chunk");
    }

    private static PcmBuffer Convert(ReadOnlySpan<byte> pcm, WavFormat format, string name)
    {
        // Must precede the division by BlockAlign below: Check ties it to channels and bits, so it
        // cannot be zero afterwards.
        format.Check(name);
        int outCh = format.OutChannels;
        int frames = pcm.Length / format.BlockAlign;
        var buffer = new PcmBuffer(outCh, format.Rate);
        var block = new float[Math.Min(frames, 4096) * outCh];
        int done = 0;
        while (done < frames)
        {
            // At most 4096 frames go through the reused block at a time, so 10000 frames take
            // passes of 4096, 4096 and 1808. Trailing bytes short of a whole frame were dropped by
            // the division above.
            int n = format.Convert(pcm.Slice(done * format.BlockAlign, Math.Min(frames - done, 4096) * format.BlockAlign), block);
            buffer.Append(block.AsSpan(0, n * outCh));
            done += n;
        }
        buffer.MarkComplete();
        return buffer;
    }

    /// <summary>Opens a WAV file to stream: its header is read and checked now, its frames when asked for.</summary>
    public static PcmSource Open(string path)
    {
        string name = Path.GetFileName(path);
        // A FIFO or device would block the open, or never end.
        if (FileKind.Describe(path) is { } kind)
        {
            throw new AudioDecodeException($"'{name}' is {kind}, not a sound file");
        }
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException($"'{name}': {e.Message}", e);
        }
        try
        {
            var (format, dataStart, dataBytes) = ReadHeader(file, name);
            format.Check(name);
            // From here the source owns the file and closes it in its Dispose; until then the
            // catch blocks below must.
            return new WavFileSource(file, name, format, dataStart, dataBytes);
        }
        catch (Exception e) when (e is not AudioDecodeException)
        {
            file.Dispose();
            throw new AudioDecodeException($"'{name}': the WAV header could not be read ({e.Message})", e);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The format and where the data lies, read chunk by chunk, skipping the others' bodies.</summary>
    private static (WavFormat format, long dataStart, long dataBytes) ReadHeader(FileStream file, string name)
    {
        Span<byte> head = stackalloc byte[40];
        long length = file.Length;
        if (file.Read(head[..12]) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException($"'{name}': not a WAV file (no RIFF/WAVE header)");
        }
        WavFormat? format = null;
        long pos = 12;
        while (pos + 8 <= length)
        {
            file.Position = pos;
            if (file.Read(head[..8]) < 8)
            {
                break;
            }
            // Taken before the format branch, which reads the chunk's body over the same head
            // bytes.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(4, 4));
            long body = pos + 8;
            if (head[..4].SequenceEqual("fmt "u8))
            {
                int want = size >= 40 ? 26 : 16;
                if (size < 16 || file.Read(head[..want]) < want)
                {
                    throw new AudioDecodeException($"'{name}': WAV format chunk is cut short");
                }
                format = WavFormat.Parse(head[..want]);
            }
            else if (head[..4].SequenceEqual("data"u8))
            {
                var f = format ?? throw new AudioDecodeException($"'{name}': WAV data comes before its format");
                return (f, body, Math.Min(size, length - body));
            }
            pos = body + size + (size & 1);
        }
        throw new AudioDecodeException($"'{name}': WAV file has no data chunk");
    }
}
