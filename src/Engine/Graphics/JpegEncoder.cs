/*
 * Compresses a PixelSurface into the bytes of a complete JPEG file. Encode scales the two
 * quantisation tables, writes the headers, then walks the image in 16x16 areas, turning each into
 * four luma blocks and one block each of Cb and Cr. EncodeBlock transforms, quantises and
 * Huffman-codes these in that order, and BitWriter packs the codes into the same stream as the
 * headers. The previous DC value of each component is carried from block to block, so the coding
 * order can't change. The static tables are only read once built, and the working buffers belong
 * to one call.
 */
namespace Engine;

/// <summary>
/// Baseline JPEG (JFIF, YCbCr with 4:2:0 chroma, the standard quantisation tables scaled by quality
/// the way the common IJG encoder does, and the standard Huffman tables). Alpha is dropped.
/// </summary>
internal static class JpegEncoder
{
    // Natural (row-major) index of the coefficient at each zig-zag position.
    private static readonly int[] ZigZag = BuildZigZag();

    /// <summary>
    /// Stored in natural row-major order, as EncodeBlock indexes it; the zig-zag order the file
    /// needs is applied only in WriteHeaders.
    /// </summary>
    private static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61,
        12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56,
        14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77,
        24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101,
        72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99,
        18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99,
        47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99,
    ];

    /// <summary>
    /// The first array counts the codes of each length from 1 to 16 bits, the second lists the
    /// symbols in code order. Here symbol 0 gets 00, symbols 1 to 5 get 010 to 110, and symbol 6
    /// gets 1110. A DC symbol is the bit length of the difference that follows it.
    /// </summary>
    private static readonly HuffmanTable DcLuma = new(
        [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0],
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);

    private static readonly HuffmanTable DcChroma = new(
        [0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0],
        [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);

    /// <summary>
    /// An AC symbol holds the count of preceding zeros in its high four bits and the value's bit
    /// length in the low four: 0x31 means three zeros, then a 1-bit value. The counts must add up
    /// to the number of symbols, 162 here.
    /// </summary>
    private static readonly HuffmanTable AcLuma = new(
        [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7D],
        [
            0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
            0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xA1, 0x08, 0x23, 0x42, 0xB1, 0xC1, 0x15, 0x52, 0xD1, 0xF0,
            0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0A, 0x16, 0x17, 0x18, 0x19, 0x1A, 0x25, 0x26, 0x27, 0x28,
            0x29, 0x2A, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3A, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
            0x4A, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5A, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
            0x6A, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7A, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
            0x8A, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9A, 0xA2, 0xA3, 0xA4, 0xA5, 0xA6, 0xA7,
            0xA8, 0xA9, 0xAA, 0xB2, 0xB3, 0xB4, 0xB5, 0xB6, 0xB7, 0xB8, 0xB9, 0xBA, 0xC2, 0xC3, 0xC4, 0xC5,
            0xC6, 0xC7, 0xC8, 0xC9, 0xCA, 0xD2, 0xD3, 0xD4, 0xD5, 0xD6, 0xD7, 0xD8, 0xD9, 0xDA, 0xE1, 0xE2,
            0xE3, 0xE4, 0xE5, 0xE6, 0xE7, 0xE8, 0xE9, 0xEA, 0xF1, 0xF2, 0xF3, 0xF4, 0xF5, 0xF6, 0xF7, 0xF8,
            0xF9, 0xFA,
        ]);

    private static readonly HuffmanTable AcChroma = new(
        [0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77],
        [
            0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71,
            0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91, 0xA1, 0xB1, 0xC1, 0x09, 0x23, 0x33, 0x52, 0xF0,
            0x15, 0x62, 0x72, 0xD1, 0x0A, 0x16, 0x24, 0x34, 0xE1, 0x25, 0xF1, 0x17, 0x18, 0x19, 0x1A, 0x26,
            0x27, 0x28, 0x29, 0x2A, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3A, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48,
            0x49, 0x4A, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5A, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68,
            0x69, 0x6A, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7A, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
            0x88, 0x89, 0x8A, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9A, 0xA2, 0xA3, 0xA4, 0xA5,
            0xA6, 0xA7, 0xA8, 0xA9, 0xAA, 0xB2, 0xB3, 0xB4, 0xB5, 0xB6, 0xB7, 0xB8, 0xB9, 0xBA, 0xC2, 0xC3,
            0xC4, 0xC5, 0xC6, 0xC7, 0xC8, 0xC9, 0xCA, 0xD2, 0xD3, 0xD4, 0xD5, 0xD6, 0xD7, 0xD8, 0xD9, 0xDA,
            0xE2, 0xE3, 0xE4, 0xE5, 0xE6, 0xE7, 0xE8, 0xE9, 0xEA, 0xF2, 0xF3, 0xF4, 0xF5, 0xF6, 0xF7, 0xF8,
            0xF9, 0xFA,
        ]);

    // Cos[x * 8 + u] = C(u) / 2 * cos((2x + 1) u pi / 16): one pass of the separable 8-point DCT.
    private static readonly float[] Cos = BuildCos();

    public static byte[] Encode(PixelSurface surface, int quality)
    {
        quality = Math.Clamp(quality, 1, 100);
        var lumaQ = ScaleQuant(LumaQuant, quality);
        var chromaQ = ScaleQuant(ChromaQuant, quality);
        int w = surface.Width, h = surface.Height;

        var output = new MemoryStream();
        // The headers must be complete before the first block is coded, because BitWriter appends
        // directly to this stream.
        WriteHeaders(output, w, h, lumaQ, chromaQ);

        var bits = new BitWriter(output);
        var y = new float[4][];
        for (var i = 0; i < 4; i++) y[i] = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        var mcuCb = new float[256];
        var mcuCr = new float[256];
        var coefficients = new int[64];
        var work = new float[64];
        // DC predictors, one per component. A decoder also starts them at zero and adds up the
        // differences, so each must be updated after every block of its component.
        int dcY = 0, dcCb = 0, dcCr = 0;
        var data = surface.Data;

        for (var top = 0; top < h; top += 16)
        {
            for (var left = 0; left < w; left += 16)
            {
                // Colour-convert the 16x16 area, repeating edge pixels past the image.
                for (var row = 0; row < 16; row++)
                {
                    // In an image 20 pixels wide, the second area covers columns 16 to 31, and
                    // columns 20 to 31 repeat column 19. Rows are clamped the same way.
                    var imageRow = Math.Min(top + row, h - 1);
                    var surfaceRow = h - 1 - imageRow; // files run top down, surfaces bottom up
                    for (var col = 0; col < 16; col++)
                    {
                        var i = (surfaceRow * w + Math.Min(left + col, w - 1)) * 4;
                        float r = data[i], g = data[i + 1], b = data[i + 2];
                        // Blocks are numbered left to right, then down: row 3, column 10 falls in
                        // block 1, at index 3 * 8 + 2 = 26.
                        var block = y[(row >> 3) * 2 + (col >> 3)];
                        block[(row & 7) * 8 + (col & 7)] = 0.299f * r + 0.587f * g + 0.114f * b - 128f;
                        // The usual chroma offset of +128 is left out because the level shift of
                        // -128 would cancel it; the values are already centred on zero.
                        mcuCb[row * 16 + col] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                        mcuCr[row * 16 + col] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                    }
                }
                for (var row = 0; row < 8; row++)
                {
                    for (var col = 0; col < 8; col++)
                    {
                        // Index of the top left pixel of a 2x2 group in the 16-wide chroma planes.
                        // Row 1, column 1 gives 34, so entries 34, 35, 50 and 51 are averaged.
                        var i = row * 32 + col * 2;
                        cb[row * 8 + col] = (mcuCb[i] + mcuCb[i + 1] + mcuCb[i + 16] + mcuCb[i + 17]) * 0.25f;
                        cr[row * 8 + col] = (mcuCr[i] + mcuCr[i + 1] + mcuCr[i + 16] + mcuCr[i + 17]) * 0.25f;
                    }
                }

                // Four Y blocks, then Cb, then Cr: the interleaving that the 2x2 and 1x1 sampling
                // factors in the frame header promise to the decoder.
                for (var i = 0; i < 4; i++) dcY = EncodeBlock(bits, y[i], lumaQ, work, coefficients, dcY, DcLuma, AcLuma);
                dcCb = EncodeBlock(bits, cb, chromaQ, work, coefficients, dcCb, DcChroma, AcChroma);
                dcCr = EncodeBlock(bits, cr, chromaQ, work, coefficients, dcCr, DcChroma, AcChroma);
            }
        }
        // Pushes out the last partial byte before the end marker, which goes straight to the
        // stream so that its 0xFF isn't followed by a stuffed zero.
        bits.Flush();
        output.WriteByte(0xFF);
        output.WriteByte(0xD9);
        return output.ToArray();
    }

    /// <summary>Transforms, quantises and entropy-codes one level-shifted 8x8 block; returns its DC for the next difference.</summary>
    private static int EncodeBlock(BitWriter bits, float[] block, int[] quant, float[] work, int[] zz, int previousDc, HuffmanTable dc, HuffmanTable ac)
    {
        // Rows: work[y * 8 + u] = sum over x; then columns into natural order [v * 8 + u].
        for (var row = 0; row < 8; row++)
        {
            for (var u = 0; u < 8; u++)
            {
                var sum = 0f;
                for (var x = 0; x < 8; x++) sum += block[row * 8 + x] * Cos[x * 8 + u];
                work[row * 8 + u] = sum;
            }
        }
        // Second pass, run in zig-zag order so that zz is ready for run-length coding. The two
        // passes together scale a flat block by 8: a white luma block of 127s has a DC of 1016,
        // which a quantiser of 8 turns into 127.
        for (var k = 0; k < 64; k++)
        {
            var natural = ZigZag[k];
            int v = natural >> 3, u = natural & 7;
            var sum = 0f;
            for (var row = 0; row < 8; row++) sum += work[row * 8 + u] * Cos[row * 8 + v];
            // The AC limit of 1023 keeps bit lengths at 10 or less, the longest that the AC tables
            // have symbols for.
            var limit = k == 0 ? 2047 : 1023;
            zz[k] = Math.Clamp((int)MathF.Round(sum / quant[natural], MidpointRounding.AwayFromZero), -limit, limit);
        }

        var diff = zz[0] - previousDc;
        var size = BitLength(diff);
        dc.Write(bits, size);
        // A negative number is sent as the low bits of value - 1, so its top bit is 0 where a
        // positive one has 1. With size 3, 5 is sent as 101 and -5 as 010. A zero difference has
        // no extra bits.
        if (size > 0) bits.Write(diff < 0 ? diff - 1 : diff, size);

        var run = 0;
        for (var k = 1; k < 64; k++)
        {
            var value = zz[k];
            if (value == 0)
            {
                run++;
                continue;
            }
            // The symbol has room for a run of 15 at most. Twenty zeros before the value 3 become
            // one 0xF0, then symbol 0x42 (four zeros, two bits), then the bits 11.
            while (run > 15)
            {
                ac.Write(bits, 0xF0); // sixteen zeros
                run -= 16;
            }
            size = BitLength(value);
            ac.Write(bits, (run << 4) | size);
            bits.Write(value < 0 ? value - 1 : value, size);
            run = 0;
        }
        // Zeros at the end are covered by this one symbol, however many there are. When
        // coefficient 63 is non-zero the block is already full, and an end symbol would be read as
        // part of the next block.
        if (run > 0) ac.Write(bits, 0x00); // end of block
        return zz[0];
    }

    /// <summary>
    /// Bits needed for the magnitude, ignoring the sign: 0 gives 0, 5 and -5 give 3, 1023 gives 10.
    /// </summary>
    private static int BitLength(int value)
    {
        var magnitude = (uint)Math.Abs(value);
        return magnitude == 0 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount(magnitude);
    }

    /// <summary>
    /// Writes everything up to the start of the scan. The table ids given here tie the components
    /// to their tables and must agree with the tables Encode passes to EncodeBlock.
    /// </summary>
    private static void WriteHeaders(Stream s, int width, int height, int[] lumaQ, int[] chromaQ)
    {
        s.Write([0xFF, 0xD8]);
        // JFIF 1.01, no density unit, aspect 1:1, no thumbnail.
        s.Write([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01, 0x00, 0x00]);

        // The segment length counts its own two bytes plus, for each table, an id byte and 64
        // entries: 132 in all.
        s.Write([0xFF, 0xDB, 0x00, 2 + 2 * 65]);
        foreach (var (id, table) in new[] { (0, lumaQ), (1, chromaQ) })
        {
            s.WriteByte((byte)id);
            for (var k = 0; k < 64; k++) s.WriteByte((byte)table[ZigZag[k]]);
        }

        // Frame: 8-bit precision; Y sampled 2x2, Cb and Cr 1x1 (4:2:0).
        s.Write([0xFF, 0xC0, 0x00, 17, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x22, 0,
            2, 0x11, 1,
            3, 0x11, 1]);

        // The high four bits of an id choose DC (0) or AC (1), the low four the table number: 0
        // for luma, 1 for chroma. The length counts an id byte and 16 code counts per table
        // besides the symbols.
        var tables = new[] { (0x00, DcLuma), (0x10, AcLuma), (0x01, DcChroma), (0x11, AcChroma) };
        var length = 2 + tables.Sum(t => 17 + t.Item2.Values.Length);
        s.Write([0xFF, 0xC4, (byte)(length >> 8), (byte)length]);
        foreach (var (id, table) in tables)
        {
            s.WriteByte((byte)id);
            s.Write(table.Counts);
            s.Write(table.Values);
        }

        // The scan header has to come last, since entropy-coded data follows it directly. Y uses
        // Huffman tables 0 and both chroma components tables 1; the closing 0, 63, 0 selects all
        // coefficients in a single pass.
        s.Write([0xFF, 0xDA, 0x00, 12, 3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]);
    }

    /// <summary>
    /// Expects a quality of 1 to 100, as clamped by Encode; zero would divide by zero. Quality 75
    /// gives a scale of 50, so an entry of 16 becomes 850 / 100 = 8. At 100 the scale is 0 and the
    /// clamp lifts each entry to 1, which avoids dividing by zero later; the upper bound of 255
    /// fits the one-byte entries in the file.
    /// </summary>
    private static int[] ScaleQuant(byte[] table, int quality)
    {
        var scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var result = new int[64];
        for (var i = 0; i < 64; i++) result[i] = Math.Clamp((table[i] * scale + 50) / 100, 1, 255);
        return result;
    }

    /// <summary>
    /// Walks the 15 diagonals on which row + column = s, going down the odd ones and up the even
    /// ones, so the order starts 0, 1, 8, 16, 9, 2.
    /// </summary>
    private static int[] BuildZigZag()
    {
        var order = new int[64];
        var k = 0;
        for (var s = 0; s < 15; s++)
        {
            int lo = Math.Max(0, s - 7), hi = Math.Min(s, 7);
            if ((s & 1) == 1)
                for (var r = lo; r <= hi; r++) order[k++] = r * 8 + (s - r);
            else
                for (var r = hi; r >= lo; r--) order[k++] = r * 8 + (s - r);
        }
        return order;
    }

    private static float[] BuildCos()
    {
        var table = new float[64];
        for (var x = 0; x < 8; x++)
        for (var u = 0; u < 8; u++)
        {
            var c = u == 0 ? 1 / Math.Sqrt(2) : 1.0;
            table[x * 8 + u] = (float)(c / 2 * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        }
        return table;
    }

    /// <summary>A Huffman table in its file form (code counts per length, symbols) with the codes derived from it.</summary>
    private sealed class HuffmanTable
    {
        /// <summary>
        /// Code and bit length, both indexed by symbol. A symbol that isn't in the table has length
        /// 0, so writing it would emit nothing; callers must use listed symbols only.
        /// </summary>
        private readonly ushort[] _code = new ushort[256];
        private readonly byte[] _size = new byte[256];

        public HuffmanTable(byte[] counts, byte[] values)
        {
            Counts = counts;
            Values = values;
            // Canonical assignment: codes of each length follow on from the previous length, shifted left.
            int code = 0, next = 0;
            for (var length = 1; length <= 16; length++)
            {
                for (var i = 0; i < counts[length - 1]; i++)
                {
                    _code[values[next]] = (ushort)code;
                    _size[values[next]] = (byte)length;
                    next++;
                    code++;
                }
                // Runs for lengths without codes too. In DcLuma, length 3 ends with code at 7
                // (binary 111), and the shift makes it 1110, the first code of length 4.
                code <<= 1;
            }
        }

        public byte[] Counts { get; }
        public byte[] Values { get; }

        public void Write(BitWriter bits, int symbol) => bits.Write(_code[symbol], _size[symbol]);
    }

    /// <summary>Packs bits most significant first, stuffing a zero after every 0xFF byte of entropy data.</summary>
    private sealed class BitWriter(Stream output)
    {
        /// <summary>
        /// Holds the bits not yet written in its low _count positions. Fewer than 8 remain between
        /// calls, so adding a code of up to 16 bits needs 23 at most and fits.
        /// </summary>
        private uint _buffer;
        private int _count;

        public void Write(int value, int size)
        {
            // The mask drops the sign extension of negative values, which would otherwise
            // overwrite the pending bits.
            _buffer = (_buffer << size) | ((uint)value & ((1u << size) - 1));
            _count += size;
            while (_count >= 8)
            {
                var b = (byte)(_buffer >> (_count - 8));
                output.WriteByte(b);
                // Without the stuffed zero, a decoder would take the 0xFF for the start of a
                // marker.
                if (b == 0xFF) output.WriteByte(0);
                _count -= 8;
            }
            _buffer &= (1u << _count) - 1;
        }

        /// <summary>Pads the last byte with one bits, as the format asks.</summary>
        public void Flush()
        {
            // With 3 bits pending, this writes the five bits 11111; with none pending, nothing is
            // added.
            if (_count > 0) Write((1 << (8 - _count)) - 1, 8 - _count);
        }
    }
}
