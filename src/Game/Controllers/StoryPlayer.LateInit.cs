/*
 * Sets up the handler components and UI screens that story playback needs, passing them the
 * current story, the view and one another. ReinitializeAllHandlersForWebGL is the full pass: it
 * stores the new story in storyData, wires handlers in dependency order and ends with the node
 * processing and node playback initialisers. The steps communicate through the handler fields, so
 * each relies on what earlier steps assigned, and several are skipped when a dependency is not
 * live. The public Ensure methods can also be called on their own; they need view to be set and,
 * except for node playback, storyData too.
 */
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Video;
using ZududIvedUdozivavu.UI;

namespace ZududIvedUdozivavu.Controllers
{
    // Re-wiring of the playback handlers once a story is actually loaded.
    public partial class StoryPlayer
    {
        /// <summary>
        /// Can be called repeatedly, and is: one ReinitializeAllHandlersForWebGL pass runs it three
        /// times, or four when cardHandler is live, because the node processing and node playback
        /// initialisers call it as well.
        /// </summary>
        public void EnsureHackHandlerInitialized()
        {
            if (view == null || storyData == null)
            {
                // The logged values are presence flags, not the objects: view=True,
                // storyData=False means the view exists but the story has not arrived yet.
                Warn(string.Format("[StoryPlayer] EnsureHackHandlerInitialized 跳过: view={0}, storyData={1}", view != null, storyData != null));
                return;
            }

            hackHandler = FindOrAdd(hackHandler);
            var screen = EnsureHackUIManager();
            // A missing screen does not stop the setup. The handler is still initialised, with a
            // null screen, so the rest of the story wiring can go on.
            if (screen == null) Warn("[StoryPlayer] HackUIManager 未找到且无法实例化，Hack QTE 将不可用");

            // Emptied before Initialize so that nodes recorded during an earlier run or for an
            // earlier story do not carry over. Calling this method in mid-story therefore forgets
            // which nodes were shown.
            hackHandler.DisplayedHackNodes.Clear();
            hackHandler.Initialize(storyData, view, this, screen);
            Ready(hackHandler);
            // A null node list is logged as 0, the same as an empty one.
            Info(string.Format("[StoryPlayer] HackHandler 已初始化，章节 hackNodes={0}, hackUIManager={1}",
                storyData.hackNodes?.Count ?? 0, screen != null ? "ok" : "null"));
        }

        /// <summary>
        /// Tries the cheapest source first: the cached field, then objects already loaded, then a
        /// new instance of the prefab. Returns null only when the prefab route fails too, so
        /// callers have to handle null.
        /// </summary>
        private HackUIManager? EnsureHackUIManager()
        {
            if (hackUIManagerInScene != null) return hackUIManagerInScene;

            // Passing true includes inactive objects, so a screen that is currently hidden is
            // found instead of being instantiated a second time.
            var found = FindFirstObjectByType<HackUIManager>(true);
            if (found == null)
            {
                // The scene test drops objects that belong to no valid scene, such as prefab
                // assets, which must not be used as the live screen.
                found = FindObjectsOfType<HackUIManager>(true)
                    .FirstOrDefault(m => m != null && m.gameObject.scene != null && m.gameObject.scene.IsValid());
            }
            if (found != null)
            {
                hackUIManagerInScene = found;
                return found;
            }

            var template = Resources.Load<GameObject>(HackUIPrefabResourcePath);
            if (template == null)
            {
                Error("[StoryPlayer] 无法加载HackUI预制体: " + HackUIPrefabResourcePath);
                return null;
            }

            // Placed under the view when there is one, so the screen shares the view's place in
            // the hierarchy and its lifetime; otherwise under this object.
            var parent = view != null ? view.transform : transform;
            var instance = Instantiate(template, parent);
            if (instance == null)
            {
                Error("[StoryPlayer] HackUI预制体实例化失败: " + HackUIPrefabResourcePath);
                return null;
            }
            instance.name = "HackUI";
            var manager = instance.GetComponent<HackUIManager>() ?? instance.GetComponentInChildren<HackUIManager>(true);
            if (manager == null)
            {
                Error("[StoryPlayer] HackUI预制体实例中没有HackUIManager组件: " + HackUIPrefabResourcePath);
                return null;
            }
            Info("[StoryPlayer] 已从预制体实例化HackUIManager: " + HackUIPrefabResourcePath);
            // Cached only once a manager has been found, so later calls return at the first check.
            hackUIManagerInScene = manager;
            return manager;
        }

        /// <summary>
        /// Follows the same steps as the hack setup, but needs no null check on the screen, because
        /// EnsureTapProgressUIManager creates one when none is found.
        /// </summary>
        public void EnsureTapProgressHandlerInitialized()
        {
            if (view == null || storyData == null)
            {
                Warn(string.Format("[StoryPlayer] EnsureTapProgressHandlerInitialized 跳过: view={0}, storyData={1}", view != null, storyData != null));
                return;
            }

            tapProgressHandler = FindOrAdd(tapProgressHandler);
            var screen = EnsureTapProgressUIManager();
            tapProgressHandler.DisplayedNodes.Clear();
            tapProgressHandler.Initialize(storyData, view, this, screen);
            Ready(tapProgressHandler);
            Info(string.Format("[StoryPlayer] TapProgressHandler 已初始化，章节 tapProgressNodes={0}", storyData.tapProgressNodes?.Count ?? 0));
        }

        // Not cached: the screen may be destroyed with a scene and is looked up again every time.
        private TapProgressUIManager EnsureTapProgressUIManager()
        {
            // The true argument matters here: the screen created below is left inactive, so a
            // search of active objects alone would miss it and each call would add another.
            var found = FindFirstObjectByType<TapProgressUIManager>(true);
            if (found != null)
            {
                // Bound again on every lookup, so a screen that outlived an earlier view points at
                // the current one.
                found.BindStoryPlayerView(view);
                return found;
            }

            var host = new GameObject("TapProgressUI");
            var created = host.AddComponent<TapProgressUIManager>();
            created.BindStoryPlayerView(view);
            // Deactivated last. Unity runs Awake during AddComponent only on an active object, so
            // switching the host off earlier would delay the component's Awake until it is first
            // shown.
            host.SetActive(false);
            Info("[StoryPlayer] 已创建 TapProgressUIManager（场景根，布局走 OverlayImageContainer）");
            return created;
        }

        /// <summary>
        /// Works in three stages: refresh the handler fields, initialise routing if its
        /// dependencies are live, then initialise node processing. The refresh has to come first
        /// because the routing check reads those fields.
        /// </summary>
        public void EnsureNodeProcessingHandlerInitialized()
        {
            if (view == null || storyData == null)
            {
                Warn(string.Format("[节点处理] EnsureNodeProcessingHandlerInitialized: view={0}, storyData={1}，无法初始化", view != null, storyData != null));
                return;
            }

            if (!nodeProcessingHandler.IsLive())
            {
                // An existing component on this object is reused before one is added, which keeps
                // repeated calls from stacking duplicates.
                var existing = gameObject.GetComponent<NodeProcessingHandler>();
                if (existing == null)
                {
                    existing = gameObject.AddComponent<NodeProcessingHandler>();
                    Info("[节点处理] WebGL异步加载：创建NodeProcessingHandler");
                }
                nodeProcessingHandler = existing;
            }

            variableEffectHandler = FindOnly(variableEffectHandler);
            currencyViewVisibilityHandler = FindOnly(currencyViewVisibilityHandler);
            dialogHandler = FindOnly(dialogHandler);
            choiceHandler = FindOnly(choiceHandler);
            cardHandler = FindOnly(cardHandler);
            hackHandler = FindOrAdd(hackHandler);
            // Hack and tap-progress get their full setup here, not just a lookup, so their lists
            // of displayed nodes are cleared on this path as well.
            EnsureHackHandlerInitialized();
            EnsureTapProgressHandlerInitialized();
            bgmHandler = FindOnly(bgmHandler);
            deathHandler = FindOnly(deathHandler);
            checkpointHandler = FindOnly(checkpointHandler);
            jumpHandler = FindOnly(jumpHandler);
            randomTimeHandler = FindOnly(randomTimeHandler);
            imageNodeHandler = FindOnly(imageNodeHandler);
            productShowcaseHandler = FindOnly(productShowcaseHandler);

            if (!nodeRoutingHandler.IsLive())
            {
                var existing = gameObject.GetComponent<NodeRoutingHandler>();
                if (existing == null)
                {
                    existing = gameObject.AddComponent<NodeRoutingHandler>();
                    Info("[节点处理] WebGL异步加载：创建NodeRoutingHandler");
                }
                nodeRoutingHandler = existing;
            }

            // All five must be live or routing is left uninitialised for this call. For example,
            // with four live and jumpHandler missing, only the warning is logged, and a later call
            // can complete the step.
            if (choiceHandler.IsLive() && cardHandler.IsLive() && hackHandler.IsLive() && bgmHandler.IsLive() && jumpHandler.IsLive())
            {
                // An already assigned jumpManager is kept; the shared instance only fills an empty
                // field.
                if (jumpManager == null) jumpManager = JumpManager.Instance;
                InitializeRoutingHandler();
                Info("[节点处理] WebGL异步加载：NodeRoutingHandler已初始化");
            }
            else
            {
                Warn(string.Format("[节点处理] ⚠️ WebGL异步加载：NodeRoutingHandler初始化失败，nodeRoutingHandler={0}, choiceHandler={1}, cardHandler={2}, bgmHandler={3}, jumpHandler={4}",
                    nodeRoutingHandler.IsLive(), choiceHandler.IsLive(), cardHandler.IsLive(), bgmHandler.IsLive(), jumpHandler.IsLive()));
            }

            // Runs whether or not routing was initialised above.
            InitializeNodeProcessingHandler();
            Info("[节点处理] WebGL异步加载：NodeProcessingHandler已重新初始化");
        }

        /// <summary>
        /// Only view is mandatory. With no story, the video and cleanup steps are skipped, but
        /// control still reaches the nodePlaybackHandler step at the end.
        /// </summary>
        public void EnsureNodePlaybackHandlerInitialized()
        {
            if (view == null)
            {
                Warn("【StoryPlayer】EnsureNodePlaybackHandlerInitialized: view为null，无法初始化");
                return;
            }

            if (view.VideoPlayer == null)
            {
                Info("【StoryPlayer】WebGL异步加载：view.VideoPlayer为null，调用InitializeVideoPlayer()");
                view.InitializeVideoPlayer();
                // Checked a second time because InitializeVideoPlayer may leave the player null.
                // That is logged as an error, and the method carries on.
                if (view.VideoPlayer == null)
                    Error("【StoryPlayer】EnsureNodePlaybackHandlerInitialized: InitializeVideoPlayer()后view.VideoPlayer仍为null");
            }

            if (storyData != null)
            {
                EnsureHackHandlerInitialized();
                EnsureTapProgressHandlerInitialized();

                videoPlaybackHandler = FindOrAdd(videoPlaybackHandler);
                // Created once and then kept, so later calls reuse the same strategy.
                renderStrategy ??= VideoRenderStrategyFactory.CreateRenderStrategy();
                // Nine dependencies are tested together, and one missing is enough to skip the
                // step. adService is fetched inside the branch, before the initialiser runs.
                if (subtitleController.IsLive() && renderStrategy != null && variableEffectHandler.IsLive() && randomTimeHandler.IsLive()
                    && choiceHandler.IsLive() && dialogHandler.IsLive() && bgmHandler.IsLive() && inputHandler.IsLive() && preloadHandler.IsLive())
                {
                    adService = FindOrAdd(adService);
                    InitializeVideoPlaybackHandler();
                    Info("【StoryPlayer】WebGL异步加载：VideoPlaybackHandler已初始化");
                }
                else
                {
                    Warn("【StoryPlayer】EnsureNodePlaybackHandlerInitialized: VideoPlaybackHandler的依赖未完全初始化，将在Start中初始化");
                }

                resourceCleanupHandler = FindOrAdd(resourceCleanupHandler);
                // Judged separately from the video step: a missing preloadHandler blocks video
                // setup, yet cleanup still goes ahead if these four are live.
                if (subtitleController.IsLive() && dialogHandler.IsLive() && bgmHandler.IsLive() && checkpointHandler.IsLive())
                {
                    InitializeResourceCleanupHandler();
                    Info("【StoryPlayer】WebGL异步加载：ResourceCleanupHandler已初始化");
                }
                else
                {
                    Warn("【StoryPlayer】EnsureNodePlaybackHandlerInitialized: ResourceCleanupHandler的依赖未完全初始化，将在Start中初始化");
                }
            }

            nodePlaybackHandler = FindOrAdd(nodePlaybackHandler);
            // When this is false, the handler and both of its listener lists stay as they were.
            if (IsReady(nodePlaybackHandler))
            {
                // Receives the field values as they stand now. Assigning a different handler to
                // one of these fields later does not change what was passed, so this method has to
                // run again.
                nodePlaybackHandler.Initialize(storyData, view, this, jumpHandler, dialogHandler, videoPlaybackHandler, bgmHandler, choiceHandler,
                    variableEffectHandler, checkpointHandler, adService);
                Ready(nodePlaybackHandler);
                // Copies: listeners added later reach node entry only at the next run of this initialiser.
                nodePlaybackHandler.AdButtonEvent = new List<Action>(AdButtonEvent);
                nodePlaybackHandler.isPalyingNode = new List<Action>(isPalyingNode);
            }
        }

        /// <summary>Browser builds' re-wiring after an asynchronous story load; inert on Android, where nothing calls it.</summary>
        public void ReinitializeAllHandlersForWebGL(StoryData? loadedStory)
        {
            // Returns silently and leaves the previous storyData in place.
            if (loadedStory == null || view == null) return;
            // Must precede the calls below, since the Ensure methods read the story from this
            // field and not from the parameter.
            storyData = loadedStory;
            EnsureHackHandlerInitialized();
            EnsureTapProgressHandlerInitialized();

            if (dialogHandler.IsLive())
            {
                // Obtained first because dialogHandler receives it. It also meets one of the
                // conditions that the video and cleanup steps test later.
                subtitleController = FindOrAdd(subtitleController);
                dialogHandler!.Initialize(loadedStory, view, this, subtitleController);
                Ready(dialogHandler);
            }
            if (choiceHandler.IsLive())
            {
                tipHandler = FindOrAdd(tipHandler);
                // Initialised before choiceHandler, which takes it as an argument.
                tipHandler.Initialize(loadedStory, view, adService);
                Ready(tipHandler);
                choiceHandler!.Initialize(loadedStory, view, this, adService, tipHandler);
                Ready(choiceHandler);
            }
            if (cardHandler.IsLive())
            {
                // The order is a chain: the playback initialiser tests and passes
                // variableEffectHandler, and cardHandler in turn needs nodePlaybackHandler. Moving
                // the card setup up would hand it an unprepared playback handler.
                variableEffectHandler = FindOrAdd(variableEffectHandler);
                variableEffectHandler.Initialize(loadedStory, view, this);
                Ready(variableEffectHandler);
                currencyViewVisibilityHandler = FindOrAdd(currencyViewVisibilityHandler);
                currencyViewVisibilityHandler.Initialize(loadedStory, view);
                Ready(currencyViewVisibilityHandler);
                EnsureNodePlaybackHandlerInitialized();
                if (nodePlaybackHandler.IsLive())
                {
                    cardHandler!.Initialize(loadedStory, view, this, adService, variableEffectHandler, nodePlaybackHandler);
                    Ready(cardHandler);
                }
            }
            // Can open within the same pass: when cardHandler was live, the playback initialiser
            // above has already assigned videoPlaybackHandler.
            if (videoPlaybackHandler.IsLive())
            {
                // These four handlers are set up before the check below because the video step
                // depends on them too.
                randomTimeHandler = FindOrAdd(randomTimeHandler);
                randomTimeHandler.Initialize(loadedStory, view, this);
                Ready(randomTimeHandler);
                bgmHandler = FindOrAdd(bgmHandler);
                bgmHandler.Initialize(loadedStory, view, this);
                Ready(bgmHandler);
                inputHandler = FindOrAdd(inputHandler);
                inputHandler.Initialize(loadedStory, view, this, videoPlayer);
                Ready(inputHandler);
                preloadHandler = FindOrAdd(preloadHandler);
                preloadHandler.Initialize(loadedStory, view, LoadManagerFramework.LoadManager.Instance);
                Ready(preloadHandler);
                if (subtitleController.IsLive() && renderStrategy != null && variableEffectHandler.IsLive() && choiceHandler.IsLive()
                    && cardHandler.IsLive() && dialogHandler.IsLive())
                {
                    InitializeVideoPlaybackHandler();
                    // Comes after the video initialiser because it is given videoPlaybackHandler.
                    imageNodeHandler = FindOrAdd(imageNodeHandler);
                    imageNodeHandler.Initialize(loadedStory, view, this, dialogHandler, subtitleController, randomTimeHandler, videoPlaybackHandler);
                    Ready(imageNodeHandler);
                    Info("【ProcessNext-PlayingGuard】 ReinitializeAllHandlersForWebGL：已初始化 ImageNodeHandler（WebGL 异步章节数据就绪后补订阅）");
                }
            }

            // From here on setup no longer depends on which handlers were already live: jump,
            // death and checkpoint are wired on every pass that gets beyond the opening null
            // check.
            jumpHandler = FindOrAdd(jumpHandler);
            jumpHandler.Initialize(loadedStory, view, this, jumpManager, variableEffectHandler);
            Ready(jumpHandler);
            deathHandler = FindOrAdd(deathHandler);
            deathHandler.Initialize(loadedStory, view, this, adService, enableDeathForcedAd, deathAdType);
            deathHandler.SetCurrentChapterId(currentChapterId);
            Ready(deathHandler);
            checkpointHandler = FindOrAdd(checkpointHandler);
            checkpointHandler.Initialize(loadedStory, view, this, currentChapterId);
            Ready(checkpointHandler);

            // Left until last because routing needs jumpHandler, which has only just been set up.
            EnsureNodeProcessingHandlerInitialized();
            // Possibly the second playback run of this pass. An earlier one may have skipped
            // cleanup because checkpointHandler was not live yet; this run can complete it.
            EnsureNodePlaybackHandlerInitialized();
        }
    }
}
