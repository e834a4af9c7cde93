/*
 * Checks how a line's voice starts, outlasts its text, pauses and stops. Tests write WAV files
 * into the package, start a group that names them, and move the playhead with At before looking at
 * the AudioSource. Two clocks are at work: lines follow the Time a test sets, while the voice
 * advances with the frames run.
 */
using Engine;
using Engine.UI;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Game.Tests.Subtitles;

public class SubtitleVoiceTests : SubtitleTestBase
{
    /// <summary>
    /// Lines name only "one.mp3", yet the file written here is "one.wav": the loader has to find
    /// both the folder and the real extension.
    /// </summary>
    private const string VoiceFile = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/";
    private readonly ScriptedSubtitleController controller;

    public SubtitleVoiceTests()
    {
        controller = new GameObject("Subtitles").AddComponent<ScriptedSubtitleController>();
        controller.Initialize(NewRect("SubtitleContainer", null, 1000, 300), null);
        controller.Playing = true;
    }

    private AudioSource Voice => controller.audioSource!;

    /// <summary>
    /// One frame is enough for the controller to react to the new time; more frames let a voice run
    /// on while the playhead stands still.
    /// </summary>
    private void At(double time, int frames = 1)
    {
        controller.Time = time;
        Host.Step(frames);
    }

    [Fact]
    public void Each_line_starts_its_own_voice_through_the_asset_loader()
    {
        WriteVoice(VoiceFile + "one.wav", 0.5);
        WriteVoice(VoiceFile + "two.wav", 0.5);
        controller.StartSubtitles(Group(Line(1, 1, "一", "one.mp3"), Line(3, 1, "二", "two.mp3")));

        At(0.5);
        Assert.False(Voice.isPlaying);
        At(1.1);
        Assert.True(Voice.isPlaying);
        Assert.Equal("one", Voice.clip!.name);
        Assert.True(Log.Has("【字幕系统】播放音频 - 节点：clip_a，音频：one.mp3"));

        // 60 frames are about a second, which outlasts the 0.5 s voice before the second line is
        // due.
        At(2.5, 60);
        Assert.False(Voice.isPlaying);
        At(3.1);
        Assert.True(Voice.isPlaying);
        Assert.Equal("two", Voice.clip!.name);
    }

    [Fact]
    public void A_voice_still_speaking_is_not_cut_and_the_next_line_goes_without_one()
    {
        WriteVoice(VoiceFile + "long.wav", 5);
        WriteVoice(VoiceFile + "two.wav", 0.5);
        // The first line's text ends at 1.5, but its voice lasts 5 s and is still running when the
        // second line comes at 2.
        controller.StartSubtitles(Group(Line(1, 0.5f, "一", "long.mp3"), Line(2, 1, "二", "two.mp3")));

        At(1.1);
        At(2.1);

        Assert.Equal("二", controller.subtitleText!.text);
        Assert.True(Voice.isPlaying);
        Assert.Equal("long", Voice.clip!.name);
        Assert.False(Log.Has("音频：two.mp3"));
    }

    [Fact]
    public void A_missing_voice_is_logged_and_the_line_shows_without_sound()
    {
        controller.StartSubtitles(Group(Line(1, 1, "无声", "missing.mp3")));

        At(1.1);

        Assert.Equal("无声", controller.subtitleText!.text);
        Assert.False(Voice.isPlaying);
        Assert.True(Log.Has(LogType.Error, "【字幕系统】无法加载音效：missing.mp3"));
    }

    [Fact]
    public void Pause_holds_the_voice_and_resume_carries_it_on()
    {
        WriteVoice(VoiceFile + "long.wav", 5);
        controller.StartSubtitles(Group(Line(1, 4, "一", "long.mp3")));
        // The 30 frames move the voice away from zero, so the later comparisons with this position
        // mean something.
        At(1.1, 30);
        var before = Voice.time;

        // Pause holds the voice and Playing = false holds the line; the scripted controller does
        // not link the two, so the test sets both.
        controller.Pause();
        controller.Playing = false;
        Host.Step(60);

        Assert.False(Voice.isPlaying);
        Assert.Equal(before, Voice.time, 2);
        Assert.Equal("一", controller.subtitleText!.text);

        controller.Resume();
        controller.Playing = true;
        Host.Step(30);

        Assert.True(Voice.isPlaying);
        Assert.True(Voice.time > before);
    }

    [Fact]
    public void Stopping_the_subtitles_stops_the_voice()
    {
        WriteVoice(VoiceFile + "long.wav", 5);
        controller.StartSubtitles(Group(Line(1, 4, "一", "long.mp3")));
        At(1.1);
        Assert.True(Voice.isPlaying);

        controller.StopSubtitles();
        // A resume after a stop must not bring the voice back, as it would after a pause.
        controller.Resume();

        Assert.False(Voice.isPlaying);
        Assert.Equal("", controller.subtitleText!.text);
    }
}
