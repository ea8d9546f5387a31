/*
 * Builds a whole PNG in memory: the signature, an IHDR chunk, one IDAT chunk with all compressed
 * rows, and IEND. Encode filters the rows and feeds them to the zlib stream, WriteChunk frames
 * each chunk, and Crc, using a table built once at type initialisation, supplies its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopbeat.Platform;

/// <summary>Writes 8-bit RGBA PNG files (zlib-compressed, one filter byte per row).</summary>
internal static class PngEncoder
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Takes pixels row by row from the top, the order PNG stores them in; the array needs at least
    /// width * height entries.
    /// </summary>
    public static byte[] Encode(int width, int height, Color32[] pixels)
    {
        using var output = new MemoryStream();
        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        WriteChunk(output, "IHDR", ihdr);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its last block and checksum, so raw is read only
            // after this using ends.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                var row = new byte[1 + width * 4];
                // Holds the row above unfiltered, since that is what a decoder adds back; hence
                // the differences go to a third buffer.
                var prev = new byte[row.Length];
                var filtered = new byte[row.Length];
                for (int y = 0; y < height; y++)
                {
                    // The "up" filter: cheap and it shrinks the smooth images games make.
                    row[0] = y == 0 ? (byte)0 : (byte)2;
                    for (int x = 0; x < width; x++)
                    {
                        var p = pixels[y * width + x];
                        int o = 1 + x * 4;
                        row[o] = p.r;
                        row[o + 1] = p.g;
                        row[o + 2] = p.b;
                        row[o + 3] = p.a;
                    }
                    if (y == 0)
                    {
                        z.Write(row);
                    }
                    else
                    {
                        filtered[0] = 2;
                        for (int i = 1; i < row.Length; i++)
                        {
                            // Wraps modulo 256: 5 - 10 is stored as 251, and 251 + 10 comes back
                            // to 5.
                            filtered[i] = (byte)(row[i] - prev[i]);
                        }
                        z.Write(filtered);
                    }
                    (row, prev) = (prev, row);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data, so Crc runs twice
    /// with the first result carried into the second.
    /// </summary>
    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Entry n is n after eight shift steps of the bit-reversed CRC-32 polynomial; entry 128 shifts
    /// down to 1 and ends as 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
