using System;
using Engine;
using Engine.UI;
using Engine.Video;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // Video part of the story view: the surface, the engine player and the display layers. Playback goes
    // straight to the engine player until the player adapter and render strategy take over.
    public partial class StoryPlayerView
    {
        public RawImage? videoDisplay;
        public CanvasGroup? videoContainer;
        public Image? imageDisplay;
        public RawImage? lastFrameOverlayDisplay;
        public CanvasGroup? lastFrameOverlayGroup;
        public VideoPlayer? videoPlayer;
        public RectTransform? subtitleContainer;
        public SubtitleController? subtitleController;
        public RectTransform? textOverlayRoot;

        public IVideoRenderStrategy? renderStrategy;
        public RenderTexture? currentVideoTexture;
        public RenderTexture? nextVideoTexture;
        public RenderTexture? lastFrameTexture;
        public float standbyPendingVolume = 1f;
        public bool isPaused;
        public bool isLastFrameOverlayVisible;
        public string expectedVideoUrl = "";
        public string currentWeChatVideoUrl = "";
        public float platformNativeVolume = 1f;
        public string platformNativeUrl = "";
        public Sprite? currentImage;
        public VideoNodeDisplayType currentDisplayType = VideoNodeDisplayType.Video;
        public int mainImageLoadGeneration;
        public double remoteBufferedTimeSeconds;
        public double remoteBufferPrevSampleTime = -1;
        public float remoteBufferFrozenElapsed;

        // Raised from the player adapter's callbacks once it drives the engine player.
#pragma warning disable CS0414
        public event Action<VideoPlayer?>? OnVideoStarted;
        public event Action<VideoPlayer?>? OnVideoFinished;
        public event Action<VideoPlayer?>? OnVideoPrepared;
#pragma warning restore CS0414
        public event Action<VideoPlayer?, string>? OnVideoError;

        /// <summary>The skip-video button's show actions.</summary>
        public Action? ShowVideoSkipButton;

        /// <summary>The skip-video button's hide actions.</summary>
        public Action? HideVideoSkipButton;

        private Coroutine? delayedResetVideoPlayerCoroutine;

        public RawImage? VideoDisplay => videoDisplay;
        public CanvasGroup? VideoContainer => videoContainer;
        public bool IsPaused => isPaused;
        public VideoNodeDisplayType CurrentDisplayType => currentDisplayType;

        /// <summary>The engine player on screen.</summary>
        public VideoPlayer? VideoPlayer => videoPlayer.OrNull();

        public VideoPlayer? GetVideoPlayer() => VideoPlayer;

        public bool IsPlaying => VideoPlayer is { } p && p.isPlaying;
        public bool IsPrepared => VideoPlayer is { } p && p.isPrepared;
        public long CurrentFrame => VideoPlayer is { } p ? p.frame : 0;
        public long FrameCount => VideoPlayer is { } p ? (long)p.frameCount : 0;

        public RenderTexture? GetCurrentVideoTexture() => currentVideoTexture;
        public void SetCurrentVideoTexture(RenderTexture? texture) => currentVideoTexture = texture;
        public RenderTexture? GetNextVideoTexture() => nextVideoTexture;
        public void SetNextVideoTexture(RenderTexture? texture) => nextVideoTexture = texture;

        private void WakeVideoPart()
        {
            if (videoDisplay != null) videoDisplay.color = new Color(0, 0, 0, 1);
            if (overlayImageContainer != null) overlayImageContainer.gameObject.SetActive(false);
        }

        /// <summary>Chooses the render strategy once; a second call does nothing.</summary>
        public void InitializeVideoPlayer()
        {
            if (renderStrategy != null) return;
            renderStrategy = VideoRenderStrategyFactory.CreateRenderStrategy();
            if (renderStrategy == null)
            {
                LogManager.LogError("【视频渲染】无法创建视频渲染策略", LogTag.General);
                return;
            }
            renderStrategy.Initialize(videoContainer, videoDisplay);
        }

        public void PlayVideo()
        {
            var player = VideoPlayer;
            if (player == null)
            {
                LogManager.LogError("【视频渲染】currentVideoPlayer为null，无法播放视频", LogTag.General);
                return;
            }
            if (player.isPlaying && !isPaused) return;
            renderStrategy?.ShowVideo(videoContainer, videoDisplay);
            player.Play();
            isPaused = false;
        }

        public void PauseVideo()
        {
            var player = VideoPlayer;
            if (player == null) return;
            LogManager.Log(string.Format("[StoryPause] PauseVideo isPlaying={0} viewPaused={1}\n{2}", player.isPlaying, isPaused, Environment.StackTrace), LogTag.StoryPlayer);
            player.Pause();
            isPaused = true;
        }

        public void StopVideo()
        {
            var player = VideoPlayer;
            if (player == null) return;
            player.Stop();
            isPaused = false;
        }

        public void PrepareVideo()
        {
            var player = VideoPlayer;
            if (player == null)
            {
                LogManager.LogError("【StoryPlayerView】videoPlayer 为 null，无法准备视频", LogTag.General);
                return;
            }
            if (player.isPrepared && player.isPlaying) return;
            if (!player.enabled)
            {
                LogManager.LogWarning("【StoryPlayerView】VideoPlayer 被禁用，正在启用...", LogTag.General);
                player.enabled = true;
            }
            if (!player.gameObject.activeInHierarchy)
            {
                LogManager.LogError("【StoryPlayerView】VideoPlayer 所在物体未激活，无法准备视频", LogTag.General);
                return;
            }
            var usable = player.source switch
            {
                VideoSource.VideoClip => player.clip != null,
                VideoSource.Url => !string.IsNullOrEmpty(player.url),
                _ => false,
            };
            if (!usable)
            {
                LogManager.LogError(string.Format("【StoryPlayerView】VideoPlayer没有有效的视频源，source={0}，url={1}，无法准备视频", player.source, player.url), LogTag.StoryPlayer);
                return;
            }
            try
            {
                player.Prepare();
            }
            catch (Exception e)
            {
                LogManager.LogError("【StoryPlayerView-Prepare】⚠️⚠️⚠️ Prepare()失败: " + e.Message, LogTag.StoryPlayer);
                LogManager.LogError("【StoryPlayerView-Prepare】异常堆栈: " + e.StackTrace, LogTag.StoryPlayer);
                OnVideoError?.Invoke(player, e.Message);
            }
        }

        /// <summary>Empties the engine player and releases the active textures.</summary>
        public void ClearVideoPlayerState()
        {
            var player = VideoPlayer;
            if (player != null)
            {
                try
                {
                    if (player.isPlaying) player.Stop();
                    if (player.clip != null) player.clip = null;
                    if (!string.IsNullOrEmpty(player.url)) player.url = "";
                    if (player.targetTexture is { } target)
                    {
                        target.Release();
                        player.targetTexture = null;
                    }
                    player.Prepare();
                }
                catch (Exception e)
                {
                    LogManager.LogError("清理视频播放器状态时发生错误: " + e.Message, LogTag.General);
                }
            }
            currentVideoTexture = ReleaseTextureField(currentVideoTexture, "释放currentVideoTexture时发生错误: ");
            nextVideoTexture = ReleaseTextureField(nextVideoTexture, "释放nextVideoTexture时发生错误: ");
            isPaused = false;
            HideLastFrameOverlay(true, "清理视频播放器状态");
        }

        private static RenderTexture? ReleaseTextureField(RenderTexture? texture, string errorPrefix)
        {
            if (texture == null) return null;
            try
            {
                texture.Release();
                Destroy(texture);
            }
            catch (Exception e)
            {
                LogManager.LogError(errorPrefix + e.Message, LogTag.General);
            }
            return null;
        }

        /// <summary>Stops the engine player now and resets its target and source one frame later.</summary>
        public void ResetVideoPlayerState()
        {
            var player = VideoPlayer;
            if (player != null) player.Stop();
            if (!gameObject.activeInHierarchy || !enabled) return;
            if (delayedResetVideoPlayerCoroutine != null) StopCoroutine(delayedResetVideoPlayerCoroutine);
            delayedResetVideoPlayerCoroutine = StartCoroutine(DelayedResetVideoPlayer());
        }

        private System.Collections.IEnumerator DelayedResetVideoPlayer()
        {
            yield return null;
            delayedResetVideoPlayerCoroutine = null;
            var player = VideoPlayer;
            if (player == null) yield break;
            player.targetTexture = null;
            if (currentVideoTexture != null)
            {
                var texture = currentVideoTexture;
                currentVideoTexture = null;
                StartCoroutine(DelayedTextureRelease(texture));
            }
            player.source = VideoSource.Url;
            player.url = "";
        }

        private static System.Collections.IEnumerator DelayedTextureRelease(RenderTexture texture)
        {
            yield return null;
            yield return null;
            if (texture == null) yield break;
            texture.Release();
            Destroy(texture);
        }

        public void SetVideoDisplayToBlack()
        {
            if (videoDisplay != null) videoDisplay.color = new Color(0, 0, 0, 1);
        }

        public void SetVideoDisplayToWhite()
        {
            if (videoDisplay != null) videoDisplay.color = new Color(1, 1, 1, 1);
        }

        /// <summary>Shows the video layer.</summary>
        public void ShowVideo()
        {
            if (renderStrategy != null)
            {
                renderStrategy.ShowVideo(videoContainer, videoDisplay);
                if (videoContainer != null)
                {
                    videoContainer.alpha = 1f;
                    videoContainer.blocksRaycasts = true;
                    videoContainer.gameObject.SetActive(true);
                }
            }
            else
            {
                LogManager.LogError("【视频渲染】renderStrategy为null，无法显示视频", LogTag.General);
            }
            SyncDialogContainerToCurrentDisplay();
        }

        public void HideVideo()
        {
            HideVideoSkipButton?.Invoke();
            if (renderStrategy != null)
            {
                renderStrategy.HideVideo(videoContainer, videoDisplay);
                return;
            }
            if (videoDisplay != null) videoDisplay.gameObject.SetActive(false);
            if (videoContainer != null)
            {
                videoContainer.alpha = 0f;
                videoContainer.blocksRaycasts = false;
            }
        }

        /// <summary>Lays the dialogue box parent over what is on screen.</summary>
        public void SyncDialogContainerToCurrentDisplay()
        {
            if (dialogPopupParent is RectTransform parent && GetActiveDisplayRect() is { } display) ApplyRectTransform(display, parent);
        }

        public void EnsureVideoDisplayVisible()
        {
            if (videoDisplay == null) return;
            videoDisplay.gameObject.SetActive(true);
            videoDisplay.color = videoDisplay.texture != null ? new Color(1, 1, 1, 1) : new Color(0, 0, 0, 1);
        }

        public void EnsureVideoContainerVisible()
        {
            if (videoContainer == null) return;
            videoContainer.alpha = 1f;
            videoContainer.blocksRaycasts = true;
        }

        public void ClearVideoTexture()
        {
            if (videoDisplay == null) return;
            videoDisplay.texture = null;
            videoDisplay.color = new Color(0, 0, 0, 1);
        }

        /// <summary>Loads a still image and shows it; a newer request drops the result of an older one.</summary>
        public void LoadAndShowImage(string? imagePath)
        {
            if (string.IsNullOrEmpty(imagePath)) return;
            var generation = ++mainImageLoadGeneration;
            var loader = LoadManagerFramework.LoadManager.Instance;
            var sprite = loader.Load<Sprite>(imagePath);
            if (sprite != null)
            {
                SetImage(sprite);
                ShowImage();
                currentDisplayType = VideoNodeDisplayType.Image;
                return;
            }
            loader.LoadAsync<Sprite>(imagePath, loaded =>
            {
                if (generation != mainImageLoadGeneration) return;
                if (loaded == null)
                {
                    LogManager.LogError("【图片显示】无法加载图片：" + imagePath, LogTag.General);
                    return;
                }
                SetImage(loaded);
                ShowImage();
                currentDisplayType = VideoNodeDisplayType.Image;
            });
        }

        public void SetImage(Sprite? sprite)
        {
            if (imageDisplay == null || sprite == null) return;
            imageDisplay.sprite = sprite;
            imageDisplay.color = new Color(1, 1, 1, 1);
            currentImage = sprite;
            currentDisplayType = VideoNodeDisplayType.Image;
            SetupImageAspectRatio();
        }

        /// <summary>Switches the screen to the still image; it lives in the video layer.</summary>
        public void ShowImage()
        {
            HideLastFrameOverlay(true, "切换到图片显示");
            if (imageDisplay != null)
            {
                imageDisplay.gameObject.SetActive(true);
                imageDisplay.raycastTarget = true;
                SetupImageAspectRatio();
                if (videoDisplay != null) videoDisplay.gameObject.SetActive(false);
            }
            if (videoContainer != null)
            {
                videoContainer.alpha = 1f;
                videoContainer.blocksRaycasts = true;
            }
            SyncDialogContainerToCurrentDisplay();
        }

        /// <summary>Fits the image inside its canvas with its aspect kept, touching two opposite sides.</summary>
        public void SetupImageAspectRatio()
        {
            if (imageDisplay == null || imageDisplay.sprite is not { } sprite) return;
            var canvas = imageDisplay.GetComponentInParent<Canvas>(true);
            if (canvas == null || canvas.transform is not RectTransform canvasRect) return;
            var sw = sprite.rect.width;
            var sh = sprite.rect.height;
            var cw = canvasRect.rect.width;
            var ch = canvasRect.rect.height;
            if (sw <= 0 || sh <= 0 || cw <= 0 || ch <= 0) return;
            imageDisplay.type = Image.Type.Simple;
            imageDisplay.preserveAspect = true;
            var rect = imageDisplay.rectTransform;
            var centre = new System.Numerics.Vector2(0.5f, 0.5f);
            rect.anchorMin = centre;
            rect.anchorMax = centre;
            rect.pivot = centre;
            var r = sw / sh;
            rect.sizeDelta = r > cw / ch ? new System.Numerics.Vector2(cw, cw / r) : new System.Numerics.Vector2(r * ch, ch);
            rect.anchoredPosition = System.Numerics.Vector2.Zero;
            SyncDialogContainerToCurrentDisplay();
        }

        public void HideImage()
        {
            if (imageDisplay == null) return;
            imageDisplay.gameObject.SetActive(false);
            imageDisplay.raycastTarget = false;
        }

        public void ClearImage()
        {
            if (imageDisplay == null) return;
            imageDisplay.sprite = null;
            imageDisplay.color = new Color(1, 1, 1, 1);
            currentImage = null;
            imageDisplay.raycastTarget = false;
        }

        public void SetSubtitleController(SubtitleController? controller) => subtitleController = controller;

        public void ClearSubtitles()
        {
            if (subtitleController != null) subtitleController.Clear();
        }

        public void StopSubtitles()
        {
            if (subtitleController != null) subtitleController.StopSubtitles();
        }

        public void StopTextOverlays()
        {
        }

        public void ShowSubtitleContainer()
        {
            if (subtitleContainer != null) subtitleContainer.gameObject.SetActive(true);
        }

        public void HideSubtitleContainer()
        {
            if (subtitleContainer != null) subtitleContainer.gameObject.SetActive(false);
        }

        /// <summary>Hides the last-frame overlay; on Android it is never shown, so this only tidies the layer.</summary>
        public void HideLastFrameOverlay(bool releaseTexture, string reason)
        {
            if (!isLastFrameOverlayVisible && (lastFrameOverlayDisplay == null || !lastFrameOverlayDisplay.gameObject.activeSelf)) return;
            if (lastFrameOverlayDisplay != null)
            {
                lastFrameOverlayDisplay.texture = null;
                lastFrameOverlayDisplay.gameObject.SetActive(false);
            }
            if (lastFrameOverlayGroup != null)
            {
                lastFrameOverlayGroup.alpha = 0f;
                lastFrameOverlayGroup.gameObject.SetActive(false);
            }
            isLastFrameOverlayVisible = false;
            if (releaseTexture) ReleaseLastFrameTexture();
        }

        public void ReleaseLastFrameTexture()
        {
            if (lastFrameTexture == null) return;
            lastFrameTexture.Release();
            Destroy(lastFrameTexture);
            lastFrameTexture = null;
        }
    }
}
