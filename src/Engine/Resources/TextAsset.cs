using System.Text;

namespace Engine;

/// <summary>
/// A text or data file of the content: <see cref="bytes"/> as stored, <see cref="text"/> decoded as
/// UTF-8 (UTF-16 when the data starts with its byte-order mark; a UTF-8 mark is dropped).
/// </summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>A text asset holding <paramref name="text"/>, stored as UTF-8.</summary>
    public TextAsset(string? text)
    {
        _text = text ?? string.Empty;
        _bytes = Encoding.UTF8.GetBytes(_text);
    }

    internal TextAsset(byte[] bytes, string name)
    {
        _bytes = bytes;
        this.name = name;
    }

    public string text => _text ??= Decode(_bytes);

    /// <summary>A copy of the stored bytes, so the asset stays as loaded whatever the caller does with them.</summary>
    public byte[] bytes => (byte[])_bytes.Clone();

    /// <summary>Length of the stored data in bytes.</summary>
    public long dataSize => _bytes.LongLength;

    private static string Decode(byte[] data)
    {
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) return Encoding.UTF8.GetString(data, 3, data.Length - 3);
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xFE) return Encoding.Unicode.GetString(data, 2, data.Length - 2);
        if (data.Length >= 2 && data[0] == 0xFE && data[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(data, 2, data.Length - 2);
        return Encoding.UTF8.GetString(data);
    }
}
