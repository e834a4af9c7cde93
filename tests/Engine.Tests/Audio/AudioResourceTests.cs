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
        Assert.Equal(2, clip.samples);
        Assert.Null(Resources.Load<TextAsset>("Audio/UI/click"));
    }

    [Fact]
    public void A_packaged_aac_file_fails_with_the_decoder_reason()
    {
        PutResource("Audio/voice.m4a", [0, 0, 0, 0x20, .. "ftypM4A "u8, 0, 0, 0, 0]);
        using var log = new LogCapture();

        Assert.Null(Resources.Load<AudioClip>("Audio/voice"));

        Assert.True(log.Has(LogType.Warning, "AAC/M4A audio is not supported"), string.Join("\n", log.Lines));
    }
}
