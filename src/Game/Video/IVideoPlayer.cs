using System;
using Engine;
using Engine.Video;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>
    /// The story screen's video player, whatever decodes behind it. Events are multicast and raised on the
    /// main thread; raising one without subscribers does nothing.
    /// </summary>
    public interface IVideoPlayer
    {
        bool IsPlaying { get; }

        bool IsPrepared { get; }

        /// <summary>Playback position, seconds.</summary>
        double CurrentTime { get; }

        /// <summary>Clip length, seconds.</summary>
        double Duration { get; }

        long CurrentFrame { get; }

        long FrameCount { get; }

        bool IsLooping { get; set; }

        /// <summary>Volume 0..1.</summary>
        float Volume { get; set; }

        /// <summary>The engine player behind this one, or none.</summary>
        VideoPlayer? GetVideoPlayer();

        event Action<VideoPlayer?>? OnVideoStarted;

        event Action<VideoPlayer?>? OnVideoFinished;

        event Action<VideoPlayer?>? OnVideoPrepared;

        event Action<VideoPlayer?, string>? OnVideoError;

        /// <summary>Selects an address as the source; does not prepare.</summary>
        void LoadVideoURL(string? url, bool loop, float volume);

        /// <summary>Selects a packaged clip as the source; does not prepare.</summary>
        void LoadVideoClip(VideoClip? clip, bool loop, float volume);

        void Prepare();

        /// <summary>Plays, preparing first when needed.</summary>
        void Play();

        void Pause();

        void Stop();

        void SetTargetTexture(RenderTexture? texture);

        void SetFrame(long frame);

        void SetTime(double time);

        void Initialize();

        void Cleanup();
    }
}
