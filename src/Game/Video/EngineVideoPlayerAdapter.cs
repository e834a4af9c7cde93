/*
 * Wraps one engine video player behind load, play, seek and volume calls, and passes the player's
 * events on as its own. Binding goes through SetVideoPlayer, or the public field followed by
 * Initialize, which sets playback defaults, routes the sound and subscribes the handlers; Cleanup
 * detaches them again. A load call selects the source, loop flag and volume without starting
 * playback. Play then starts a prepared player at once, or begins preparation and leaves the start
 * to a coroutine. With no player bound, queries return defaults and commands change nothing.
 */
using System;
using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Managers;

namespace ZududIvedUdozivavu.Video
{
    /// <summary>
    /// <see cref="IVideoPlayer"/> over the engine's video player. The adapter does not own the player and
    /// never destroys it. The player's sound goes to a dedicated audio source that ignores the listener
    /// pause, so only pausing the video silences it.
    /// </summary>
    public class EngineVideoPlayerAdapter : Behaviour, IVideoPlayer
    {
        public const string HostVideoAudioChildName = "HostVideoAudio";
        private const string Prefix = "【EngineVideoPlayerAdapter】";
        private const float PrepareWaitSeconds = 5f;

        public VideoPlayer? videoPlayer;
        public bool isInitialized;
        /// <summary>
        /// First choice for the sound output: while it is live, ConfigureHostAudio keeps it, even
        /// across a change of player, and hands it to the player now bound.
        /// </summary>
        public AudioSource? hostVideoAudioSource;

        public event Action<VideoPlayer?>? OnVideoStarted;
        public event Action<VideoPlayer?>? OnVideoFinished;
        public event Action<VideoPlayer?>? OnVideoPrepared;
        public event Action<VideoPlayer?, string>? OnVideoError;

        /// <summary>
        /// The members read the player through this property, not the field, because their "is { }"
        /// patterns only test the reference for null.
        /// </summary>
        private VideoPlayer? Player => videoPlayer.OrNull();

        /// <summary>Binds another engine player: the old one is cleaned up, the new one initialised.</summary>
        public void SetVideoPlayer(VideoPlayer? player)
        {
            // Has to run before the field changes, because Cleanup finds the player to detach
            // through that field.
            if (isInitialized) Cleanup();
            videoPlayer = player;
            if (player != null) Initialize();
        }

        public VideoPlayer? GetVideoPlayer() => Player;

        public bool IsPlaying => Player is { } p && p.isPlaying;
        public bool IsPrepared => Player is { } p && p.isPrepared;
        public double CurrentTime => Player is { } p ? p.time : 0;
        public double Duration => Player is { } p ? p.length : 0;
        public long CurrentFrame => Player is { } p ? p.frame : 0;
        public long FrameCount => Player is { } p ? (long)p.frameCount : 0;

        public bool IsLooping
        {
            get => Player is { } p && p.isLooping;
            set
            {
                if (Player is { } p) p.isLooping = value;
            }
        }

        /// <summary>
        /// Even reading the volume first routes the sound, so the value comes from the source that
        /// will be heard. Without a player it reads as 1, full volume.
        /// </summary>
        public float Volume
        {
            get
            {
                var player = Player;
                if (player == null) return 1f;
                ConfigureHostAudio();
                return UsesHostSource(player) ? hostVideoAudioSource!.volume : player.GetDirectAudioVolume(0);
            }
            set
            {
                var player = Player;
                if (player == null) return;
                ConfigureHostAudio();
                ApplyVolume(player, value);
            }
        }

        public void Initialize()
        {
            var player = Player;
            if (player == null)
            {
                LogManager.LogError(Prefix + "videoPlayer为null，无法初始化", LogTag.General);
                return;
            }
            // A second call changes nothing, so settings made since the first, such as looping,
            // survive until Cleanup clears the flag.
            if (isInitialized) return;
            player.renderMode = VideoRenderMode.RenderTexture;
            player.aspectRatio = ChooseAspectRatio();
            player.playOnAwake = false;
            player.isLooping = false;
            player.waitForFirstFrame = false;
            player.skipOnDrop = true;
            ConfigureHostAudio();
            Subscribe(player);
            isInitialized = true;
        }

        /// <summary>A landscape build fits horizontally; a portrait build fits inside on a portrait screen.</summary>
        internal static VideoAspectRatio ChooseAspectRatio()
        {
            // The build's orientation is tested first, so a landscape build ignores the current
            // screen size.
            if (BuildConfigRuntimeData.IsLandscapeOrientation(TapTapChannelHelper.LoadBuildConfig())) return VideoAspectRatio.FitHorizontally;
            // A 1080x1920 screen gives FitInside and 1920x1080 gives FitHorizontally; a square
            // screen also gives FitHorizontally because the comparison is strict.
            return Screen.width < Screen.height ? VideoAspectRatio.FitInside : VideoAspectRatio.FitHorizontally;
        }

        public void Cleanup()
        {
            var player = Player;
            if (player == null) return;
            // Handlers come off before the stop, so nothing the player raises while stopping
            // reaches this adapter's listeners.
            Unsubscribe(player);
            if (player.isPlaying) player.Stop();
            isInitialized = false;
        }

        public void LoadVideoURL(string? url, bool loop, float volume)
        {
            var player = Player;
            if (player == null)
            {
                LogManager.LogError(Prefix + "videoPlayer为null，无法加载视频URL", LogTag.General);
                return;
            }
            if (string.IsNullOrEmpty(url))
            {
                LogManager.LogError(Prefix + "URL为空，无法加载视频", LogTag.General);
                return;
            }
            if (!player.enabled) player.enabled = true;
            // Loading the URL already set skips this block, so the running video is not stopped;
            // only the settings below are applied again.
            if (player.url != url)
            {
                // Drop the old source; late events of it must not reach the new one twice.
                Unsubscribe(player);
                player.Stop();
                Subscribe(player);
            }
            player.source = VideoSource.Url;
            player.url = url;
            player.isLooping = loop;
            player.playOnAwake = false;
            ConfigureHostAudio();
            ApplyVolume(player, volume);
        }

        public void LoadVideoClip(VideoClip? clip, bool loop, float volume)
        {
            var player = Player;
            if (player == null)
            {
                LogManager.LogError(Prefix + "videoPlayer为null，无法加载视频剪辑", LogTag.General);
                return;
            }
            if (clip == null)
            {
                LogManager.LogError(Prefix + "clip为null，无法加载视频", LogTag.General);
                return;
            }
            player.clip = clip;
            player.source = VideoSource.VideoClip;
            player.isLooping = loop;
            player.playOnAwake = false;
            ConfigureHostAudio();
            ApplyVolume(player, volume);
            // Removing before adding leaves exactly one finish handler, whether or not Initialize
            // has already subscribed it; otherwise one ending could be reported twice.
            player.loopPointReached -= HandleLoopPointReached;
            player.loopPointReached += HandleLoopPointReached;
        }

        public void Prepare()
        {
            if (Player is { } p) p.Prepare();
        }

        public void Play()
        {
            var player = Player;
            if (player == null)
            {
                LogManager.LogError(Prefix + "videoPlayer为null，无法播放", LogTag.General);
                return;
            }
            // Leaving early here keeps a repeated call from preparing or restarting a video that
            // is already running.
            if (player.isPlaying) return;
            ConfigureHostAudio();
            if (player.isPrepared)
            {
                player.Play();
                return;
            }
            player.Prepare();
            if (isActiveAndEnabled) StartCoroutine(WaitPreparedAndPlay());
            else player.Play(); // no routine can run here; the engine prepares and plays by itself
        }

        public void Pause()
        {
            if (Player is { isPlaying: true } p) p.Pause();
        }

        public void Stop()
        {
            if (Player is { } p) p.Stop();
        }

        public void SetTargetTexture(RenderTexture? texture)
        {
            if (Player is { } p) p.targetTexture = texture;
        }

        public void SetFrame(long frame)
        {
            if (Player is { } p) p.frame = frame;
        }

        public void SetTime(double time)
        {
            if (Player is { } p) p.time = time;
        }

        /// <summary>Plays once the player is prepared, waiting at most 5 s of real time.</summary>
        public IEnumerator WaitPreparedAndPlay()
        {
            var elapsed = 0f;
            // The player is looked up again each frame, so the wait also ends when it is unbound.
            // The loop therefore has three exits, told apart below: no player, prepared, or timed
            // out.
            while (Player is { isPrepared: false } && elapsed < PrepareWaitSeconds)
            {
                yield return null;
                // Unscaled time keeps the limit running while the game's time scale is 0; at a
                // steady 60 frames per second it is reached after about 300 frames.
                elapsed += Time.unscaledDeltaTime;
            }
            var player = Player;
            if (player == null) yield break;
            if (player.isPrepared)
            {
                // Two Play calls before preparation ends start two waits; the first to resume
                // starts the video and the other leaves here.
                if (player.isPlaying) yield break;
                ConfigureHostAudio();
                player.Play();
                yield break;
            }
            // A timeout is only logged: the player is not stopped and OnVideoError is not raised.
            LogManager.LogWarning("WaitPreparedAndPlay 超时仍未 prepared url=" + player.url, LogTag.StoryPlayer);
            // The pending video-transition measurement would end here as "prepare_timeout"; the analytics
            // service that times those waits is not part of this build.
        }

        public IEnumerator WaitAndPlay()
        {
            yield return WaitPreparedAndPlay();
        }

        /// <summary>
        /// The player can outlive this component, so its events must be detached here or they would
        /// keep calling into a destroyed adapter.
        /// </summary>
        protected override void OnDestroy() => Cleanup();

        // ---- audio ----

        private bool UsesHostSource(VideoPlayer player) =>
            hostVideoAudioSource.IsLive() && player.audioOutputMode == VideoAudioOutputMode.AudioSource;

        private void ApplyVolume(VideoPlayer player, float volume)
        {
            // Clamping alone would let NaN through, hence the finite test first: 1.7 becomes 1,
            // -0.2 becomes 0, and NaN or either infinity becomes 1.
            var v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
            if (UsesHostSource(player)) hostVideoAudioSource!.volume = v;
            else player.SetDirectAudioVolume(0, v);
        }

        /// <summary>Routes the player's sound to a flat audio source that keeps playing under a listener pause.</summary>
        private void ConfigureHostAudio()
        {
            // Runs before loading, playing and volume access, so it must be repeatable. The source
            // is sought in a fixed order: the one held, the player's own target for track 0, the
            // named child, then a new child.
            var player = Player;
            if (player == null) return;
            player.audioOutputMode = VideoAudioOutputMode.AudioSource;
            // The track count can still be 0 before the source is prepared, which is why
            // HandlePrepareCompleted runs this method again.
            if (player.audioTrackCount > 0) player.EnableAudioTrack(0, true);
            if (!hostVideoAudioSource.IsLive()) hostVideoAudioSource = player.GetTargetAudioSource(0);
            if (!hostVideoAudioSource.IsLive())
            {
                // Looking for the child by name first reuses one made earlier instead of adding a
                // second.
                var child = transform.Find(HostVideoAudioChildName);
                if (child == null)
                {
                    var go = new GameObject(HostVideoAudioChildName);
                    go.transform.SetParent(transform, false);
                    child = go.transform;
                }
                hostVideoAudioSource = child.gameObject.GetOrAddComponent<AudioSource>();
            }
            var source = hostVideoAudioSource!;
            source.playOnAwake = false;
            // Repetition is governed by the player's isLooping, not by the audio source.
            source.loop = false;
            source.spatialBlend = 0f;
            source.mute = false;
            source.enabled = true;
            source.ignoreListenerPause = true;
            source.bypassListenerEffects = true;
            source.priority = 32;
            // Assigned only when it differs, so the frequent repeat calls leave an existing
            // connection untouched.
            if (!ReferenceEquals(player.GetTargetAudioSource(0), source)) player.SetTargetAudioSource(0, source);
        }

        // ---- engine events ----

        private void Subscribe(VideoPlayer player)
        {
            // Removing a handler that is not attached does nothing in C#, so this makes repeated
            // subscribing harmless: each event ends up with one handler.
            Unsubscribe(player);
            player.prepareCompleted += HandlePrepareCompleted;
            player.started += HandleStarted;
            player.loopPointReached += HandleLoopPointReached;
            player.errorReceived += HandleErrorReceived;
        }

        private void Unsubscribe(VideoPlayer player)
        {
            // Must mirror the list in Subscribe; a handler added only there would pile up with
            // each new URL and stay attached after Cleanup.
            player.prepareCompleted -= HandlePrepareCompleted;
            player.started -= HandleStarted;
            player.loopPointReached -= HandleLoopPointReached;
            player.errorReceived -= HandleErrorReceived;
        }

        private void HandlePrepareCompleted(VideoPlayer source)
        {
            ConfigureHostAudio();
            OnVideoPrepared?.Invoke(source);
        }

        private void HandleStarted(VideoPlayer source) => OnVideoStarted?.Invoke(source);

        /// <summary>
        /// The engine raises this at the end of each pass, so a looping video reports
        /// OnVideoFinished once per loop, not just once.
        /// </summary>
        private void HandleLoopPointReached(VideoPlayer source) => OnVideoFinished?.Invoke(source);

        private void HandleErrorReceived(VideoPlayer source, string message)
        {
            // Logged before forwarding, so the failure is recorded even when nobody listens to
            // OnVideoError.
            LogManager.LogError(Prefix + "视频播放错误: " + message, LogTag.General);
            OnVideoError?.Invoke(source, message);
        }
    }
}
