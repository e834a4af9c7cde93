/*
 * Checks that WAV, Ogg Vorbis and MP3 data become correct clips and that bad input gives null with
 * one log line. The WAV tests assemble bytes in memory with WavWriter and compare samples exactly.
 * The compressed tests let Ffmpeg encode a sine into a temporary folder and compare length and
 * pitch instead, because those codecs do not keep exact values.
 */
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public sealed class WavDecodingTests : AudioTestBase
{
    // Values every depth represents exactly, so a wrong scale or sign shows as a mismatch.
    private static readonly float[] Pattern = [0f, 0.5f, -0.5f, -1f, 0.25f, -0.75f, 0.125f, 0.375f];

    /// <summary>
    /// Columns are label, channels, sample rate, bits, format tag and whether the extensible header
    /// is used. The label also serves as the clip name. The pattern's eight values give 8 frames in
    /// mono and 4 in stereo, so any channel count used here must divide 8.
    /// </summary>
    public static TheoryData<string, int, int, int, ushort, bool> Encodings => new()
    {
        { "8-bit mono", 1, 8000, 8, WavWriter.Pcm, false },
        { "8-bit stereo", 2, 11025, 8, WavWriter.Pcm, false },
        { "16-bit mono", 1, 44100, 16, WavWriter.Pcm, false },
        { "16-bit stereo", 2, 48000, 16, WavWriter.Pcm, false },
        { "24-bit mono", 1, 96000, 24, WavWriter.Pcm, false },
        { "24-bit stereo", 2, 44100, 24, WavWriter.Pcm, false },
        { "32-bit int stereo", 2, 22050, 32, WavWriter.Pcm, false },
        { "32-bit float mono", 1, 44100, 32, WavWriter.Float, false },
        { "64-bit float stereo", 2, 44100, 64, WavWriter.Float, false },
        { "extensible 16-bit stereo", 2, 44100, 16, WavWriter.Pcm, true },
        { "extensible 32-bit float mono", 1, 48000, 32, WavWriter.Float, true },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Decodes_layout_and_sample_values(string label, int channels, int rate, int bits, ushort format, bool extensible)
    {
        var bytes = WavWriter.Build(Pattern, channels, rate, bits, format, extensible);

        var clip = AudioClip.LoadFromBytes(bytes, AudioType.WAV, label);

        Assert.NotNull(clip);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.Equal(Pattern.Length / channels, clip.samples);
        Assert.Equal((double)Pattern.Length / channels / rate, clip.length, 6);
        var read = new float[Pattern.Length];
        Assert.True(clip.GetData(read, 0));
        // Exact comparison works only while Pattern holds values that each depth can store. Adding
        // +1 would break it, since 16-bit samples end at 32767/32768, whereas -1 is reachable.
        Assert.Equal(Pattern, read);
    }

    [Fact]
    public void Skips_unknown_chunks_including_odd_sized_ones()
    {
        // The extra chunk has five bytes. RIFF pads odd chunks to an even length, so a reader that
        // skips five instead of six would look for the next chunk one byte too early.
        var bytes = WavWriter.Build(Pattern, 1, 8000, 16, chunkBeforeData: Encoding.ASCII.GetBytes("INFOx"));

        var clip = AudioClip.LoadFromBytes(bytes, AudioType.WAV);

        Assert.NotNull(clip);
        var read = new float[Pattern.Length];
        clip.GetData(read, 0);
        Assert.Equal(Pattern, read);
    }

    [Fact]
    public void A_data_size_past_the_end_of_the_file_keeps_the_whole_frames_present()
    {
        var bytes = WavWriter.Build(Pattern, 2, 8000, 16);
        // Claim far more data than there is, and cut the last frame in half, as an interrupted writer leaves it.
        var dataSizeAt = bytes.Length - Pattern.Length * 2 - 4;
        // The data chunk comes last: 8 samples of 2 bytes make 16 bytes, and its size field is the
        // 4 bytes just before them.
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(bytes, dataSizeAt);
        // A stereo frame takes 4 bytes, so 14 of the 16 bytes remain: three whole frames and a
        // half one, which must be dropped.
        var truncated = bytes[..^2];

        var clip = AudioClip.LoadFromBytes(truncated, AudioType.WAV);

        Assert.NotNull(clip);
        Assert.Equal(Pattern.Length / 2 - 1, clip.samples);
    }

    [Fact]
    public void The_signature_wins_over_a_wrong_declared_type()
    {
        var bytes = WavWriter.Build(Pattern, 1, 8000, 16);

        // The same WAV bytes must load although the caller declares another type, or none.
        Assert.NotNull(AudioClip.LoadFromBytes(bytes, AudioType.MPEG));
        Assert.NotNull(AudioClip.LoadFromBytes(bytes, AudioType.UNKNOWN));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        // Arguments are format tag, channels, sample rate, block align and bits. This one is
        // valid, and the rows below vary it so that each has one reason to fail.
        var fmt16 = WavWriter.FormatChunk(1, 1, 8000, 2, 16);
        // Enough for eight 16-bit mono frames, so rows with a bad header are not refused merely
        // for lack of samples.
        var data = new byte[16];
        // Block align must equal channels × bytes per sample: the mismatch row declares 2 where
        // stereo 16-bit needs 4. The last row has a single data byte, less than one 2-byte frame,
        // and so holds no audio.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "not RIFF", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVEfmt "u8] },
            { "RIFF but not WAVE", [.. "RIFF"u8, 0, 0, 0, 0, .. "AVI LIST"u8] },
            { "header only", [.. "RIFF"u8, 4, 0, 0, 0, .. "WAVE"u8] },
            { "no format chunk", WavWriter.Riff([("data", data)]) },
            { "data before format", WavWriter.Riff([("data", data), ("fmt ", fmt16)]) },
            { "no data chunk", WavWriter.Riff([("fmt ", fmt16)]) },
            { "format chunk too short", WavWriter.Riff([("fmt ", fmt16[..10]), ("data", data)]) },
            { "ADPCM", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(2, 1, 8000, 2, 16)), ("data", data)]) },
            { "12-bit PCM", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(1, 1, 8000, 2, 12)), ("data", data)]) },
            { "16-bit float", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(3, 1, 8000, 2, 16)), ("data", data)]) },
            { "three channels", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(1, 3, 8000, 6, 16)), ("data", data)]) },
            { "zero channels", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(1, 0, 8000, 0, 16)), ("data", data)]) },
            { "zero sample rate", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(1, 1, 0, 2, 16)), ("data", data)]) },
            { "block align mismatch", WavWriter.Riff([("fmt ", WavWriter.FormatChunk(1, 2, 8000, 2, 16)), ("data", data)]) },
            { "no frames", WavWriter.Riff([("fmt ", fmt16), ("data", new byte[1])]) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_give_null_and_one_log_line(string label, byte[] bytes)
    {
        using var log = new LogCapture();

        var clip = AudioClip.LoadFromBytes(bytes, AudioType.WAV, label);

        Assert.Null(clip);
        // One line in total, not just one warning, so a parser that reports the same problem at
        // two levels fails here.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith($"[AudioClip] cannot load '{label}': ", line.Message);
    }
}

public sealed class CompressedDecodingTests : AudioTestBase
{
    /// <summary>
    /// The random part keeps test cases and parallel runs of the suite from sharing files, as each
    /// test instance makes its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "audio-decode-" + Guid.NewGuid().ToString("N"));

    public CompressedDecodingTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind instead of
        // failing the test, and the base class is still disposed.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }

    [FfmpegTheory("libvorbis")]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Ogg_vorbis_decodes_to_the_encoded_sine(int channels, int rate) =>
        DecodesSine("libvorbis", "ogg", channels, rate, lengthTolerance: 0.01);

    // MP3 frames add the encoder's delay and padding, some tens of milliseconds.
    [FfmpegTheory("libmp3lame")]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Mp3_decodes_to_the_encoded_sine(int channels, int rate) =>
        DecodesSine("libmp3lame", "mp3", channels, rate, lengthTolerance: 0.1);

    /// <summary>
    /// Both codecs share these checks and differ in how much longer than 0.5 s the clip may get:
    /// 0.01 s for Vorbis, 0.1 s for MP3 with its padding.
    /// </summary>
    private void DecodesSine(string encoder, string extension, int channels, int rate, double lengthTolerance)
    {
        var path = Path.Combine(_folder, $"sine.{extension}");
        Ffmpeg.Sine(path, encoder, channels, rate);

        var clip = AudioClip.LoadFromFile(path);

        Assert.NotNull(clip);
        Assert.Equal("sine", clip.name);
        Assert.Equal(AudioDataLoadState.Loaded, clip.loadState);
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, clip.loadType);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        Assert.InRange(clip.length, 0.5 - 0.001, 0.5 + lengthTolerance);
        // The pitch survives decoding: count rising zero crossings of the first channel over 0.2 s.
        var data = new float[clip.samples * channels];
        clip.GetData(data, 0);
        // Skips the first 0.1 s, where encoder delay could leave silence. At 44100 Hz the window
        // runs from frame 4410 for 8820 frames, ending at 0.3 s and so well inside the clip.
        var from = rate / 10;
        var frames = rate / 5;
        var crossings = 0;
        // Starts one frame late because each pass also looks at the frame before it.
        for (var i = from + 1; i < from + frames; i++)
        {
            // Samples are interleaved, so multiplying by the channel count stays on the first
            // channel. A sample of exactly 0 counts as risen, which keeps a crossing through it
            // from being missed or counted twice.
            if (data[(i - 1) * channels] < 0 && data[i * channels] >= 0) crossings++;
        }
        // The range centres on 88 crossings in 0.2 s, that is 440 Hz, with a margin of three for
        // the window's edges and codec error. A wrong rate or mixed-up channels would fall far
        // outside it.
        Assert.InRange(crossings, 85, 91);
        // The lower bound rules out near silence, and the upper one lets lossy decoding overshoot
        // full scale slightly.
        Assert.InRange(data.Max(), 0.05f, 1.01f);
    }

    [Theory]
    [InlineData("noise.ogg")]
    [InlineData("noise.mp3")]
    [InlineData("noise.wav")]
    [InlineData("noise.bin")]
    public void Undecodable_files_give_null_and_one_log_line(string file)
    {
        var path = Path.Combine(_folder, file);
        var noise = new byte[3000];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        noise[0] = 0x11; // no accidental frame sync
        File.WriteAllBytes(path, noise);
        using var log = new LogCapture();

        Assert.Null(AudioClip.LoadFromFile(path));

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Warning, line.Type);
        Assert.StartsWith($"[AudioClip] cannot load '{Path.GetFileNameWithoutExtension(file)}': ", line.Message);
    }

    [Fact]
    public void A_missing_file_gives_null_and_names_the_path()
    {
        var path = Path.Combine(_folder, "absent.wav");
        using var log = new LogCapture();

        Assert.Null(AudioClip.LoadFromFile(path));

        var line = Assert.Single(log.Lines);
        // The full path is required here, not just the clip name, so the log shows where the file
        // was looked for.
        Assert.Contains(path, line.Message);
    }
}
