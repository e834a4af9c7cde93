/*
 * Turns encoded audio, from a path or a byte array, into interleaved float samples. DecodeFile
 * reads the whole file and passes it to Decode, which picks a format with Sniff and runs the WAV,
 * Vorbis or MP3 path. SniffFile applies the same test to a file's first bytes, so AudioClip can
 * send AAC to libVLC before any decoding. Format problems travel as exceptions from the decoders
 * up to Decode, which turns them into a null result plus an error text. Decoding changes no static
 * state, as each call works on its own locals and collector, and AudioClip also runs it on worker
 * threads.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Engine;

/// <summary>Decoded sound: interleaved floats in -1..1.</summary>
internal sealed record DecodedAudio(float[] Samples, int Channels, int Frequency);

/// <summary>Why a body could not be decoded; the message is the log text.</summary>
internal sealed class AudioDecodeException(string message) : Exception(message);

/// <summary>Turns encoded files into samples: WAV by its own parser, Ogg Vorbis through NVorbis, MP3 through NLayer.</summary>
internal static class AudioDecoding
{
    public static readonly string[] DecodableExtensions = [".wav", ".ogg", ".mp3"];

    /// <summary>
    /// The invariant lower-casing makes "A.WAV" match under any culture. A null path or a name
    /// without an extension gives an empty string and ends as UNKNOWN.
    /// </summary>
    public static AudioType TypeFromExtension(string? path) => Path.GetExtension(path ?? string.Empty).ToLowerInvariant() switch
    {
        ".wav" or ".wave" => AudioType.WAV,
        ".ogg" or ".oga" => AudioType.OGGVORBIS,
        ".mp3" or ".mp2" => AudioType.MPEG,
        ".m4a" or ".aac" or ".mp4" => AudioType.ACC,
        ".aif" or ".aiff" => AudioType.AIFF,
        _ => AudioType.UNKNOWN,
    };

    /// <summary>
    /// The format of a file from its first bytes, falling back on its extension; UNKNOWN when it
    /// cannot be read (decoding then reports why).
    /// </summary>
    public static AudioType SniffFile(string? path)
    {
        if (string.IsNullOrEmpty(path)) return AudioType.UNKNOWN;
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[16];
            // Keeps reading until 16 bytes or the end of the file, since a single Read may return
            // less. A shorter file does not throw; the slice below then hides the unread part of
            // the buffer from Sniff.
            var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return read == 0 ? AudioType.UNKNOWN : Sniff(head[..read], TypeFromExtension(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return AudioType.UNKNOWN;
        }
    }

    /// <summary>
    /// Returns null exactly when error is set. The extension is only a hint here, as Decode lets a
    /// signature in the bytes override it.
    /// </summary>
    public static DecodedAudio? DecodeFile(string? path, out string? error)
    {
        if (string.IsNullOrEmpty(path))
        {
            error = "no path given";
            return null;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Existence is tested only after the read has failed, just to choose the wording of
            // the message.
            error = File.Exists(path) ? $"cannot read {path}: {e.Message}" : $"no file at {path}";
            return null;
        }
        return Decode(bytes, TypeFromExtension(path), out error);
    }

    /// <summary>
    /// Decodes <paramref name="bytes"/>. A recognisable signature decides the format over
    /// <paramref name="declared"/>, since servers and file names often get it wrong.
    /// </summary>
    public static DecodedAudio? Decode(byte[]? bytes, AudioType declared, out string? error)
    {
        error = null;
        if (bytes == null || bytes.Length == 0)
        {
            error = "no data";
            return null;
        }
        // An MP3 that starts with an ID3 tag but is named "song.wav" arrives declared as WAV and
        // leaves here as MPEG.
        var type = Sniff(bytes, declared);
        try
        {
            // The arms that throw are caught just below, so an unsupported format reaches the
            // caller the same way as damaged data: null and a message.
            var decoded = type switch
            {
                AudioType.WAV => WavDecoder.Decode(bytes),
                AudioType.OGGVORBIS => DecodeVorbis(bytes),
                AudioType.MPEG => DecodeMp3(bytes),
                AudioType.ACC => throw new AudioDecodeException("AAC/M4A audio is not supported from memory (load it from a file, which plays through libVLC)"),
                AudioType.UNKNOWN => throw new AudioDecodeException("unrecognised audio format"),
                _ => throw new AudioDecodeException($"{type} audio is not supported"),
            };
            return decoded;
        }
        catch (AudioDecodeException e)
        {
            error = e.Message;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The third-party decoders report bad data with assorted exception types.
            error = $"invalid {type} data ({e.GetType().Name}: {e.Message})";
        }
        return null;
    }

    /// <summary>
    /// Order matters: distinctive signatures come first, then the declared type, and the two-byte
    /// frame syncs last, because so short a pattern can turn up by chance in other data. Each test
    /// checks the length before slicing, so short or empty input falls through to the declared
    /// type.
    /// </summary>
    public static AudioType Sniff(ReadOnlySpan<byte> b, AudioType declared)
    {
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioType.WAV;
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8)) return AudioType.OGGVORBIS;
        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) return AudioType.MPEG;
        if (b.Length >= 8 && b.Slice(4, 4).SequenceEqual("ftyp"u8)) return AudioType.ACC;
        if (b.Length >= 4 && b[..4].SequenceEqual("ADIF"u8)) return AudioType.ACC;
        if (b.Length >= 12 && b[..4].SequenceEqual("FORM"u8)) return AudioType.AIFF;
        if (declared != AudioType.UNKNOWN) return declared;
        // Must run before the looser MPEG test, which would also accept these bytes. The mask
        // ignores bits 0 and 3: 0xF1 gives 0xF0 and is ADTS, while 0xFB gives 0xF2, fails here and
        // matches the next line.
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xF6) == 0xF0) return AudioType.ACC; // ADTS: sync word, layer 0
        if (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0) return AudioType.MPEG; // MPEG frame sync
        return AudioType.UNKNOWN;
    }

    private static DecodedAudio DecodeVorbis(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var channels = CheckLayout(reader.Channels, reader.SampleRate);
        var collector = new SampleCollector(channels, reader.TotalSamples, bytes.Length);
        // Sized in whole frames, 4096 per channel.
        var chunk = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0) collector.Add(chunk, read);
        return collector.Finish(reader.SampleRate);
    }

    private static DecodedAudio DecodeMp3(byte[] bytes)
    {
        using var reader = new MpegFile(new MemoryStream(bytes, writable: false));
        var channels = CheckLayout(reader.Channels, reader.SampleRate);
        // The duration multiplied out is only a sizing hint for the collector; the loop below
        // reads until the decoder returns nothing.
        var collector = new SampleCollector(channels, (long)(reader.Duration.TotalSeconds * reader.SampleRate), bytes.Length);
        var chunk = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0) collector.Add(chunk, read);
        return collector.Finish(reader.SampleRate);
    }

    /// <summary>
    /// Hands the channel count back so callers can validate and assign in one step. Later divisions
    /// by the channel count rely on it being 1 or 2.
    /// </summary>
    internal static int CheckLayout(int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new AudioDecodeException($"{channels} channels (only mono and stereo are supported)");
        if (frequency <= 0) throw new AudioDecodeException($"invalid sample rate {frequency}");
        return channels;
    }

    /// <summary>Gathers decoder output of unknown final length into one array.</summary>
    /// <remarks>
    /// The header's length only sizes the first buffer, within what the encoded size can plausibly
    /// hold, so a lying header costs no huge allocation up front.
    /// </remarks>
    private sealed class SampleCollector(int channels, long expectedFrames, long encodedBytes)
    {
        /// <summary>
        /// Counted in floats, not bytes. A 10,000-byte file claiming billions of frames gets
        /// 640,000 floats; a zero or negative estimate gets 4096, and nothing starts above
        /// 16,777,216.
        /// </summary>
        private float[] _buffer = new float[(int)Math.Clamp(Math.Min(expectedFrames * channels, encodedBytes * 64), 4096, 1 << 24)];
        /// <summary>
        /// A long, so that adding a chunk cannot overflow before the comparison with
        /// Array.MaxLength.
        /// </summary>
        private long _count;

        public void Add(float[] chunk, int count)
        {
            if (_count + count > Array.MaxLength) throw new AudioDecodeException("the sound is too long");
            if (_count + count > _buffer.Length)
            {
                // Doubling keeps the number of copies low over many chunks, and the inner Max
                // covers a chunk larger than the doubled size. The cap still leaves room, because
                // the check above has already rejected totals beyond it.
                Array.Resize(ref _buffer, (int)Math.Min(Array.MaxLength, Math.Max(_count + count, (long)_buffer.Length * 2)));
            }
            Array.Copy(chunk, 0, _buffer, _count, count);
            _count += count;
        }

        public DecodedAudio Finish(int frequency)
        {
            // Drops a trailing partial frame: 7 values in stereo become 6.
            var whole = _count - _count % channels;
            if (whole == 0) throw new AudioDecodeException("no audio frames");
            // The spare capacity has to go, because AudioClip.Fill derives the frame count from
            // the array's length.
            if (whole != _buffer.Length) Array.Resize(ref _buffer, (int)whole);
            return new DecodedAudio(_buffer, channels, frequency);
        }
    }
}

/// <summary>
/// RIFF/WAVE reader: integer PCM of 8, 16, 24 and 32 bits and IEEE float of 32 and 64 bits, plain or
/// in the extensible format header, mono or stereo. Unknown chunks are skipped.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Walks the chunks in file order, keeping the format fields in locals, and returns at the
    /// first data chunk. Every failure is thrown as AudioDecodeException for AudioDecoding.Decode
    /// to report.
    /// </summary>
    public static DecodedAudio Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException("not a RIFF/WAVE file");
        }
        ushort format = 0, channels = 0, blockAlign = 0, bits = 0;
        uint rate = 0;
        var haveFormat = false;
        var pos = 12;
        // Needs a full 8-byte chunk header, so a shorter tail ends the walk. Each pass advances by
        // header, body and padding: a chunk of size 5 moves 14 bytes. That sum is done in long and
        // capped at the end of the file, so a huge size stops the loop instead of wrapping around.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            var body = pos + 8;
            // A writer that never came back to fix the sizes leaves them too large (or 0xFFFFFFFF): take what is there.
            var available = (int)Math.Min(size, (uint)(span.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, so this check keeps the slices in range.
                if (available < 16) throw new AudioDecodeException("format chunk is too short");
                var fmt = span.Slice(body, available);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible)
                {
                    // The real format code is the first two bytes of the sub-format GUID.
                    if (available < 40) throw new AudioDecodeException("extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new AudioDecodeException("data chunk before the format chunk");
                return Convert(span.Slice(body, available), format, channels, rate, blockAlign, bits);
            }
            // Chunks are padded to an even size.
            pos = (int)Math.Min(span.Length, (long)body + size + (size & 1));
        }
        throw new AudioDecodeException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static DecodedAudio Convert(ReadOnlySpan<byte> data, ushort format, ushort channels, uint rate, ushort blockAlign, ushort bits)
    {
        // A rate too large for int is passed as 0, so CheckLayout rejects it instead of the cast
        // turning it negative.
        AudioDecoding.CheckLayout(channels, rate is 0 or > int.MaxValue ? 0 : (int)rate);
        var validDepth = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits is 32 or 64,
            _ => throw new AudioDecodeException($"unsupported WAV encoding (format code {format})"),
        };
        if (!validDepth) throw new AudioDecodeException($"unsupported {(format == FormatFloat ? "float" : "PCM")} bit depth {bits}");
        var bytesPerSample = bits / 8;
        // Besides catching inconsistent headers, this guarantees a non-zero divisor below and that
        // the loops stay inside the data. For 16-bit stereo it must be 2 x 2 = 4.
        if (blockAlign != bytesPerSample * channels) throw new AudioDecodeException($"block align {blockAlign} does not match {channels} x {bits} bits");
        // Integer division ignores an incomplete last frame: 10 bytes at 4 per frame give 2
        // frames.
        var frames = data.Length / blockAlign;
        if (frames == 0) throw new AudioDecodeException("no audio frames");
        var count = frames * channels;
        var samples = new float[count];
        // The depth check above narrows the wildcard arms: PCM with any other depth is 32 bits,
        // the next arm is 32-bit float, and the default is 64-bit float.
        switch (format, bits)
        {
            case (FormatPcm, 8):
                // 8-bit WAV samples are unsigned with silence at 128, so 0 becomes -1 and 255
                // about 0.992.
                for (var i = 0; i < count; i++) samples[i] = (data[i] - 128) / 128f;
                break;
            case (FormatPcm, 16):
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                break;
            case (FormatPcm, 24):
                for (var i = 0; i < count; i++)
                {
                    var s = data.Slice(i * 3, 3);
                    // The bytes go into the top of the int, so the arithmetic shift back down
                    // carries the sign: 00 00 80 gives -8388608, which scales to -1.
                    samples[i] = (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f;
                }
                break;
            case (FormatPcm, _):
                // Divides in double because a float cannot hold every 32-bit integer exactly;
                // rounding happens once, in the final cast.
                for (var i = 0; i < count; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(data[(i * 4)..]) / 2147483648.0);
                break;
            case (_, 32):
                // Float samples are taken as stored, with no scaling or clamping.
                for (var i = 0; i < count; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                break;
            default:
                for (var i = 0; i < count; i++) samples[i] = (float)BinaryPrimitives.ReadDoubleLittleEndian(data[(i * 8)..]);
                break;
        }
        return new DecodedAudio(samples, channels, (int)rate);
    }
}
