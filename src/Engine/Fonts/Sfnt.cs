using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>The vertical metrics and family name of one face, in font units.</summary>
internal readonly record struct SfntFaceInfo(int UnitsPerEm, int Ascender, int Descender, int LineGap, string Family);

/// <summary>
/// Reads the few parts of TrueType/OpenType files that font loading needs: collection headers, the
/// head/hhea metrics and the family name, and cuts one face out of a collection (.ttc/.otc).
/// </summary>
/// <remarks>
/// The rasteriser only understands a face whose table directory starts at byte 0, so a collection's
/// face is rebuilt as a standalone file: its table directory followed by copies of its tables.
/// </remarks>
internal static class Sfnt
{
    private const uint CollectionTag = 0x74746366; // 'ttcf'

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && U32(data, 0) == CollectionTag;

    /// <summary>How many faces the file holds: the collection's count, or 1 for a plain font file.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? (int)Math.Min(U32(data, 8), 4096u) : 1;

    /// <summary>Where face <paramref name="index"/>'s table directory starts; -1 when there is no such face.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int index)
    {
        if (!IsCollection(data)) return index == 0 && data.Length >= 12 ? 0 : -1;
        if (index < 0 || index >= FaceCount(data) || data.Length < 16 + 4 * index) return -1;
        var offset = U32(data, 12 + 4 * index);
        return offset + 12 <= (uint)data.Length ? (int)offset : -1;
    }

    /// <summary>
    /// The face as a standalone font file: the bytes themselves for a plain file and face 0, a rebuilt
    /// file for a collection's face; null when the face is missing or the directory points outside the file.
    /// </summary>
    public static byte[]? ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data)) return index == 0 && data.Length >= 12 ? data : null;
        var start = FaceOffset(data, index);
        if (start < 0) return null;
        var tableCount = U16(data, start + 4);
        var directoryEnd = start + 12 + 16 * tableCount;
        if (tableCount == 0 || directoryEnd > data.Length) return null;

        var size = 12 + 16 * tableCount;
        for (var i = 0; i < tableCount; i++)
        {
            var record = start + 12 + 16 * i;
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length) return null;
            size += Align4((int)length);
        }

        var result = new byte[size];
        data.AsSpan(start, 12 + 16 * tableCount).CopyTo(result);
        var write = 12 + 16 * tableCount;
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + 16 * i;
            var offset = (int)U32(result, record + 8);
            var length = (int)U32(result, record + 12);
            data.AsSpan(offset, length).CopyTo(result.AsSpan(write));
            BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(record + 8), (uint)write);
            write += Align4(length);
        }
        return result;
    }

    /// <summary>Metrics and family name of the standalone face in <paramref name="face"/>; null when head or hhea is missing.</summary>
    public static SfntFaceInfo? ReadInfo(ReadOnlySpan<byte> face)
    {
        if (!TryFindTable(face, "head", out var head, out var headLength) || headLength < 54) return null;
        if (!TryFindTable(face, "hhea", out var hhea, out var hheaLength) || hheaLength < 36) return null;
        int unitsPerEm = U16(face, head + 18);
        if (unitsPerEm == 0) return null;
        var family = TryFindTable(face, "name", out var name, out var nameLength) ? ReadFamily(face.Slice(name, nameLength)) : null;
        return new SfntFaceInfo(unitsPerEm, S16(face, hhea + 4), S16(face, hhea + 6), S16(face, hhea + 8), family ?? string.Empty);
    }

    /// <summary>The family names of every face in the file, in face order (empty strings for faces without one).</summary>
    public static string[] FaceFamilies(byte[] data)
    {
        var count = FaceCount(data);
        var names = new string[count];
        for (var i = 0; i < count; i++)
        {
            var face = ExtractFace(data, i);
            names[i] = face is null ? string.Empty : ReadInfo(face)?.Family ?? string.Empty;
        }
        return names;
    }

    private static bool TryFindTable(ReadOnlySpan<byte> face, string tag, out int offset, out int length)
    {
        offset = length = 0;
        if (face.Length < 12) return false;
        var wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int count = U16(face, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (record + 16 > face.Length) return false;
            if (U32(face, record) != wanted) continue;
            long start = U32(face, record + 8), size = U32(face, record + 12);
            if (start + size > face.Length) return false;
            offset = (int)start;
            length = (int)size;
            return true;
        }
        return false;
    }

    // Typographic family (16) before legacy family (1); Windows US English before any other language.
    private static string? ReadFamily(ReadOnlySpan<byte> table)
    {
        if (table.Length < 6) return null;
        int count = U16(table, 2), strings = U16(table, 4);
        string? best = null;
        var bestScore = -1;
        for (var i = 0; i < count; i++)
        {
            var r = 6 + 12 * i;
            if (r + 12 > table.Length) break;
            int platform = U16(table, r), encoding = U16(table, r + 2), language = U16(table, r + 4), nameId = U16(table, r + 6);
            int length = U16(table, r + 8), offset = U16(table, r + 10);
            if (nameId is not (1 or 16) || strings + offset + length > table.Length) continue;
            var bytes = table.Slice(strings + offset, length);
            string? text = platform switch
            {
                3 or 0 => Encoding.BigEndianUnicode.GetString(bytes),
                1 when encoding == 0 => Encoding.Latin1.GetString(bytes),
                _ => null,
            };
            if (string.IsNullOrWhiteSpace(text)) continue;
            var score = (nameId == 16 ? 4 : 0) + (platform == 3 ? 2 : 0) + (platform != 3 || language == 0x409 ? 1 : 0);
            if (score <= bestScore) continue;
            bestScore = score;
            best = text.Trim();
        }
        return best;
    }

    private static int Align4(int n) => (n + 3) & ~3;
    private static uint U32(ReadOnlySpan<byte> d, int at) => at + 4 <= d.Length ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : 0;
    private static ushort U16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : (ushort)0;
    private static short S16(ReadOnlySpan<byte> d, int at) => at + 2 <= d.Length ? BinaryPrimitives.ReadInt16BigEndian(d[at..]) : (short)0;
}
