using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>A fresh host per test with sound forced off, so sources run on the manual clock alone.</summary>
public abstract class AudioTestBase : EngineTestBase
{
    /// <summary>Frame length used by the tests, so that positions come out as round numbers.</summary>
    protected const double Frame = 0.1;

    protected AudioTestBase()
    {
        AudioSettings.forceSilent = true;
        AudioSettings.DeviceOverride = null;
    }

    public override void Dispose()
    {
        AudioSettings.DeviceOverride = null;
        AudioSettings.forceSilent = true;
        base.Dispose();
    }

    /// <summary>A mono clip of <paramref name="seconds"/> at 1 kHz: one frame per millisecond.</summary>
    protected static AudioClip Clip(double seconds, string name = "clip")
    {
        var clip = AudioClip.Create(name, (int)Math.Round(seconds * 1000), 1, 1000);
        Assert.NotNull(clip);
        return clip;
    }

    protected static AudioSource Source(AudioClip? clip = null, string name = "source")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        return source;
    }

    protected void Run(double seconds) => Host.Step((int)Math.Round(seconds / Frame), Frame);
}

/// <summary>Writes RIFF/WAVE files sample by sample, the way an encoder would.</summary>
public static class WavWriter
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;

    /// <summary>A WAV of <paramref name="samples"/> (interleaved, -1..1) in the given encoding.</summary>
    public static byte[] Build(float[] samples, int channels, int rate, int bits, ushort format = Pcm,
        bool extensible = false, byte[]? chunkBeforeData = null)
    {
        var data = Encode(samples, bits, format);
        var fmt = new MemoryStream();
        var w = new BinaryWriter(fmt);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 2 ? 3u : 4u);
            w.Write(format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        var chunks = new List<(string, byte[])> { ("fmt ", fmt.ToArray()) };
        if (chunkBeforeData != null) chunks.Add(("LIST", chunkBeforeData));
        chunks.Add(("data", data));
        return Riff(chunks);
    }

    /// <summary>A RIFF/WAVE file made of the given chunks, each padded to an even size.</summary>
    public static byte[] Riff(IEnumerable<(string Id, byte[] Body)> chunks)
    {
        var body = new MemoryStream();
        body.Write("WAVE"u8);
        foreach (var (id, bytes) in chunks)
        {
            body.Write(Encoding.ASCII.GetBytes(id));
            body.Write(BitConverter.GetBytes(bytes.Length));
            body.Write(bytes);
            if (bytes.Length % 2 == 1) body.WriteByte(0);
        }
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        file.Write(BitConverter.GetBytes((int)body.Length));
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }

    /// <summary>A format chunk body with every field given, for headers no encoder would write.</summary>
    public static byte[] FormatChunk(ushort format, ushort channels, int rate, ushort blockAlign, ushort bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return b;
    }

    private static byte[] Encode(float[] samples, int bits, ushort format)
    {
        var bytesPer = bits / 8;
        var data = new byte[samples.Length * bytesPer];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPer, bytesPer);
            var v = samples[i];
            if (format == Float)
            {
                if (bits == 32) BinaryPrimitives.WriteSingleLittleEndian(s, v);
                else BinaryPrimitives.WriteDoubleLittleEndian(s, v);
                continue;
            }
            var full = Math.Pow(2, bits - 1);
            var q = (long)Math.Clamp(Math.Round(v * full), -full, full - 1);
            switch (bits)
            {
                case 8: s[0] = (byte)(q + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(s, (short)q); break;
                case 24: s[0] = (byte)q; s[1] = (byte)(q >> 8); s[2] = (byte)(q >> 16); break;
                default: BinaryPrimitives.WriteInt32LittleEndian(s, (int)q); break;
            }
        }
        return data;
    }
}

/// <summary>Makes small compressed test files with the system's ffmpeg.</summary>
public static class Ffmpeg
{
    private static readonly Lazy<string?> Encoders = new(() => Run("-hide_banner -encoders", out var output) ? output : null);

    public static bool HasEncoder(string encoder) =>
        Encoders.Value?.Split('\n').Any(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == encoder) == true;

    /// <summary>Encodes <paramref name="seconds"/> of a 440 Hz sine into <paramref name="path"/>.</summary>
    public static void Sine(string path, string encoder, int channels, int rate, double seconds = 0.5)
    {
        var duration = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var ok = Run($"-hide_banner -loglevel error -y -f lavfi -i sine=frequency=440:duration={duration}:sample_rate={rate} -ac {channels} -c:a {encoder} \"{path}\"", out var output);
        Assert.True(ok && File.Exists(path), $"ffmpeg failed: {output}");
    }

    private static bool Run(string arguments, out string output)
    {
        try
        {
            var info = new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEnd();
            process.WaitForExit();
            output = stdout.Result + stderr;
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output = e.Message;
            return false;
        }
    }
}

/// <summary>A theory that is skipped, with the reason shown, when ffmpeg lacks the encoder it needs.</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute(string encoder)
    {
        if (!Ffmpeg.HasEncoder(encoder)) Skip = $"ffmpeg with the '{encoder}' encoder is not installed; these decoding cases were not run";
    }
}

/// <summary>A test of libVLC-played AAC, skipped with the reason when ffmpeg cannot make AAC or libVLC is missing.</summary>
public sealed class AacFactAttribute : FactAttribute
{
    public AacFactAttribute() => Skip = AacFiles.Unavailable;
}

/// <summary>The theory form of <see cref="AacFactAttribute"/>.</summary>
public sealed class AacTheoryAttribute : TheoryAttribute
{
    public AacTheoryAttribute() => Skip = AacFiles.Unavailable;
}

public static class AacFiles
{
    private static readonly Lazy<string?> Reason = new(() =>
    {
        if (!Ffmpeg.HasEncoder("aac")) return "ffmpeg with the 'aac' encoder is not installed; the AAC cases were not run";
        return Engine.Video.VlcRuntime.TryGet(out var failure) == null ? $"libVLC is missing ({failure}); the AAC cases were not run" : null;
    });

    public static string? Unavailable => Reason.Value;
}
