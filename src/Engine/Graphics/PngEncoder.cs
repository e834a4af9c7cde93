/*
 * Encode builds the whole file in memory: the signature, then IHDR, one IDAT and IEND, each framed
 * by WriteChunk with its length and CRC. For each surface row, Filter fills five candidate buffers
 * and the lowest-scoring one goes into the zlib stream that becomes IDAT. The only shared state is
 * two static tables, filled at type initialisation and only read afterwards, so calls don't affect
 * each other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// Writes RGBA surfaces as 8-bit truecolour-with-alpha PNG. Each row takes whichever of the five
/// standard filters leaves the smallest sum of absolute residuals, the usual cheap predictor of what
/// deflate compresses best.
/// </summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(PixelSurface surface)
    {
        int w = surface.Width, h = surface.Height, stride = w * 4;
        var output = new MemoryStream();
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR", header);

        var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var previous = new byte[stride]; // the row above the first one counts as zeros
            // Holds the unfiltered row. The two buffers trade places after each row, so previous
            // has the raw bytes of the row above, which a decoder will also have rebuilt by then.
            var current = new byte[stride];
            var candidates = new byte[5][];
            for (var f = 0; f < 5; f++) candidates[f] = new byte[stride + 1];

            // PNG rows run top to bottom; the surface keeps the bottom row first.
            for (var row = h - 1; row >= 0; row--)
            {
                surface.Data.AsSpan(row * stride, stride).CopyTo(current);
                var best = 0;
                var bestScore = long.MaxValue;
                for (var f = 0; f < 5; f++)
                {
                    var score = Filter(f, current, previous, candidates[f]);
                    // Strict comparison keeps the lowest filter number on a tie; an all-zero first
                    // row scores 0 five times and stays with filter 0.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = f;
                    }
                }
                zlib.Write(candidates[best]);
                (previous, current) = (current, previous);
            }
        }
        // Read only after the using block, because disposing the zlib stream writes its last block
        // and checksum; leaveOpen keeps the buffer usable. GetBuffer can be longer than what was
        // written, hence the slice.
        WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes the filter byte and the filtered row into <paramref name="dest"/>; returns the residual score.</summary>
    private static long Filter(int type, byte[] row, byte[] above, byte[] dest)
    {
        const int bpp = 4;
        dest[0] = (byte)type;
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = above[i];
            int c = i >= bpp ? above[i - bpp] : 0;
            var predicted = type switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // Keeps the low byte only, as decoders add the prediction back modulo 256: 3 predicted
            // as 9 gives 250, which scores 256 - 250 = 6.
            var residual = (byte)(row[i] - predicted);
            dest[i + 1] = residual;
            score += residual < 128 ? residual : 256 - residual;
        }
        return score;
    }

    /// <summary>
    /// Picks the neighbour (left, above, above-left) closest to a + b - c. Ties must resolve in the
    /// order a, b, c, or decoders rebuild other bytes. For 10, 20, 15 the estimate is 15, so c
    /// wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers type and data but not the length; chaining the calls equals one pass over
        // both.
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
