/*
 * Writes sound files into the application's resources folder and loads them back through Resources
 * by path without extension, covering a WAV and a streamed M4A.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public sealed class AudioResourceTests : AudioTestBase
{
    private static string PutResource(string relative, byte[] bytes)
    {
        var path = Path.Join(Path.GetFullPath(Application.resourcesPath), relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Packaged_sound_files_load_as_clips_by_path_without_extension()
    {
        PutResource("Audio/UI/click.wav", WavWriter.Build([0.5f, -0.5f, 0.25f, -0.25f], 2, 22050, 16));

        var clip = Resources.Load<AudioClip>("Audio/UI/click");

        Assert.NotNull(clip);
        Assert.Equal(2, clip.channels);
        Assert.Equal(22050, clip.frequency);
        // Four interleaved values over two channels make two samples, because the count is per
        // channel.
        Assert.Equal(2, clip.samples);
        Assert.Null(Resources.Load<TextAsset>("Audio/UI/click"));
    }

    [AacFact]
    public void A_packaged_m4a_file_loads_as_a_streamed_clip()
    {
        // The empty file is there to create the folder; ffmpeg then overwrites it with half a
        // second of sound.
        var path = PutResource("Audio/voice.m4a", []);
        Ffmpeg.Sine(path, "aac", 1, 44100);

        var clip = Resources.Load<AudioClip>("Audio/voice");

        Assert.NotNull(clip);
        Assert.Equal(AudioClipLoadType.Streaming, clip.loadType);
        Assert.InRange(clip.length, 0.4f, 0.65f);
    }
}
