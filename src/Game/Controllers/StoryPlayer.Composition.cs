/*
 * Rebuilds the story player's working state whenever the component is enabled. OnEnable first
 * makes sure a story is loaded, then clears the flags left by the last activation, secures the ad
 * service and runs WireHandlers, and at the end may start a coroutine that resumes at the saved
 * node. WireHandlers is a numbered table whose order matters, because rows pass the handler fields
 * filled by earlier rows as arguments. In a row, Initialize comes first and Ready then hands over
 * the current node id. The Initialize helpers at the bottom hold the longer argument lists.
 */
using Engine;
using LoadManagerFramework;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;

namespace ZududIvedUdozivavu.Controllers
{
    // The composition root: every activation of the story screen rebuilds the handler wiring.
    public partial class StoryPlayer
    {
        /// <summary>
        /// Last resort of LoadChapterForEntry, reached when there is no chapter manager or when its
        /// chapter list is null or empty.
        /// </summary>
        private const string DefaultChapterPath = "GameProduceFiles/Configs/ChaptersData/Chapter1";

        /// <summary>
        /// The order of steps here is a contract: the story is loaded before WireHandlers because
        /// the rows pass storyData on, and the node to resume is chosen only after the handlers and
        /// the view have been prepared. The method runs again on each activation, so its steps
        /// reuse what already exists instead of creating it twice.
        /// </summary>
        protected override void OnEnable()
        {
            storyDataHandler = FindOrAdd(storyDataHandler);

            // Both settings must be copied before WireHandlers, since row 10 passes these two
            // fields to the death handler.
            enableDeathForcedAd = GameGlobalConfig.DeathAd;
            deathAdType = GameGlobalConfig.DeathAdType;

            // A story that is already loaded is kept, so switching the screen off and on again
            // does not reload the chapter.
            if (storyData == null) LoadChapterForEntry();

            // A pause or a half-processed node from the previous activation must not block the new
            // one, so both flags start out false.
            isPaused = false;
            isProcessingNode = false;
            if (dialogHandler != null) dialogHandler.ResetDialogState();
            // Created once and then kept, so marks made in an earlier activation of this same
            // component survive.
            markedNodesInSession ??= new HashSet<string>();

            // A component already attached to this object is adopted before a new one is added,
            // which prevents a second ad service on the same object. With this done first, the
            // EnsureAdServiceFor calls in the table normally return at once.
            if (!adService.IsLive())
            {
                adService = gameObject.GetComponent<AdIntegrationService>();
                if (adService == null)
                {
                    adService = gameObject.AddComponent<AdIntegrationService>();
                    Info("【StoryPlayer】未找到AdIntegrationService，已自动创建");
                }
            }

            WireHandlers();

            if (view != null) view.SetSubtitleController(subtitleController);

            StartCoroutine(EnsureAudioListenerVolume());

            // Row 11 was given the chapter id held before this line, so the checkpoint handler is
            // told again once the id has been refreshed from the manager.
            currentChapterId = CurrentChapterIdOfManager();
            if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(currentChapterId);

            // Builds the interface only when no view is set. The steps after it still test view
            // for null and do not rely on the build having supplied one.
            if (view == null) InitializeUI();

            ResetVideoPlayerState();
            if (view != null)
            {
                view.ClearCardOptions();
                view.EnsureVideoContainerVisible();
                view.EnsureVideoDisplayVisible();
            }

            currentNodeId = CheckpointManager.Instance.GetCurrentNodeId();

            // Resuming needs three things: the setting does not ask to go straight to the game, an
            // id is saved, and that id names a video node of the loaded story. A saved id that
            // belongs to another chapter, or to a choice node, fails the last test and nothing is
            // started here.
            if (!GameGlobalConfig.IsGoStraightToGame && !string.IsNullOrEmpty(currentNodeId) && storyData?.videoNodes != null
                && storyData.videoNodes.Any(n => n != null && n.nodeId == currentNodeId))
            {
                if (view != null) view.EnsureVideoContainerVisible();
                // The coroutine yields for one frame before doing anything else, so the rest of
                // OnEnable has finished by the time the node is played.
                StartCoroutine(DelayedPlayNode(currentNodeId));
            }

            if (videoSpeedController != null && view != null && view.VideoPlayer != null)
                ApplyConfiguredPlaybackSpeed(view.VideoPlayer);
        }

        /// <summary>No story yet: take the chapter manager's current chapter, its first chapter, or the default file.</summary>
        private void LoadChapterForEntry()
        {
            // The three routes below all pass true for dontAutoPlay, so loading a chapter here
            // does not ask for playback; OnEnable decides about resuming afterwards.
            Info("[Entry] StoryPlayer 未加载故事数据，从ChapterManager获取章节");
            var manager = ChapterManager.Instance;
            var chapter = manager != null ? manager.GetCurrentChapter() : null;
            if (chapter != null)
            {
                Info("[Entry] StoryPlayer 使用当前章节: " + chapter.chapterId + ", 路径: " + chapter.jsonFilePath);
                LoadStoryData(chapter.jsonFilePath, true);
                return;
            }

            Warn("[Entry] StoryPlayer ChapterManager没有当前章节，尝试使用章节列表");
            var chapters = manager != null ? manager.GetAllChapters() : null;
            if (chapters != null && chapters.Count > 0)
            {
                var first = chapters[0];
                // A null first entry ends the search: neither the later entries nor the default
                // file is tried. With a list of null followed by a valid chapter, this method
                // loads nothing.
                if (first == null)
                {
                    Error("[Entry] StoryPlayer 章节列表为空");
                    return;
                }
                Info("[Entry] StoryPlayer 使用第一个章节: " + first.chapterId + ", 路径: " + first.jsonFilePath);
                LoadStoryData(first.jsonFilePath, true);
                return;
            }

            Warn("[Entry] StoryPlayer 章节列表为空，使用默认路径: " + DefaultChapterPath);
            LoadStoryData(DefaultChapterPath, true);
        }

        /// <summary>Finds or adds the ad facade, logging when it had to be created for the named handler.</summary>
        private void EnsureAdServiceFor(string handlerName)
        {
            // There are three outcomes: a live service is kept, an attached one is adopted without
            // a log line, and otherwise a new one is added and logged. The handler name is used
            // only in that log text.
            if (adService.IsLive()) return;
            var existing = gameObject.GetComponent<AdIntegrationService>();
            if (existing != null)
            {
                adService = existing;
                return;
            }
            adService = gameObject.AddComponent<AdIntegrationService>();
            Info("【StoryPlayer】在初始化" + handlerName + "前自动创建AdIntegrationService");
        }

        /// <summary>
        /// Call this straight after Initialize. It passes on the node id held at that moment, so a
        /// later change of currentNodeId does not reach the handler through this call; a null
        /// handler is ignored.
        /// </summary>
        private void Ready(BaseNodeHandler? handler)
        {
            if (handler != null) handler.SetCurrentNodeId(currentNodeId);
        }

        /// <summary>
        /// Picks a word for log messages. Comparing a value typed as object with null only compares
        /// the reference, so engine objects are also asked whether they are live; plain data such
        /// as the story counts as set as soon as it is not null.
        /// </summary>
        private static string Set(object? value, string yes, string no) => value != null && (value is not EngineObject e || e.IsLive()) ? yes : no;

        /// <summary>The handler table, in its fixed order; later rows see earlier rows' handlers.</summary>
        private void WireHandlers()
        {
            // 1-3
            achievementHandler = FindOrAdd(achievementHandler);
            // This is the pattern for the rows: the component is found or added in any case, but
            // when it is not ready both calls are skipped and it stays attached without being
            // initialised in this pass.
            if (IsReady(achievementHandler)) { achievementHandler.Initialize(storyData, view); Ready(achievementHandler); }
            systemActivationHandler = FindOrAdd(systemActivationHandler);
            if (IsReady(systemActivationHandler)) { systemActivationHandler.Initialize(storyData, view); Ready(systemActivationHandler); }
            uiPanelOpenHandler = FindOrAdd(uiPanelOpenHandler);
            if (IsReady(uiPanelOpenHandler)) { uiPanelOpenHandler.Initialize(storyData, view); Ready(uiPanelOpenHandler); }

            // 4
            dialogHandler = FindOrAdd(dialogHandler);
            if (IsReady(dialogHandler)) { dialogHandler.Initialize(storyData, view, this, subtitleController); Ready(dialogHandler); }

            // 5: the tip handler goes first so the choice handler gets it.
            choiceHandler = FindOrAdd(choiceHandler);
            // The ad service has to exist before the next two steps, because the tip handler and
            // the choice handler both receive it as an argument.
            EnsureAdServiceFor("ChoiceHandler");
            tipHandler = FindOrAdd(tipHandler);
            if (IsReady(tipHandler))
            {
                adService = FindOrAdd(adService);
                tipHandler.Initialize(storyData, view, adService);
                Ready(tipHandler);
            }
            if (IsReady(choiceHandler)) { choiceHandler.Initialize(storyData, view, this, adService, tipHandler); Ready(choiceHandler); }

            // 6
            bgmHandler = FindOrAdd(bgmHandler);
            if (IsReady(bgmHandler)) { bgmHandler.Initialize(storyData, view, this); Ready(bgmHandler); }

            // 7
            adHandler = FindOrAdd(adHandler);
            EnsureAdServiceFor("AdHandler");
            if (IsReady(adHandler))
            {
                // This only warns. The ad handler is initialised with whatever the field holds at
                // this point, and the card handler itself is found or added at row 25.
                if (!cardHandler.IsLive()) Warn("【StoryPlayer】AdHandler初始化时，cardHandler未初始化，可能导致功能异常");
                adHandler.Initialize(storyData, view, this, adService, cardHandler);
                Ready(adHandler);
            }

            // 8
            variableEffectHandler = FindOrAdd(variableEffectHandler);
            if (IsReady(variableEffectHandler)) { variableEffectHandler.Initialize(storyData, view, this); Ready(variableEffectHandler); }

            // 9
            currencyViewVisibilityHandler = FindOrAdd(currencyViewVisibilityHandler);
            if (IsReady(currencyViewVisibilityHandler)) { currencyViewVisibilityHandler.Initialize(storyData, view); Ready(currencyViewVisibilityHandler); }
            EnsureVideoProgressOverlay();

            // 10
            deathHandler = FindOrAdd(deathHandler);
            EnsureAdServiceFor("DeathHandler");
            if (IsReady(deathHandler)) { deathHandler.Initialize(storyData, view, this, adService, enableDeathForcedAd, deathAdType); Ready(deathHandler); }
            // Stands outside the readiness test, so the chapter id reaches the death handler even
            // when its Initialize was skipped. It relies on FindOrAdd having returned a component.
            deathHandler.SetCurrentChapterId(currentChapterId);

            // 11
            checkpointHandler = FindOrAdd(checkpointHandler);
            if (IsReady(checkpointHandler)) { checkpointHandler.Initialize(storyData, view, this, currentChapterId); Ready(checkpointHandler); }

            // 12
            randomTimeHandler = FindOrAdd(randomTimeHandler);
            if (IsReady(randomTimeHandler)) { randomTimeHandler.Initialize(storyData, view, this); Ready(randomTimeHandler); }

            // 13
            productShowcaseHandler = FindOrAdd(productShowcaseHandler);
            if (IsReady(productShowcaseHandler))
            {
                productShowcaseHandler.Initialize(storyData, view, productShowcaseController);
                Ready(productShowcaseHandler);
            }
            else
            {
                LogManager.LogWarning("[StoryPlayer] ProductShowcaseHandler初始化失败 - handler=" + Set(productShowcaseHandler, "已设置", "为null")
                    + ", storyData=" + Set(storyData, "已设置", "为null") + ", view=" + Set(view, "已设置", "为null"), LogTag.ProductShowcase);
            }

            // 14
            preloadHandler = FindOrAdd(preloadHandler);
            var loader = LoadManager.Instance;
            // Preloading also needs a load manager instance; without one the handler is left
            // uninitialised for this activation.
            if (IsReady(preloadHandler) && loader != null) { preloadHandler.Initialize(storyData, view, loader); Ready(preloadHandler); }

            // 15: the pause handler is handed over at row 19.
            memoryHandler = FindOrAdd(memoryHandler);
            // Needs a memory manager in addition to the usual readiness. When the manager is
            // missing, Initialize and Ready are both skipped, but row 19 still hands over the
            // pause handler.
            if (IsReady(memoryHandler) && memoryManager != null)
            {
                memoryHandler.Initialize(storyData, view, this, memoryManager, dialogHandler, videoPlayer, null);
                Ready(memoryHandler);
            }

            // 16
            inputHandler = FindOrAdd(inputHandler);
            if (IsReady(inputHandler)) { inputHandler.Initialize(storyData, view, this, videoPlayer); Ready(inputHandler); }

            // 17
            tipHandler = FindOrAdd(tipHandler);
            // The tip handler was already initialised at row 5 with the same kind of arguments, so
            // its Initialize must tolerate being called twice in one activation.
            EnsureAdServiceFor("TipHandler");
            if (IsReady(tipHandler)) { tipHandler.Initialize(storyData, view, adService); Ready(tipHandler); }

            // 18: initialised even without a story, so a chapter end can always be handled.
            endpointHandler = FindOrAdd(endpointHandler);
            if (!variableEffectHandler.IsLive() || !checkpointHandler.IsLive())
                Warn("【StoryPlayer】EndpointHandler初始化时，variableEffectHandler或checkpointHandler未初始化，可能导致功能异常");
            // With no readiness test in front, the story and the view may be null here, and the
            // handler's Initialize has to accept that.
            endpointHandler.Initialize(storyData, view, this, variableEffectHandler, checkpointHandler);
            Ready(endpointHandler);
            Info("【StoryPlayer】已初始化EndpointHandler - storyData: " + Set(storyData, "已设置", "null") + ", view: " + Set(view, "已设置", "null"));

            // 19
            pauseHandler = FindOrAdd(pauseHandler);
            if (IsReady(pauseHandler))
            {
                if (!randomTimeHandler.IsLive() || !productShowcaseHandler.IsLive())
                    Warn("【StoryPlayer】PauseHandler初始化时，randomTimeHandler或productShowcaseHandler未初始化，可能导致功能异常");
                pauseHandler.Initialize(storyData, view, this, subtitleController, randomTimeHandler, productShowcaseHandler);
                Ready(pauseHandler);
            }
            // Fills the gap left at row 15, where null was passed for the pause handler.
            if (memoryHandler.IsLive()) memoryHandler!.SetPauseHandler(pauseHandler);
            // Matters for a shop handler kept from an earlier activation; one that is added at row
            // 20 gets the pause handler through Initialize.
            if (shopHandler.IsLive()) shopHandler!.SetPauseHandler(pauseHandler);

            // 20
            shopHandler = FindOrAdd(shopHandler);
            if (IsReady(shopHandler)) { shopHandler.Initialize(storyData, view, this, shopController, pauseHandler); Ready(shopHandler); }

            // 21
            taskHandler = FindOrAdd(taskHandler);
            if (IsReady(taskHandler)) { taskHandler.Initialize(storyData, view, this, taskListView); Ready(taskHandler); }

            // 22
            jumpHandler = FindOrAdd(jumpHandler);
            // A jump manager already set is kept, and the shared instance is fetched only when the
            // field is empty. Row 24 repeats the test before the routing handler takes the same
            // field.
            if (jumpManager == null) jumpManager = JumpManager.Instance;
            if (IsReady(jumpHandler)) { jumpHandler.Initialize(storyData, view, this, jumpManager, variableEffectHandler); Ready(jumpHandler); }

            // 23
            hackHandler = FindOrAdd(hackHandler);
            // The hack and tap-progress handlers come before row 24 because
            // InitializeRoutingHandler passes both of them on.
            EnsureHackHandlerInitialized();
            EnsureTapProgressHandlerInitialized();

            // 24
            nodeRoutingHandler = FindOrAdd(nodeRoutingHandler);
            if (jumpManager == null) jumpManager = JumpManager.Instance;
            if (IsReady(nodeRoutingHandler)) InitializeRoutingHandler();
            // Must run before row 25, since the card handler takes the node playback handler as an
            // argument.
            EnsureNodePlaybackHandlerInitialized();

            // 25
            cardHandler = FindOrAdd(cardHandler);
            EnsureAdServiceFor("CardHandler");
            if (IsReady(cardHandler))
            {
                if (!variableEffectHandler.IsLive() || !nodePlaybackHandler.IsLive())
                    Warn("【StoryPlayer】CardHandler初始化时，variableEffectHandler或nodePlaybackHandler未初始化，可能导致功能异常");
                cardHandler.Initialize(storyData, view, this, adService, variableEffectHandler, nodePlaybackHandler);
                Ready(cardHandler);
            }

            // 26
            nodeProcessingHandler = FindOrAdd(nodeProcessingHandler);
            if (IsReady(nodeProcessingHandler)) InitializeNodeProcessingHandler();

            // 27
            videoPlaybackHandler = FindOrAdd(videoPlaybackHandler);
            // Created once and reused in later activations. It has to exist before
            // InitializeVideoPlaybackHandler, which passes it to the handler.
            renderStrategy ??= VideoRenderStrategyFactory.CreateRenderStrategy();
            if (IsReady(videoPlaybackHandler)) InitializeVideoPlaybackHandler();

            // 28
            imageNodeHandler = FindOrAdd(imageNodeHandler);
            if (IsReady(imageNodeHandler))
            {
                if (!randomTimeHandler.IsLive() || !videoPlaybackHandler.IsLive())
                    Warn("【StoryPlayer】ImageNodeHandler初始化时，randomTimeHandler或videoPlaybackHandler未初始化，可能导致功能异常");
                // This row follows row 27 because the image handler receives the video playback
                // handler, and it also needs the random-time handler from row 12.
                imageNodeHandler.Initialize(storyData, view, this, dialogHandler, subtitleController, randomTimeHandler, videoPlaybackHandler);
                Ready(imageNodeHandler);
            }

            // 29
            resourceCleanupHandler = FindOrAdd(resourceCleanupHandler);
            if (IsReady(resourceCleanupHandler)) InitializeResourceCleanupHandler();

            // 30
            storyDataHandler = FindOrAdd(storyDataHandler);
            if (IsReady(storyDataHandler))
            {
                // LoadStoryData may already have initialised this handler with an empty
                // placeholder story; this call gives it the story now in the field and the
                // managers gathered by the earlier rows.
                storyDataHandler.Initialize(storyData, view, this, dialogHandler, jumpManager, memoryManager, chapterSelectController, checkpointHandler, deathHandler);
                Ready(storyDataHandler);
            }

            // 31
            uiInitializationHandler = FindOrAdd(uiInitializationHandler);
            if (IsReady(uiInitializationHandler)) { uiInitializationHandler.Initialize(storyData, view); Ready(uiInitializationHandler); }
        }

        // Shared by the table and the late initialisers, so both wire these handlers identically.

        private void InitializeRoutingHandler()
        {
            // The exclamation mark only silences the compiler's null check, so the caller must
            // have made sure that the handler exists, as row 24 does with IsReady.
            nodeRoutingHandler!.Initialize(storyData, view, this, choiceHandler, cardHandler, hackHandler, bgmHandler, jumpHandler, jumpManager);
            Ready(nodeRoutingHandler);
            nodeRoutingHandler.SetTapProgressHandler(tapProgressHandler);
        }

        /// <summary>
        /// Takes handlers from many rows, so a change to the table must keep this call after the
        /// routing handler of row 24 and the card handler of row 25.
        /// </summary>
        private void InitializeNodeProcessingHandler()
        {
            nodeProcessingHandler!.Initialize(storyData, view, this, variableEffectHandler, dialogHandler, choiceHandler, cardHandler, bgmHandler,
                deathHandler, checkpointHandler, jumpHandler, randomTimeHandler, imageNodeHandler, productShowcaseHandler, nodeRoutingHandler);
            Ready(nodeProcessingHandler);
        }

        /// <summary>
        /// The tap-progress handler is not part of the Initialize argument list, so it is set
        /// separately; leaving that call out would leave this handler without it.
        /// </summary>
        private void InitializeVideoPlaybackHandler()
        {
            videoPlaybackHandler!.Initialize(storyData, view, this, subtitleController, renderStrategy, variableEffectHandler, randomTimeHandler,
                choiceHandler, cardHandler, hackHandler, dialogHandler, bgmHandler, inputHandler, preloadHandler, videoSpeedController, adService);
            Ready(videoPlaybackHandler);
            videoPlaybackHandler.SetTapProgressHandler(tapProgressHandler);
        }

        /// <summary>
        /// Receives handlers from rows 4, 6, 11, 13 and 16, which therefore have to be wired first.
        /// </summary>
        private void InitializeResourceCleanupHandler()
        {
            resourceCleanupHandler!.Initialize(storyData, view, this, subtitleController, dialogHandler, bgmHandler, checkpointHandler,
                productShowcaseHandler, inputHandler);
            Ready(resourceCleanupHandler);
        }
    }
}
