/*
 * Checks playback of audio sources with sound forced off, so that positions depend only on the
 * steps the tests run. The classes cover the main clip, one-shots, the listener's global pause and
 * volume, and how a source follows the life of its owner. A typical test builds a source with the
 * base class helpers, advances time with Run in frames of 0.1 s, and compares the position. Clips
 * have 1000 samples a second, so times and sample positions convert directly.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

public sealed class AudioSourcePlaybackTests : AudioTestBase
{
    [Fact]
    public void Time_follows_real_time_even_when_game_time_is_frozen()
    {
        var source = Source(Clip(2));
        // Stops scaled game time; the position must still advance by the 0.5 s of real time that
        // Run supplies.
        Time.timeScale = 0f;

        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        Run(0.5);

        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);
        Assert.InRange(source.timeSamples, 499, 501);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end()
    {
        var source = Source(Clip(1));
        source.Play();

        Run(0.9);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 3);

        // This brings the total to 1.1 s on a 1 s clip, so the source has stopped and its position
        // is back at 0.
        Run(0.2);
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_looping_clip_wraps_and_turning_loop_off_finishes_the_current_pass()
    {
        var source = Source(Clip(1));
        source.loop = true;
        source.Play();

        // Two full passes of the 1 s clip and half of a third leave the position at 0.5.
        Run(2.5);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        // Turning loop off keeps the position within the current pass: 0.5 + 0.4 gives 0.9, and
        // the next 0.2 s crosses the end and stops the source.
        source.loop = false;
        Run(0.4);
        Assert.True(source.isPlaying);
        Assert.Equal(0.9f, source.time, 3);
        Run(0.2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_or_play_go_on_from_it()
    {
        var source = Source(Clip(2));
        source.Play();
        Run(0.3);

        source.Pause();
        Run(0.5);
        Assert.False(source.isPlaying);
        Assert.Equal(0.3f, source.time, 3);

        source.UnPause();
        Run(0.2);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 3);

        source.Pause();
        Run(0.1);
        // On a paused source Play resumes instead of restarting: the position goes on from 0.5 to
        // 0.6. A restart would give 0.1.
        source.Play();
        Run(0.1);
        Assert.Equal(0.6f, source.time, 3);
    }

    [Fact]
    public void Play_on_a_playing_source_restarts_and_stop_rewinds()
    {
        var source = Source(Clip(2));
        source.Play();
        Run(0.4);

        // Unlike on a paused source, Play here starts over, so 0.1 s later the position is 0.1 and
        // not 0.5.
        source.Play();
        Run(0.1);
        Assert.Equal(0.1f, source.time, 3);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        source.Play();
        Run(0.2);
        Assert.Equal(0.2f, source.time, 3);
    }

    [Fact]
    public void Setting_time_seeks_while_playing_and_sets_the_start_while_stopped()
    {
        var source = Source(Clip(2));
        // Set on a stopped source, the time is kept as the start of the next Play, which is why
        // 0.1 s of playback then reads 0.35.
        source.time = 0.25f;
        Assert.Equal(0.25f, source.time, 3);
        Assert.False(source.isPlaying);

        source.Play();
        Run(0.1);
        Assert.Equal(0.35f, source.time, 3);

        source.time = 1.5f;
        Run(0.2);
        Assert.Equal(1.7f, source.time, 3);

        // Sample 100 at 1000 samples a second is 0.1 s.
        source.timeSamples = 100;
        Assert.Equal(0.1f, source.time, 3);

        // Far past the end of the 2 s clip: the setter must accept it, and the source is no longer
        // playing one frame later.
        source.time = 99f;
        Run(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pitch_scales_the_rate_and_a_change_keeps_the_position_reached()
    {
        var source = Source(Clip(3));
        source.Play();
        Run(0.2);

        // Only time after the change runs at the new rate: 0.2 + 0.1 × 2 = 0.4. Applying the pitch
        // to the whole elapsed time would give 0.6.
        source.pitch = 2f;
        Run(0.1);
        Assert.Equal(0.4f, source.time, 3);

        // Values above the upper limit are clamped to 2.
        source.pitch = 10f;
        Assert.Equal(2f, source.pitch);
    }

    [Fact]
    public void A_delayed_play_counts_as_playing_and_starts_after_the_delay()
    {
        var source = Source(Clip(1));

        source.PlayDelayed(0.5f);
        Run(0.3);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        // 0.7 s have now passed since the call; less the 0.5 s delay, that leaves 0.2 s of
        // playback.
        Run(0.4);
        Assert.Equal(0.2f, source.time, 3);
    }

    [Fact]
    public void Changing_the_clip_stops_the_main_clip()
    {
        var source = Source(Clip(1));
        source.Play();
        Run(0.2);

        // No step follows, so assigning a clip must stop playback and rewind at once.
        source.clip = Clip(1, "other");

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Destroying_the_clip_stops_the_source()
    {
        var clip = Clip(1);
        var source = Source(clip);
        source.Play();

        // The source still refers to the destroyed clip, yet must report that it has stopped
        // without waiting for a frame.
        EngineObject.DestroyImmediate(clip);

        Assert.False(source.isPlaying);
    }
}

public sealed class AudioSourceOneShotTests : AudioTestBase
{
    [Fact]
    public void One_shots_overlap_and_leave_the_main_clip_alone()
    {
        var source = Source(Clip(1));
        var blip = Clip(0.3, "blip");
        source.Play();
        Run(0.1);

        // The first blip runs from 0.1 to 0.4 s and the second from 0.3 to 0.6 s. The checks at
        // 0.3, 0.5 and 0.7 s therefore find two, one and none, while the main clip's position
        // advances undisturbed.
        source.PlayOneShot(blip);
        Run(0.2);
        source.PlayOneShot(blip, 0.5f);
        Assert.Equal(2, source.ActiveOneShots);
        Assert.Equal(0.3f, source.time, 3);

        Run(0.2);
        Assert.Equal(1, source.ActiveOneShots);
        Assert.Equal(0.5f, source.time, 3);
        Assert.True(source.isPlaying);

        Run(0.2);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.True(source.isPlaying);
        Assert.Equal(0.7f, source.time, 3);
    }

    [Fact]
    public void A_one_shot_keeps_the_source_playing_after_the_main_clip_ends_and_stop_ends_it()
    {
        var source = Source(Clip(0.2));
        source.Play();
        source.PlayOneShot(Clip(1, "long"));

        // The main clip ended at 0.2 s, so its position is 0, but the 1 s one-shot keeps isPlaying
        // true.
        Run(0.5);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.ActiveOneShots);
    }

    [Fact]
    public void Pause_holds_one_shots_too()
    {
        var source = Source();
        source.PlayOneShot(Clip(0.3));
        Run(0.1);

        source.Pause();
        // Much longer than the 0.3 s clip, so a one-shot that kept running during the pause would
        // be gone by the next check.
        Run(1);
        Assert.Equal(1, source.ActiveOneShots);

        source.UnPause();
        Run(0.1);
        Assert.Equal(1, source.ActiveOneShots);
        // Without the paused second this makes 0.4 s of playback, past the clip's 0.3 s.
        Run(0.2);
        Assert.Equal(0, source.ActiveOneShots);
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_when_it_ends()
    {
        AudioSource.PlayClipAtPoint(Clip(0.3), new Vector3(1, 2, 3), 0.5f);
        var temp = EngineObject.FindFirstObjectByType<AudioSource>();
        Assert.NotNull(temp);
        Assert.Equal(new Vector3(1, 2, 3), temp.transform.position);
        Assert.Equal(0.5f, temp.volume);

        Run(0.2);
        Assert.True(temp.isPlaying);

        Run(0.2);
        // The variable still holds a reference, so this relies on the engine object's own
        // equality, by which a destroyed object equals null.
        Assert.True(temp == null);
    }
}

public sealed class AudioListenerTests : AudioTestBase
{
    [Fact]
    public void The_listener_pause_holds_every_source_but_those_that_ignore_it()
    {
        var held = Source(Clip(2), "music");
        var video = Source(Clip(2), "video");
        video.ignoreListenerPause = true;
        held.Play();
        video.Play();
        Run(0.2);

        AudioListener.pause = true;
        Run(0.3);
        Assert.Equal(0.2f, held.time, 3);
        Assert.Equal(0.5f, video.time, 3);
        // A source held by the listener still counts as playing, whereas one paused by its own
        // Pause does not.
        Assert.True(held.isPlaying);

        AudioListener.pause = false;
        Run(0.1);
        Assert.Equal(0.3f, held.time, 3);
        Assert.Equal(0.6f, video.time, 3);
    }

    [Fact]
    public void Changing_ignore_listener_pause_while_paused_keeps_the_held_position()
    {
        var source = Source(Clip(2));
        source.Play();
        Run(0.2);
        AudioListener.pause = true;
        Run(0.3);

        // Opting out of the listener pause continues from the held 0.2, giving 0.3 after one
        // frame. The 0.3 s spent on hold must not be added, and opting back in freezes the
        // position again.
        source.ignoreListenerPause = true;
        Run(0.1);
        Assert.Equal(0.3f, source.time, 3);

        source.ignoreListenerPause = false;
        Run(0.4);
        Assert.Equal(0.3f, source.time, 3);
    }

    [Fact]
    public void A_source_held_by_the_listener_does_not_reach_its_end()
    {
        var source = Source(Clip(0.5));
        source.PlayOneShot(Clip(0.5));
        source.Play();
        AudioListener.pause = true;

        // Four times the length of both clips, so neither may use up time while held.
        Run(2);

        Assert.True(source.isPlaying);
        Assert.Equal(1, source.ActiveOneShots);
    }

    /// <summary>
    /// The rows cover plain multiplication (0.5 × 0.5 = 0.25), mute, a silent listener, a source
    /// that ignores the listener, and inputs out of range, where the result stays within 0 to 1.
    /// </summary>
    public static TheoryData<float, bool, float, bool, float> Volumes => new()
    {
        // source volume, mute, listener volume, ignore listener volume -> effective
        { 1f, false, 1f, false, 1f },
        { 0.5f, false, 0.5f, false, 0.25f },
        { 0.8f, true, 1f, false, 0f },
        { 0.6f, false, 0f, false, 0f },
        { 0.6f, false, 0.25f, true, 0.6f },
        { 1.5f, false, 2f, false, 1f },
        { -1f, false, 1f, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_effective_volume_combines_source_mute_and_listener(float volume, bool mute, float listener, bool ignoreListener, float expected)
    {
        var source = Source(Clip(1));
        source.volume = volume;
        source.mute = mute;
        source.ignoreListenerVolume = ignoreListener;
        AudioListener.volume = listener;

        Assert.Equal(expected, source.EffectiveVolume, 5);
    }

    [Fact]
    public void One_shots_scale_the_source_volume_and_stay_within_range()
    {
        var source = Source();
        source.volume = 0.8f;
        AudioListener.volume = 0.5f;

        source.PlayOneShot(Clip(1), 0.5f);
        source.PlayOneShot(Clip(1), 4f);

        Assert.Equal(0.2f, source.OneShotVolume(0), 5);
        // 0.8 × 4 × 0.5 is 1.6, clamped to 1. Limiting the scale to 1 beforehand would give 0.4
        // instead.
        Assert.Equal(1f, source.OneShotVolume(1), 5);
    }

    [Fact]
    public void Listener_settings_belong_to_the_running_engine()
    {
        AudioListener.volume = 0.3f;
        AudioListener.pause = true;

        // Creating a second host makes it the running engine, so the static listener properties
        // must read its defaults and not the values set above.
        using var other = new Engine.Hosting.TestHost();

        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioListener.pause);
    }
}

public sealed class AudioSourceLifecycleTests : AudioTestBase
{
    public static TheoryData<string> Endings => new() { "disable", "deactivate", "deactivate parent", "destroy", "destroy object", "destroy parent" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_source_stops_with_its_owner(string ending)
    {
        var parent = new GameObject("parent");
        var source = Source(Clip(2));
        source.transform.SetParent(parent.transform);
        source.Play();
        source.PlayOneShot(Clip(2));
        Run(0.2);

        switch (ending)
        {
            case "disable": source.enabled = false; break;
            case "deactivate": source.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy": EngineObject.Destroy(source); break;
            case "destroy object": EngineObject.Destroy(source.gameObject); break;
            case "destroy parent": EngineObject.DestroyImmediate(parent); break;
        }
        // A frame runs before the checks, so an ending that takes effect only with the next frame
        // is covered as well.
        Host.Step();

        Assert.False(source.isPlaying);
        Assert.Equal(0, source.ActiveOneShots);
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_each_time_the_source_is_enabled()
    {
        var go = new GameObject("music");
        // The object is inactive while the component is added, so playOnAwake cannot act before a
        // clip is assigned. The Source helper is no use here because it turns playOnAwake off.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip(2);
        Assert.True(source.playOnAwake);

        go.SetActive(true);
        Assert.True(source.isPlaying);
        Run(0.5);

        // Enabling again must restart from 0, not go on from the 0.5 s reached before.
        source.enabled = false;
        source.enabled = true;
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);

        source.playOnAwake = false;
        source.enabled = false;
        source.enabled = true;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Play_is_refused_with_a_warning_when_the_source_cannot_sound()
    {
        var disabled = Source(Clip(1), "disabled");
        disabled.enabled = false;
        var empty = Source(null, "empty");
        using var log = new LogCapture();

        disabled.Play();
        disabled.PlayOneShot(Clip(1));
        empty.Play();
        empty.PlayOneShot(null);

        Assert.False(disabled.isPlaying);
        Assert.False(empty.isPlaying);
        // One warning for each of the four refused calls: two on the disabled source, one without
        // a clip and one with a null one-shot.
        Assert.Equal(4, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("[AudioSource]")));
    }
}
