/*
 * Turns audio clips into sound on the device, with the choice between two kinds of voice made in
 * CreateVoice. A source creates a voice, sets its volume and pitch, calls Play, pumps it each
 * frame and finally disposes it, while Update runs once per frame to drop buffers whose clip is
 * destroyed or changed. Shared buffers are counted: a BufferVoice adds a user when built and
 * releases it when disposed, and a retired buffer is freed when its count is zero. Both paths
 * convert float samples through Pcm16.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;

namespace Engine;

/// <summary>
/// OpenAL output through MonoGame. A decoded clip becomes one 16-bit <see cref="SoundEffect"/> buffer
/// shared by all its voices; a voice from the clip's start is a <see cref="SoundEffectInstance"/>
/// (gapless loops by the device itself). Streaming clips and starts part-way into a clip go through a
/// <see cref="DynamicSoundEffectInstance"/> fed from the clip's samples, since a buffered instance can
/// only start at the beginning. Main thread only.
/// </summary>
internal sealed class MonoGameAudioDevice : IAudioDevice
{
    /// <summary>Starts closer than this to the beginning use the shared buffer from frame 0.</summary>
    private const double SnapToStartSeconds = 0.05;

    private readonly Dictionary<AudioClip, SharedBuffer> _buffers = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Clips the device has turned down; checking here first keeps a failed creation from being
    /// retried and logged again.
    /// </summary>
    private readonly HashSet<AudioClip> _refused = new(ReferenceEqualityComparer.Instance);
    private bool _warnedLimit;

    private MonoGameAudioDevice() { }

    public static MonoGameAudioDevice? TryOpen(out string reason)
    {
        try
        {
            // Failing here, rather than at the first sound, lets the caller fall back to silence:
            // any exception becomes null plus a reason.
            SoundEffect.Initialize();
            reason = string.Empty;
            return new MonoGameAudioDevice();
        }
        catch (Exception e)
        {
            // NoAudioHardwareException without a device; DllNotFound or type-load errors without OpenAL.
            reason = e.InnerException?.Message ?? e.Message;
            return null;
        }
    }

    public IAudioVoice? CreateVoice(AudioClip clip, int startFrame, bool loop)
    {
        if (_refused.Contains(clip)) return null;
        try
        {
            // At 44100 Hz the snap limit is 2205 frames: a start at 2205 takes the shared buffer
            // from frame 0, one at 2206 streams. The voice's StartFrame tells the source, which
            // re-anchors its clock when the two differ.
            if (clip.loadType == AudioClipLoadType.Streaming || startFrame > clip.frequency * SnapToStartSeconds)
            {
                // The clamp keeps the start on an existing frame, or at 0 for a clip without
                // samples.
                return new StreamVoice(clip, Math.Clamp(startFrame, 0, Math.Max(0, clip.samples - 1)), loop);
            }
            var buffer = BufferFor(clip);
            return new BufferVoice(buffer, loop);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NoAudioHardwareException)
        {
            // Sample rates outside 8-48 kHz, for one, are refused by the device.
            _refused.Add(clip);
            PlatformLog.LogWarning($"[Audio] '{clip.name}' cannot be played on the device ({e.Message}); it plays silently");
            // On null the source marks its playhead as refused and lets the clock run on without a
            // voice.
            return null;
        }
    }

    internal void WarnPlayLimit()
    {
        if (_warnedLimit) return;
        _warnedLimit = true;
        PlatformLog.LogWarning("[Audio] the device is out of voices; further sounds play silently until some end");
    }

    public void Update()
    {
        // MonoGame raises BufferNeeded and recycles finished instances from this call. An
        // exception is logged so that the buffer sweep below still runs.
        try { FrameworkDispatcher.Update(); }
        catch (Exception e) { PlatformLog.LogException(e); }
        if (_buffers.Count == 0) return;
        List<AudioClip>? gone = null;
        foreach (var (clip, buffer) in _buffers)
        {
            // A destroyed clip is dropped even while voices use its buffer, since Retire leaves
            // the disposal to the last of them; a changed clip waits here until its buffer is
            // idle.
            if (clip.IsDestroyed) (gone ??= new List<AudioClip>()).Add(clip);
            else if (buffer.Users == 0 && buffer.Version != clip.Version) (gone ??= new List<AudioClip>()).Add(clip);
        }
        if (gone == null) return;
        foreach (var clip in gone)
        {
            _buffers[clip].Retire();
            _buffers.Remove(clip);
            _refused.Remove(clip);
        }
    }

    private SharedBuffer BufferFor(AudioClip clip)
    {
        if (_buffers.TryGetValue(clip, out var buffer))
        {
            if (buffer.Version == clip.Version) return buffer;
            // Voices already playing keep the old samples until they are disposed; new ones get a
            // buffer built from the current version.
            buffer.Retire();
            _buffers.Remove(clip);
        }
        // Each float becomes two bytes, so one second of 44100 Hz stereo, 88200 floats, takes
        // 176400 bytes.
        var pcm = new byte[clip.Data.Length * 2];
        Pcm16.Write(clip.Data, 0, clip.Data.Length, pcm, 0);
        var effect = new SoundEffect(pcm, clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.name };
        buffer = new SharedBuffer(effect, clip.Version, this);
        _buffers[clip] = buffer;
        return buffer;
    }

    /// <summary>
    /// MonoGame expresses pitch in octaves: rate 1 gives 0, 2 gives 1 and 0.5 gives -1. The small
    /// floor keeps the logarithm finite for zero or negative rates.
    /// </summary>
    internal static float ToXnaPitch(float rate) => Math.Clamp(MathF.Log2(Math.Max(rate, 1e-3f)), -1f, 1f);

    /// <summary>A clip's device buffer; disposed once it is stale and no voice uses it.</summary>
    private sealed class SharedBuffer(SoundEffect effect, int version, MonoGameAudioDevice device)
    {
        private bool _retired;
        public SoundEffect Effect { get; } = effect;
        public int Version { get; } = version;
        public int Users { get; set; }
        public MonoGameAudioDevice Device { get; } = device;

        public void Retire()
        {
            _retired = true;
            if (Users == 0) Effect.Dispose();
        }

        public void Release()
        {
            if (--Users == 0 && _retired) Effect.Dispose();
        }
    }

    private sealed class BufferVoice : IAudioVoice
    {
        private readonly SharedBuffer _buffer;
        private readonly SoundEffectInstance _instance;
        private bool _disposed;

        public BufferVoice(SharedBuffer buffer, bool loop)
        {
            _buffer = buffer;
            _instance = buffer.Effect.CreateInstance();
            _instance.IsLooped = loop;
            // Counted only once the instance exists, so a failed creation leaves no user behind to
            // keep the buffer alive.
            buffer.Users++;
        }

        public int StartFrame => 0;
        public float Volume { set => _instance.Volume = Math.Clamp(value, 0f, 1f); }
        public float Pitch { set => _instance.Pitch = ToXnaPitch(value); }
        public bool Loop { set { if (_instance.IsLooped != value) _instance.IsLooped = value; } }

        public void Play()
        {
            // When no device voice is free the sound stays unheard, but this object remains valid
            // and the source's clock carries on.
            try { _instance.Play(); }
            catch (InstancePlayLimitException) { _buffer.Device.WarnPlayLimit(); }
        }

        public void Pause() => _instance.Pause();

        public void Resume()
        {
            // Only a paused instance is resumed; one that has already ended could otherwise start
            // over.
            if (_instance.State == SoundState.Paused) _instance.Resume();
        }

        public void Pump() { }

        public void Dispose()
        {
            // A second call must not lower the user count again.
            if (_disposed) return;
            _disposed = true;
            _instance.Stop(true);
            _instance.Dispose();
            // Released last, because this may dispose the effect the instance was made from.
            _buffer.Release();
        }
    }

    /// <summary>Feeds a clip's samples in short 16-bit chunks, wrapping for loops.</summary>
    private sealed class StreamVoice : IAudioVoice
    {
        private const int ChunkFrames = 4096;
        /// <summary>
        /// Three chunks of 4096 frames are 12288 frames, about 0.28 seconds at 44100 Hz and normal
        /// rate.
        /// </summary>
        private const int QueuedChunks = 3;

        private readonly AudioClip _clip;
        private readonly DynamicSoundEffectInstance _instance;
        private readonly byte[] _chunk;
        /// <summary>
        /// Next frame to queue, which runs ahead of the frame being heard.
        /// </summary>
        private int _cursor;
        private bool _loop;
        private bool _ended;
        private bool _disposed;

        public StreamVoice(AudioClip clip, int startFrame, bool loop)
        {
            _clip = clip;
            _cursor = startFrame;
            _loop = loop;
            _instance = new DynamicSoundEffectInstance(clip.frequency, clip.channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            _chunk = new byte[ChunkFrames * clip.channels * 2];
            // Refills come from this event as well as from the source's per-frame call; whichever
            // comes second finds the queue full and adds nothing.
            _instance.BufferNeeded += (_, _) => Pump();
            StartFrame = startFrame;
        }

        public int StartFrame { get; }
        public float Volume { set => _instance.Volume = Math.Clamp(value, 0f, 1f); }
        public float Pitch { set => _instance.Pitch = ToXnaPitch(value); }
        public bool Loop { set => _loop = value; }

        public void Play()
        {
            // Queues samples first so that playback starts with data.
            Pump();
            _instance.Play();
        }

        public void Pause() => _instance.Pause();

        public void Resume()
        {
            if (_instance.State == SoundState.Paused) _instance.Resume();
        }

        public void Pump()
        {
            if (_disposed) return;
            while (!_ended && _instance.PendingBufferCount < QueuedChunks) SubmitChunk();
        }

        /// <summary>
        /// With 10000 frames and the cursor at 8192, a looping clip copies 1808 frames, wraps,
        /// copies 2288 more and leaves the cursor at 2288. Without looping, the 1808 frames go out
        /// as a short last chunk and the voice is marked ended.
        /// </summary>
        private void SubmitChunk()
        {
            var channels = _clip.channels;
            var total = _clip.samples;
            var data = _clip.Data;
            var written = 0;
            while (written < ChunkFrames)
            {
                if (_cursor >= total)
                {
                    // The zero check matters for a looping empty clip, which would otherwise wrap
                    // forever without writing a frame.
                    if (!_loop || total == 0)
                    {
                        _ended = true;
                        break;
                    }
                    _cursor = 0;
                }
                var frames = Math.Min(ChunkFrames - written, total - _cursor);
                Pcm16.Write(data, _cursor * channels, frames * channels, _chunk, written * channels * 2);
                _cursor += frames;
                written += frames;
            }
            if (written > 0) _instance.SubmitBuffer(_chunk, 0, written * channels * 2);
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _instance.Stop();
            _instance.Dispose();
        }
    }
}

internal static class Pcm16
{
    /// <summary>Writes <paramref name="count"/> floats as little-endian 16-bit samples.</summary>
    public static void Write(float[] source, int offset, int count, byte[] target, int targetOffset)
    {
        for (var i = 0; i < count; i++)
        {
            // Clamping keeps samples beyond full scale from wrapping round to the opposite sign; 1
            // becomes 32767 and -1 becomes -32767.
            var value = (int)MathF.Round(Math.Clamp(source[offset + i], -1f, 1f) * 32767f);
            target[targetOffset++] = (byte)value;
            target[targetOffset++] = (byte)(value >> 8);
        }
    }
}
