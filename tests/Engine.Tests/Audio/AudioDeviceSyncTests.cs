/*
 * Swaps the real sound output for a device that records its voices, then checks what an audio
 * source asks of it. Each test sets properties or calls playback methods on a source, steps the
 * host where time must pass, and reads the result from the voices in _device. Voices are listed in
 * order of creation, so the indexes in the assertions depend on the order of the play calls. The
 * audio settings are static, so the constructor sets them for each test and the base class puts
 * them back on disposal.
 */
namespace Engine.Tests.Audio;

/// <summary>What sources ask of a device: checked against a device that records its voices.</summary>
public sealed class AudioDeviceSyncTests : AudioTestBase
{
    private readonly RecordingDevice _device = new();

    /// <summary>
    /// The base constructor has already forced silence and cleared the override, so both must be
    /// set again here or no voice would be created.
    /// </summary>
    public AudioDeviceSyncTests()
    {
        AudioSettings.forceSilent = false;
        AudioSettings.DeviceOverride = _device;
    }

    [Fact]
    public void Forcing_silence_overrides_any_device()
    {
        Assert.False(AudioSettings.isSilent);
        var source = Source(Clip(1));
        source.Play();
        // The voice is there before any host step, so Play itself asks the device for it.
        Assert.Single(_device.Voices);

        AudioSettings.forceSilent = true;
        Host.Step();

        Assert.True(AudioSettings.isSilent);
        Assert.True(_device.Voices[0].Disposed);
        // Losing the voice does not end playback: the source still counts as playing while silent.
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void A_voice_follows_play_pause_and_stop()
    {
        var source = Source(Clip(1));
        source.loop = true;
        source.volume = 0.5f;
        source.pitch = 1.5f;

        source.Play();
        var voice = Assert.Single(_device.Voices);
        Assert.Equal(VoiceState.Playing, voice.State);
        Assert.Equal(0, voice.RequestedFrame);
        Assert.True(voice.Loop);
        // A new voice holds NaN for volume and pitch, so these values can only have come from the
        // source.
        Assert.Equal(0.5f, voice.Volume);
        Assert.Equal(1.5f, voice.Pitch);

        source.Pause();
        Assert.Equal(VoiceState.Paused, voice.State);
        source.UnPause();
        Assert.Equal(VoiceState.Playing, voice.State);

        // The loop flag must reach the voice that is already playing, without a step or a new
        // voice.
        source.loop = false;
        Assert.False(voice.Loop);
        source.Stop();
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void Listener_volume_and_pause_reach_the_voices_that_heed_them()
    {
        var music = Source(Clip(2), "music");
        var video = Source(Clip(2), "video");
        video.ignoreListenerPause = true;
        video.ignoreListenerVolume = true;
        music.Play();
        video.Play();
        Host.Step();

        AudioListener.volume = 0.25f;
        AudioListener.pause = true;
        Host.Step();

        var (musicVoice, videoVoice) = (_device.Voices[0], _device.Voices[1]);
        Assert.Equal(0.25f, musicVoice.Volume);
        Assert.Equal(1f, videoVoice.Volume);
        Assert.Equal(VoiceState.Paused, musicVoice.State);
        Assert.Equal(VoiceState.Playing, videoVoice.State);

        // No step follows, so lifting the listener pause has to resume the voice at once.
        AudioListener.pause = false;
        Assert.Equal(VoiceState.Playing, musicVoice.State);
    }

    [Fact]
    public void A_seek_replaces_the_voice_with_one_from_the_new_position()
    {
        var source = Source(Clip(2));
        source.Play();
        Run(0.2);

        // Clips here run at 1000 frames a second, so 1.2 s must become a request for frame 1200.
        source.time = 1.2f;

        Assert.Equal(2, _device.Voices.Count);
        Assert.True(_device.Voices[0].Disposed);
        Assert.Equal(1200, _device.Voices[1].RequestedFrame);
        Assert.Equal(VoiceState.Playing, _device.Voices[1].State);
    }

    [Fact]
    public void The_position_follows_where_the_device_really_started()
    {
        // This device plays starts within 100 frames from the beginning instead.
        _device.SnapBelow = 100;
        var source = Source(Clip(2));
        // Four steps of 0.1 s end before the 0.45 s delay does, so no voice exists yet. The fifth
        // reaches 0.5 s, 0.05 s late, hence the request for frame 50. The device starts at 0
        // instead, and the source must report 0, not 0.05.
        source.PlayDelayed(0.45f);
        Run(0.4);
        Assert.Empty(_device.Voices);

        Run(0.1);

        var voice = Assert.Single(_device.Voices);
        Assert.Equal(50, voice.RequestedFrame);
        Assert.Equal(0f, source.time, 3);
    }

    [Fact]
    public void One_shots_get_voices_of_their_own_that_end_with_them()
    {
        var source = Source(Clip(2));
        source.volume = 0.8f;
        source.Play();
        source.PlayOneShot(Clip(0.2, "blip"), 0.5f);

        var shot = _device.Voices[1];
        Assert.Equal("blip", shot.Clip.name);
        // The source volume of 0.8 times the shot's scale of 0.5 gives 0.4.
        Assert.Equal(0.4f, shot.Volume, 5);
        Assert.False(shot.Loop);

        Run(0.3);
        Assert.True(shot.Disposed);
        Assert.False(_device.Voices[0].Disposed);
        Assert.True(_device.Updates > 0);
    }

    [Fact]
    public void A_clip_the_device_refuses_plays_silently_without_asking_again()
    {
        _device.Refuse = true;
        var source = Source(Clip(1));

        source.Play();
        Run(0.5);

        // Five steps pass after the refusal, and the count must stay at the one request made by
        // Play.
        Assert.Equal(1, _device.Requests);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);
    }

    [Fact]
    public void Disabling_the_source_releases_its_voices()
    {
        var source = Source(Clip(2));
        source.Play();
        source.PlayOneShot(Clip(2));

        source.gameObject.SetActive(false);

        Assert.All(_device.Voices, v => Assert.True(v.Disposed));
    }

    private enum VoiceState { Created, Playing, Paused }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<RecordingVoice> Voices { get; } = new();
        public int SnapBelow { get; set; }
        public bool Refuse { get; set; }
        public int Requests { get; private set; }
        public int Updates { get; private set; }

        public IAudioVoice? CreateVoice(AudioClip clip, int startFrame, bool loop)
        {
            // Counted before the refusal, so refused requests show up in Requests though they add
            // nothing to Voices.
            Requests++;
            if (Refuse) return null;
            // Keeps both the frame asked for and the frame really used: with SnapBelow at 100, a
            // request for 50 starts at 0, while one for 1200 is left as it is.
            var voice = new RecordingVoice(clip, startFrame, startFrame < SnapBelow ? 0 : startFrame) { Loop = loop };
            Voices.Add(voice);
            return voice;
        }

        public void Update() => Updates++;
    }

    private sealed class RecordingVoice(AudioClip clip, int requested, int start) : IAudioVoice
    {
        public AudioClip Clip { get; } = clip;
        public int RequestedFrame { get; } = requested;
        public int StartFrame { get; } = start;
        /// <summary>
        /// Starts as Created, the enum's zero value, so a voice that was never told to play can be
        /// told from a playing one.
        /// </summary>
        public VoiceState State { get; private set; }
        public bool Disposed { get; private set; }
        public float Volume { get; set; } = float.NaN;
        public float Pitch { get; set; } = float.NaN;
        public bool Loop { get; set; }

        public void Play() => State = VoiceState.Playing;
        public void Pause() => State = VoiceState.Paused;
        public void Resume() => State = VoiceState.Playing;
        public void Pump() { }
        public void Dispose() => Disposed = true;
    }
}
