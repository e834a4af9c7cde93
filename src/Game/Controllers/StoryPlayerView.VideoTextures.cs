/*
 * Manages the textures that a story video is drawn into and the UI that has to agree with them. A
 * new clip gets a render texture sized to it, which becomes the player's target and the display's
 * picture; the texture it replaces is queued for release a few frames later, and the display is
 * resized so that the dialogue and overlay layers can copy its rectangle. The display tint goes
 * from black to white a frame after a texture is set, which hides whatever the new texture holds
 * at first. On the Douyin host a copy of the last frame can cover the gap between clips and is
 * hidden after a platform-dependent number of frames. Delayed steps run as coroutines, so most of
 * them check that the object is active and otherwise act at once or skip the step.
 */
using System;
using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using LoadManagerFramework;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;
using Color = Engine.Color;

namespace ZududIvedUdozivavu.Controllers
{
    // Render textures of the video surface, the display tint, the video layer, the layers that follow the
    // display's rectangle, and the last-frame overlay (shown only on the Douyin host).
    public partial class StoryPlayerView
    {
        /// <summary>
        /// Fallback size, used only when the player can give no positive width and height for its
        /// source.
        /// </summary>
        private const int DefaultVideoWidth = 1920;
        private const int DefaultVideoHeight = 1080;

        /// <summary>Unreferenced-asset sweeps the delayed releases asked for; tests read it.</summary>
        internal int textureReleaseSweepCount;

        // ---- render textures ----

        /// <summary>Creates the active texture for the prepared clip, shows it and fits the display to the clip.</summary>
        public void CreateRenderTextureForPreparedVideo()
        {
            // Without a player this stops before anything is created, so the current texture stays
            // on screen.
            var player = VideoPlayer;
            if (player == null)
            {
                LogManager.LogError("【视频渲染】CreateRenderTextureForPreparedVideo - VideoPlayer为null", LogTag.General);
                return;
            }
            int w = 0, h = 0;
            // A clip asset carries its own size, so it can be read before preparation. A URL
            // source reports a size only once prepared. In any other state both values stay 0 and
            // the defaults below take over.
            if (player.source == Engine.Video.VideoSource.VideoClip && player.clip is { } clip)
            {
                w = (int)clip.width;
                h = (int)clip.height;
            }
            else if (player.source == Engine.Video.VideoSource.Url && player.isPrepared)
            {
                w = (int)player.width;
                h = (int)player.height;
            }
            if (w <= 0 || h <= 0)
            {
                LogManager.LogWarning(string.Format("【视频渲染】无法获取视频尺寸，使用默认值: {0}x{1}", DefaultVideoWidth, DefaultVideoHeight), LogTag.General);
                w = DefaultVideoWidth;
                h = DefaultVideoHeight;
            }
            var texture = NewVideoTexture(w, h);
            currentVideoPlayer?.SetTargetTexture(texture);
            SetVideoTexture(texture);
            // The old texture is picked up only after the player and display have been given the
            // new one. Releasing it earlier would pull the picture from a display still drawing
            // it.
            var previous = currentVideoTexture;
            currentVideoTexture = texture;
            if (previous != null && !ReferenceEquals(previous, texture)) StartDelayedTextureRelease(previous);
            // The fit must come before the syncs below, because the dialogue and overlay layers
            // copy the display's rectangle as it stands at that moment.
            FitVideoDisplay(w, h);
            SyncDialogContainerToCurrentDisplay();
            SyncOverlayContainerToCurrentDisplay();
            SyncResidentContainersToVideoFrame();
        }

        private static RenderTexture NewVideoTexture(int width, int height)
        {
            // Clamping keeps bilinear filtering at the borders from blending in pixels of the
            // opposite edge. Whoever receives the texture must pass it on for release, as nothing
            // is recorded here.
            var texture = new RenderTexture(width, height, 24) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            texture.Create();
            return texture;
        }

        /// <summary>
        /// Sizes the display for a w x h clip and centres it on its anchors. Without a
        /// RectTransform parent there is nothing to fit into, so the clip's pixel size is used and
        /// the position is left alone.
        /// </summary>
        private void FitVideoDisplay(int w, int h)
        {
            if (videoDisplay == null) return;
            var rect = videoDisplay.rectTransform;
            var size = new Vector2(w, h);
            if (rect.parent is RectTransform parent)
            {
                var landscapeBuild = BuildConfigRuntimeData.IsLandscapeOrientation(TapTapChannelHelper.LoadBuildConfig());
                size = FitVideoSize(w, h, parent.rect.width, parent.rect.height, Screen.width < Screen.height, landscapeBuild);
            }
            // The size on screen, whatever anchors the display has (a stretched one adds its offsets to the parent's).
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
            if (rect.parent is RectTransform) rect.anchoredPosition = Vector2.Zero;
            SyncResidentContainersToVideoFrame();
        }

        /// <summary>
        /// The display's size for a w x h clip in a W x H parent: a portrait clip on a portrait screen in a
        /// portrait build fits inside the parent; everything else covers it.
        /// </summary>
        internal static Vector2 FitVideoSize(float w, float h, float parentWidth, float parentHeight, bool portraitScreen, bool landscapeBuild)
        {
            // Guards the divisions below; a size that is not positive comes back unchanged.
            if (w <= 0 || h <= 0) return new Vector2(w, h);
            var sx = parentWidth / w;
            var sy = parentHeight / h;
            var inside = w < h && portraitScreen && !landscapeBuild;
            // The smaller scale keeps the whole clip visible, the larger leaves no empty border
            // but crops. A 1080x1920 clip in a 1080x2400 parent has scales 1 and 1.25: fitted
            // inside it stays 1080x1920, covering it becomes 1350x2400. A 1920x1080 clip in the
            // same parent always covers, at about 4267x2400.
            var scale = inside ? Math.Min(sx, sy) : Math.Max(sx, sy);
            return new Vector2(w * scale, h * scale);
        }

        /// <summary>Shows a texture through the render strategy: black now, white one frame later.</summary>
        public void SetVideoTexture(RenderTexture? texture)
        {
            // The strategy also receives a null texture, but the switch to white is scheduled only
            // when there is both a display and a picture to reveal.
            if (renderStrategy != null)
            {
                renderStrategy.SetVideoTexture(texture, videoDisplay);
                if (videoDisplay != null && texture != null) StartDelayedWhite();
                return;
            }
            LogManager.LogError("【视频渲染】renderStrategy为null，使用兜底逻辑", LogTag.General);
            if (videoDisplay == null || texture == null) return;
            videoDisplay.texture = texture;
            videoDisplay.enabled = true;
            videoDisplay.color = Color.black;
            StartDelayedWhite();
        }

        /// <summary>
        /// Coroutines cannot start on an inactive object, so in that state nothing is scheduled and
        /// the tint stays as it is.
        /// </summary>
        private void StartDelayedWhite()
        {
            if (isActiveAndEnabled && gameObject.activeInHierarchy) StartCoroutine(DelayedSetVideoDisplayWhite());
        }

        public IEnumerator DelayedSetVideoDisplayWhite()
        {
            yield return null;
            // The texture is checked again after the wait: if ClearVideoTexture ran in between,
            // its black tint must stand, since a white display without a texture shows as a plain
            // white rectangle.
            if (videoDisplay != null && videoDisplay.texture != null) videoDisplay.color = Color.white;
        }

        /// <summary>
        /// Swaps the picture without touching the tint, so there is no black frame. It neither
        /// updates currentVideoTexture nor releases anything; ownership of both textures stays with
        /// the caller.
        /// </summary>
        public void SetVideoTextureSmooth(RenderTexture? texture)
        {
            if (videoDisplay != null) videoDisplay.texture = texture;
        }

        /// <summary>Makes a texture of that size the player's target and the display's, replacing the current one.</summary>
        public RenderTexture? CreateAndSetRenderTexture(int width, int height)
        {
            var player = VideoPlayer;
            // Returns null and leaves the current texture in use when there is no player or either
            // side is below 1.
            if (player == null || width < 1 || height < 1) return null;
            // nextVideoTexture holds the new texture only during the swap. Player and display move
            // over first, then the old texture is queued for release, and finally
            // currentVideoTexture becomes the one owner. The display's size is not refitted here.
            nextVideoTexture = NewVideoTexture(width, height);
            player.targetTexture = nextVideoTexture;
            SetVideoTexture(nextVideoTexture);
            if (currentVideoTexture != null) StartDelayedTextureRelease(currentVideoTexture);
            currentVideoTexture = nextVideoTexture;
            nextVideoTexture = null;
            return currentVideoTexture;
        }

        /// <summary>Releases a texture two frames later (it may still be on screen), or now when no routine can run.</summary>
        public void StartDelayedTextureRelease(RenderTexture? texture)
        {
            if (texture == null) return;
            if (isActiveAndEnabled && gameObject.activeInHierarchy) StartCoroutine(DelayedTextureRelease(texture));
            else ReleaseRenderTextureImmediate(texture);
        }

        /// <summary>
        /// The texture travels as an argument rather than being read from a field, so later swaps
        /// cannot change which one this routine releases.
        /// </summary>
        private IEnumerator DelayedTextureRelease(RenderTexture? texture)
        {
            if (texture == null) yield break;
            yield return null;
            yield return null;
            ReleaseRenderTextureImmediate(texture);
            // Preview mode leaves before the counter, so its releases never add up to a sweep.
            if (LoadManager.Instance.IsWebGLPreviewMode) yield break;
            // Sweeps are costly on the phone: one per eight releases.
            androidTextureReleaseUnloadCounter++;
            // The counter is shared by all release routines. With an interval of 8, releases 1 to
            // 7 stop here, and the eighth resets the count and goes on to the sweep.
            if (androidTextureReleaseUnloadCounter < AndroidTextureReleaseUnloadInterval) yield break;
            androidTextureReleaseUnloadCounter = 0;
            LogManager.Log("[StoryPlayerView] Android 纹理释放节流：每 " + AndroidTextureReleaseUnloadInterval + " 次释放执行一次 UnloadUnusedAssets", LogTag.StoryPlayer);
            yield return new WaitForEndOfFrame();
            textureReleaseSweepCount++;
            Resources.UnloadUnusedAssets();
        }

        /// <summary>
        /// Frees the texture's graphics memory and then destroys the object. A failure is logged
        /// and not thrown, so a release routine that called this still reaches its counting step.
        /// </summary>
        public void ReleaseRenderTextureImmediate(RenderTexture? texture)
        {
            if (texture == null) return;
            try
            {
                if (texture.IsCreated()) texture.Release();
                Destroy(texture);
            }
            catch (Exception e)
            {
                LogManager.LogWarning("[StoryPlayerView] 立即释放 RT 失败: " + e.Message, LogTag.StoryPlayer);
            }
        }

        // ---- display and video layer ----

        public void SetVideoDisplayToBlack()
        {
            if (videoDisplay != null) videoDisplay.color = Color.black;
        }

        public void SetVideoDisplayToWhite()
        {
            if (videoDisplay != null) videoDisplay.color = Color.white;
        }

        /// <summary>
        /// Reactivates the object as well, because HideVideo may have switched it off. The tint
        /// depends on the texture: white shows the picture unaltered, black avoids a blank white
        /// area when there is none.
        /// </summary>
        public void EnsureVideoDisplayVisible()
        {
            if (videoDisplay == null) return;
            videoDisplay.gameObject.SetActive(true);
            videoDisplay.color = videoDisplay.texture != null ? Color.white : Color.black;
        }

        public void EnsureVideoContainerVisible()
        {
            if (videoContainer == null) return;
            videoContainer.alpha = 1f;
            videoContainer.blocksRaycasts = true;
        }

        /// <summary>
        /// Only detaches the picture. The texture itself stays alive and still belongs to
        /// currentVideoTexture.
        /// </summary>
        public void ClearVideoTexture()
        {
            if (videoDisplay == null) return;
            videoDisplay.texture = null;
            videoDisplay.color = Color.black;
        }

        /// <summary>Shows the video layer.</summary>
        public void ShowVideo()
        {
            // The repair runs before the strategy shows the layer, so that the display has a
            // texture by then if one can be supplied at once.
            if (PlatformSwitchHelper.IsDouyin) RepairDouyinDisplayTexture();
            if (renderStrategy != null)
            {
                renderStrategy.ShowVideo(videoContainer, videoDisplay);
                // Set again after the strategy's own work, so the container ends up opaque, active
                // and catching input whatever the strategy did with it.
                if (videoContainer != null)
                {
                    videoContainer.alpha = 1f;
                    videoContainer.blocksRaycasts = true;
                    videoContainer.gameObject.SetActive(true);
                }
                if (PlatformSwitchHelper.IsDouyin) CheckDouyinVideoVisible();
            }
            else
            {
                LogManager.LogError("【视频渲染】renderStrategy为null，无法显示视频", LogTag.General);
            }
            SyncDialogContainerToCurrentDisplay();
        }

        private void RepairDouyinDisplayTexture()
        {
            var player = VideoPlayer;
            // Only a display without a texture is repaired. The cases below go from cheapest to
            // slowest: reuse the player's target, build one for a prepared clip, or start
            // preparing a URL and build it later.
            if (player == null || videoDisplay == null || videoDisplay.texture != null) return;
            if (player.targetTexture is { } target)
            {
                LogManager.LogWarning("【视频渲染】抖音平台-⚠️ 检测到VideoPlayer有targetTexture但videoDisplay.texture为null，尝试同步", LogTag.General);
                SetVideoTexture(target);
            }
            else if (player.isPrepared)
            {
                LogManager.LogWarning("【视频渲染】抖音平台-⚠️ 检测到VideoPlayer已准备好但没有targetTexture，尝试创建RenderTexture", LogTag.General);
                CreateRenderTextureForPreparedVideo();
            }
            else if (!string.IsNullOrEmpty(player.url))
            {
                LogManager.LogWarning("【视频渲染】抖音平台-⚠️ 检测到VideoPlayer有URL但未准备好，尝试Prepare并创建RenderTexture", LogTag.General);
                PrepareVideo();
                if (isActiveAndEnabled && gameObject.activeInHierarchy) StartCoroutine(DelayedCreateRenderTextureAfterPrepare());
            }
        }

        private IEnumerator DelayedCreateRenderTextureAfterPrepare()
        {
            var waited = 0f;
            // Waits frame by frame until the player is prepared, about 3 seconds of accumulated
            // frame time have passed, or the player is gone. A texture is created only in the
            // first case.
            while (VideoPlayer is { isPrepared: false } && waited < 3f)
            {
                yield return null;
                waited += Time.deltaTime;
            }
            if (VideoPlayer is { isPrepared: true }) CreateRenderTextureForPreparedVideo();
            else LogManager.LogError(string.Format("【视频渲染】抖音平台-延迟创建RenderTexture：Prepare超时（{0:F3}秒），无法创建", waited), LogTag.General);
        }

        /// <summary>
        /// A missing texture is only logged, while an invisible container is also forced back on.
        /// An alpha below 0.01 counts as invisible even if the object is active.
        /// </summary>
        private void CheckDouyinVideoVisible()
        {
            if (videoDisplay != null && videoDisplay.texture == null)
                LogManager.LogError("【视频渲染】抖音平台-⚠️ ShowVideo后videoDisplay.texture仍为null", LogTag.General);
            if (videoContainer == null) return;
            if (videoContainer.alpha >= 0.01f && videoContainer.gameObject.activeSelf) return;
            LogManager.LogError(string.Format("【视频渲染】抖音平台-⚠️⚠️⚠️ ShowVideo后videoContainer仍不可见！alpha={0}, activeSelf={1}", videoContainer.alpha, videoContainer.gameObject.activeSelf), LogTag.General);
            videoContainer.alpha = 1f;
            videoContainer.blocksRaycasts = true;
            videoContainer.gameObject.SetActive(true);
        }

        public void HideVideo()
        {
            // Runs on both paths below, so the skip button goes away with the video whether or not
            // a strategy exists.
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

        // ---- layers that follow the display ----

        /// <summary>Lays the dialogue box parent over what is on screen.</summary>
        public void SyncDialogContainerToCurrentDisplay()
        {
            // Does nothing when the parent has no RectTransform or no display is active; the box
            // then keeps its last position.
            if (dialogPopupParent is RectTransform parent && GetActiveDisplayRect() is { } display) ApplyRectTransform(display, parent);
        }

        /// <summary>Lays the overlay-image container over what is on screen.</summary>
        public void SyncOverlayContainerToCurrentDisplay()
        {
            if (overlayImageContainer != null && GetActiveDisplayRect() is { } display) ApplyRectTransform(display, overlayImageContainer);
        }

        /// <summary>Re-applies the resident-variable containers' offsets inside the video frame.</summary>
        public void SyncResidentContainersToVideoFrame()
        {
            // The containers are placed by the variable part when it shows them; it keeps no offset of its
            // own inside the video frame yet, so there is nothing to re-apply.
        }

        // ---- last-frame overlay ----

        public bool ShouldUseLastFrameOverlay() => PlatformSwitchHelper.IsDouyin;

        /// <summary>
        /// Frames to keep the last-frame overlay up after a hide request: 10 on Douyin, 2 in WebGL
        /// preview, and 0 elsewhere, which means hiding at once.
        /// </summary>
        public int GetPlatformDelayFrames()
        {
            if (PlatformSwitchHelper.IsDouyin) return 10;
            return LoadManager.Instance.IsWebGLPreviewMode ? 2 : 0;
        }

        public string GetPlatformName()
        {
            if (PlatformSwitchHelper.IsDouyin) return "抖音";
            if (PlatformSwitchHelper.IsWeChat) return "微信";
            if (PlatformSwitchHelper.IsBaidu) return "百度";
            if (PlatformSwitchHelper.IsKuaishou) return "快手";
            return "其他";
        }

        public void DebugLogLastFrame(string message, LogType level)
        {
            // Only errors and warnings are written; a message at any other level is dropped.
            var line = "[" + LastFrameLogPrefix + "] " + message;
            if (level == LogType.Error) PlatformLog.LogError(line);
            else if (level == LogType.Warning) PlatformLog.LogWarning(line);
        }

        /// <summary>Covers the gap to the next clip with a copy of the last frame (Douyin host only).</summary>
        public void TryShowLastFrameOverlay(string reason)
        {
            if (!ShouldUseLastFrameOverlay()) return;
            if (lastFrameOverlayDisplay == null || videoDisplay == null)
            {
                DebugLogLastFrame("显示失败：UI组件缺失。reason=" + reason, LogType.Warning);
                return;
            }
            // The copy needs a render texture as its source, so a display showing any other kind
            // of texture, or none, gets no overlay.
            if (videoDisplay.texture is not RenderTexture source)
            {
                DebugLogLastFrame("显示失败：videoDisplay没有RenderTexture。reason=" + reason, LogType.Warning);
                return;
            }
            EnsureLastFrameTexture(source.width, source.height);
            if (lastFrameTexture == null)
            {
                DebugLogLastFrame("显示失败：无法创建lastFrameTexture。reason=" + reason, LogType.Error);
                return;
            }
            // The frame is copied, not shared, so the overlay keeps its picture while the player
            // draws the next clip or the source texture is released.
            Graphics.Blit(source, lastFrameTexture);
            lastFrameOverlayDisplay.texture = lastFrameTexture;
            lastFrameOverlayDisplay.gameObject.SetActive(true);
            if (lastFrameOverlayGroup != null)
            {
                lastFrameOverlayGroup.alpha = 1f;
                // The overlay is only a picture: it must let input through to the controls beneath
                // it.
                lastFrameOverlayGroup.blocksRaycasts = false;
                lastFrameOverlayGroup.interactable = false;
                lastFrameOverlayGroup.gameObject.SetActive(true);
            }
            isLastFrameOverlayVisible = true;
        }

        public void EnsureLastFrameTexture(int width, int height)
        {
            if (width < 1 || height < 1)
            {
                DebugLogLastFrame(string.Format("确保lastFrameTexture失败：非法尺寸 {0}x{1}", width, height), LogType.Warning);
                return;
            }
            // A texture of the same size is reused, so repeated overlays for 1280x720 clips
            // allocate once. On a size change the old one is released first, so only one copy
            // exists at a time.
            if (lastFrameTexture != null && lastFrameTexture.width == width && lastFrameTexture.height == height) return;
            ReleaseLastFrameTexture();
            // The third argument is the depth buffer, which a flat copy of a frame does not need.
            lastFrameTexture = new RenderTexture(width, height, 0) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            lastFrameTexture.Create();
        }

        public void ReleaseLastFrameTexture()
        {
            if (lastFrameTexture == null) return;
            if (lastFrameTexture.IsCreated()) lastFrameTexture.Release();
            Destroy(lastFrameTexture);
            // Clearing the field makes a second call harmless and tells EnsureLastFrameTexture to
            // build a new texture.
            lastFrameTexture = null;
        }

        /// <summary>Hides the last-frame overlay; on Android it is never shown, so this only tidies the layer.</summary>
        public void HideLastFrameOverlay(bool releaseTexture, string reason)
        {
            // A pending delayed hide is cancelled first; left running, it could later take down an
            // overlay shown after this call.
            if (delayedHideLastFrameCoroutine != null)
            {
                StopCoroutine(delayedHideLastFrameCoroutine);
                delayedHideLastFrameCoroutine = null;
            }
            // The flag and the display's active state are both checked, so a display left active
            // without the flag being set is still hidden.
            if (!isLastFrameOverlayVisible && (lastFrameOverlayDisplay == null || !lastFrameOverlayDisplay.gameObject.activeSelf)) return;
            if (lastFrameOverlayDisplay != null)
            {
                // The display lets go of the texture before the release at the end, so it never
                // points at a destroyed one.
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

        public void HideLastFrameOverlayWithPlatformStrategy(string reason)
        {
            // Turns the platform's frame count into an immediate or a delayed hide; both release
            // the copied texture.
            var frames = GetPlatformDelayFrames();
            if (frames < 1) HideLastFrameOverlay(true, reason);
            else DelayedHideLastFrameOverlay(frames, reason);
        }

        public void DelayedHideLastFrameOverlay(int delayFrames, string reason)
        {
            // At most one delayed hide is pending. A new request replaces the old one and starts
            // the frame count afresh.
            if (delayedHideLastFrameCoroutine != null)
            {
                StopCoroutine(delayedHideLastFrameCoroutine);
                delayedHideLastFrameCoroutine = null;
            }
            // No coroutine can run on an inactive object, so the overlay is hidden now instead of
            // staying up.
            if (!gameObject.activeInHierarchy || !isActiveAndEnabled)
            {
                HideLastFrameOverlay(true, reason);
                return;
            }
            delayedHideLastFrameCoroutine = StartCoroutine(DelayedHideLastFrameOverlayCoroutine(delayFrames, reason));
        }

        private IEnumerator DelayedHideLastFrameOverlayCoroutine(int delayFrames, string reason)
        {
            for (var i = 0; i < delayFrames; i++) yield return null;
            // Cleared before the call below, which would otherwise find this routine in the field
            // and try to stop it while it is still running.
            delayedHideLastFrameCoroutine = null;
            HideLastFrameOverlay(true, reason);
        }
    }
}
