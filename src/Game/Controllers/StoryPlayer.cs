/*
 * Holds the shared state of the story runtime, such as the story data, current node and chapter,
 * flags and video textures, along with references to the handlers that do the work. Awake collects
 * handlers already attached to the same object and adds none. Start then reads the current
 * chapter, connects the subtitle controller, initialises the UI and fills in missing services.
 * Handler fields are public and may stay null, so methods check them before calling. The remaining
 * methods record the nodes visited in a session, apply the playback speed and restore a listener
 * volume that was left almost silent.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;
using ZududIvedUdozivavu.Video;
using ZududIvedUdozivavu.Views;
using ZududIvedUdozivavu.UI;
using Engine.Video;

namespace ZududIvedUdozivavu.Controllers
{
    /// <summary>The story screen's root component and the facade of the story runtime.</summary>
    public partial class StoryPlayer : Behaviour
    {
        public const string HackUIPrefabResourcePath = "Prefab/UI/HackUI/HackUI";

        /// <summary>
        /// Serves two tests: a listener volume below it is suspect, while a stored master volume
        /// below it counts as the user's choice. Exactly 0.1 is neither.
        /// </summary>
        private const float SilentListenerVolume = 0.1f;

        // ---------------------------------------------------------------- scene references

        public VideoPlayer? videoPlayer;
        public GameObject? checkpointView;
        public SimpleCheckpointView? simpleCheckpointView;
        public ChapterSelectController? chapterSelectController;
        public GameObject? commonDialogPrefab;
        /// <summary>
        /// May be assigned in the scene; otherwise Start takes the shared instance. OnDisable asks
        /// it whether a memory is playing before it cleans anything.
        /// </summary>
        public MemoryManager? memoryManager;
        public ShopController? shopController;
        public bool enableDeathForcedAd = true;
        public DeathAdType deathAdType;
        public HackUIManager? hackUIManagerInScene;
        public StoryPlayerView? view;
        public VideoSpeedController? videoSpeedController;
        public JumpManager? jumpManager;
        public AdIntegrationService? adService;
        public ProductShowcaseController? productShowcaseController;
        public TaskListView? taskListView;

        // ---------------------------------------------------------------- listeners

        /// <summary>Told at the start of every node entry (after <see cref="AdButtonEvent"/>).</summary>
        public List<Action> isPalyingNode = new();

        /// <summary>Told at the start of every node entry, first.</summary>
        public List<Action> AdButtonEvent = new();

        /// <summary>
        /// OnDestroy drops the subscribers through ClearChapterCompleteEvent, so listeners
        /// registered before then are not called afterwards.
        /// </summary>
        public event Action<ChapterData>? OnChapterComplete;

        // ---------------------------------------------------------------- runtime state

        public StoryData? storyData;
        public string? currentNodeId;
        public string? currentChapterId;
        public SubtitleController? subtitleController;
        public IVideoRenderStrategy? renderStrategy;
        public bool isInitialized;
        /// <summary>
        /// Only half of the answer: IsProcessingNode also asks the node-processing handler. Read
        /// the property to learn whether a node is being processed.
        /// </summary>
        public bool isProcessingNode;
        public bool isPaused;
        /// <summary>
        /// Holds keys of the form chapterId_nodeId. Go through the methods below, so that marking
        /// and looking up build the same key.
        /// </summary>
        public HashSet<string> markedNodesInSession = new();
        /// <summary>
        /// ClearRenderTextures releases this and the next texture and sets both to null, so test
        /// for null after any clean-up.
        /// </summary>
        public RenderTexture? currentVideoTexture;
        public RenderTexture? nextVideoTexture;
        /// <summary>
        /// Handle that ClearVideoState needs to stop the subtitle routine by itself; set it back to
        /// null whenever that routine is stopped.
        /// </summary>
        public Coroutine? currentSubtitleCoroutine;

        // Lifecycle policy and playback rescue state.
        public Coroutine? lifecycleResumeCoroutine;
        public float suppressLifecycleHardPauseUntilUnscaled = -1f;
        public int abnormalPlaybackWatchGeneration;
        public Coroutine? abnormalPlaybackWatchCoroutine;
        public Coroutine? forceResumeAfterOverlayCoroutine;
        public float lastStateCheckTime;

        // ---------------------------------------------------------------- handlers

        public DialogHandler? dialogHandler;
        public ChoiceHandler? choiceHandler;
        public CardHandler? cardHandler;
        public HackHandler? hackHandler;
        public TapProgressHandler? tapProgressHandler;
        public BGMHandler? bgmHandler;
        public AdHandler? adHandler;
        public VariableEffectHandler? variableEffectHandler;
        public CurrencyViewVisibilityHandler? currencyViewVisibilityHandler;
        public DeathHandler? deathHandler;
        public CheckpointHandler? checkpointHandler;
        public ImageNodeHandler? imageNodeHandler;
        public RandomTimeHandler? randomTimeHandler;
        public ProductShowcaseHandler? productShowcaseHandler;
        public PreloadHandler? preloadHandler;
        public MemoryHandler? memoryHandler;
        public InputHandler? inputHandler;
        public JumpHandler? jumpHandler;
        public NodeProcessingHandler? nodeProcessingHandler;
        public VideoPlaybackHandler? videoPlaybackHandler;
        public NodeRoutingHandler? nodeRoutingHandler;
        public NodePlaybackHandler? nodePlaybackHandler;
        public TipHandler? tipHandler;
        public EndpointHandler? endpointHandler;
        public PauseHandler? pauseHandler;
        public TaskHandler? taskHandler;
        public AchievementHandler? achievementHandler;
        public SystemActivationHandler? systemActivationHandler;
        public UIPanelOpenHandler? uiPanelOpenHandler;
        /// <summary>
        /// May be null: OnDisable then falls back to its own short reset, while ClearCurrentStory
        /// and ForceCleanupAllResources only log a warning and clean nothing.
        /// </summary>
        public ResourceCleanupHandler? resourceCleanupHandler;
        public ShopHandler? shopHandler;
        public StoryDataHandler? storyDataHandler;
        public UIInitializationHandler? uiInitializationHandler;

        // ---------------------------------------------------------------- accessors

        public StoryData? StoryData => storyData;
        /// <summary>
        /// Only swaps the reference. The UI-initialisation handler is given the new data the next
        /// time InitializeUI runs.
        /// </summary>
        public void SetStoryData(StoryData? data) => storyData = data;
        public string? CurrentNodeId => currentNodeId;
        public string? GetCurrentNodeId() => currentNodeId;
        public void SetCurrentNodeIdForHandler(string? nodeId) => currentNodeId = nodeId;
        public string? GetCurrentChapterId() => currentChapterId;
        /// <summary>
        /// Changes this field alone; the checkpoint handler, which Start gives the same id, is not
        /// told.
        /// </summary>
        public void SetCurrentChapterId(string? chapterId) => currentChapterId = chapterId;
        public bool IsPaused => isPaused;
        /// <summary>
        /// Sets the flag without touching the video. ContinueVideoWithoutReplay is the method that
        /// clears the flag and may also start playback.
        /// </summary>
        public void SetPaused(bool paused) => isPaused = paused;
        public bool IsInitialized => isInitialized;
        public VideoSpeedController? VideoSpeedController => videoSpeedController;

        public DialogHandler? DialogHandler => dialogHandler;
        public VideoPlaybackHandler? VideoPlaybackHandler => videoPlaybackHandler;
        public AchievementHandler? AchievementHandler => achievementHandler;
        public SystemActivationHandler? SystemActivationHandler => systemActivationHandler;
        public UIPanelOpenHandler? UIPanelOpenHandler => uiPanelOpenHandler;
        public ResourceCleanupHandler? ResourceCleanupHandler => resourceCleanupHandler;
        public VariableEffectHandler? VariableEffectHandler => variableEffectHandler;
        public BGMHandler? BGMHandler => bgmHandler;
        public ChoiceHandler? ChoiceHandler => choiceHandler;
        public CardHandler? CardHandler => cardHandler;

        // ---------------------------------------------------------------- processing flags

        /// <summary>Either the story player's own flag or the node-processing handler's.</summary>
        public bool IsProcessingNode =>
            isProcessingNode || (nodeProcessingHandler != null && nodeProcessingHandler.IsProcessingNode());

        /// <summary>Clears the story player's own flag only; the node-processing handler keeps its own.</summary>
        public void ResetProcessingNodeState() => isProcessingNode = false;

        public void SetProcessingNodeState(bool processing) => isProcessingNode = processing;

        // ---------------------------------------------------------------- started nodes of this run

        public bool MarkNodeAsVisitedInSession(string? chapterId, string? nodeId)
        {
            // A missing id gives false, the same answer as a repeated mark, so false alone does
            // not prove that the node was marked before.
            if (string.IsNullOrEmpty(chapterId) || string.IsNullOrEmpty(nodeId)) return false;
            // The field is public and can be set to null from outside, so a set is created when
            // there is none.
            markedNodesInSession ??= new HashSet<string>();
            // Chapter "c1" and node "n5" give the key "c1_n5": the first call adds it and returns
            // true, later calls return false until the set is cleared.
            return markedNodesInSession.Add(chapterId + "_" + nodeId);
        }

        /// <summary>
        /// Must build its key exactly as MarkNodeAsVisitedInSession does. Missing ids or a null set
        /// count as not marked, and no set is created here.
        /// </summary>
        public bool IsNodeMarkedInSession(string? chapterId, string? nodeId)
        {
            if (string.IsNullOrEmpty(chapterId) || string.IsNullOrEmpty(nodeId)) return false;
            return markedNodesInSession != null && markedNodesInSession.Contains(chapterId + "_" + nodeId);
        }

        /// <summary>
        /// Empties the existing set rather than replacing it, so code holding a reference to the
        /// set sees it empty as well.
        /// </summary>
        public void ClearMarkedNodesInSession() => markedNodesInSession?.Clear();

        // ---------------------------------------------------------------- playback speed

        public void ApplyConfiguredPlaybackSpeed(VideoPlayer? player = null)
        {
            // A player passed in wins, then the view's player. The videoPlayer field is not
            // consulted, and with neither of the two nothing happens.
            var target = player != null ? player : view != null ? view.VideoPlayer : null;
            if (target == null) return;
            // Without a speed controller the video runs at normal speed, 1.
            target.playbackSpeed = videoSpeedController != null ? videoSpeedController.GetCurrentSpeed() : 1f;
            // The assignment above overwrites any speed boost in effect, so the input handler must
            // get its turn afterwards; in the reverse order the boost would be lost.
            if (inputHandler != null) inputHandler.ReapplyHoldSpeedBoostIfNeeded();
        }

        /// <summary>
        /// Leaves the base speed alone, unlike ApplyConfiguredPlaybackSpeed, which sets it first
        /// and then makes the same call.
        /// </summary>
        public void ReapplyHoldSpeedBoostIfNeeded()
        {
            if (inputHandler != null) inputHandler.ReapplyHoldSpeedBoostIfNeeded();
        }

        public void ResetVideoPlayerState()
        {
            if (view != null) view.ResetVideoPlayerState();
        }

        // ---------------------------------------------------------------- wake

        /// <summary>Handlers already carried by the scene object count as set, as scene references would.</summary>
        protected override void Awake()
        {
            // FindOnly looks on this object alone, so a handler on a child or another object must
            // be assigned beforehand. One that is not found stays null, and its work is skipped
            // wherever the field is checked.
            dialogHandler = FindOnly(dialogHandler);
            choiceHandler = FindOnly(choiceHandler);
            cardHandler = FindOnly(cardHandler);
            hackHandler = FindOnly(hackHandler);
            tapProgressHandler = FindOnly(tapProgressHandler);
            bgmHandler = FindOnly(bgmHandler);
            adHandler = FindOnly(adHandler);
            variableEffectHandler = FindOnly(variableEffectHandler);
            currencyViewVisibilityHandler = FindOnly(currencyViewVisibilityHandler);
            deathHandler = FindOnly(deathHandler);
            checkpointHandler = FindOnly(checkpointHandler);
            imageNodeHandler = FindOnly(imageNodeHandler);
            randomTimeHandler = FindOnly(randomTimeHandler);
            productShowcaseHandler = FindOnly(productShowcaseHandler);
            preloadHandler = FindOnly(preloadHandler);
            memoryHandler = FindOnly(memoryHandler);
            inputHandler = FindOnly(inputHandler);
            jumpHandler = FindOnly(jumpHandler);
            nodeProcessingHandler = FindOnly(nodeProcessingHandler);
            videoPlaybackHandler = FindOnly(videoPlaybackHandler);
            nodeRoutingHandler = FindOnly(nodeRoutingHandler);
            nodePlaybackHandler = FindOnly(nodePlaybackHandler);
            tipHandler = FindOnly(tipHandler);
            endpointHandler = FindOnly(endpointHandler);
            pauseHandler = FindOnly(pauseHandler);
            taskHandler = FindOnly(taskHandler);
            achievementHandler = FindOnly(achievementHandler);
            systemActivationHandler = FindOnly(systemActivationHandler);
            uiPanelOpenHandler = FindOnly(uiPanelOpenHandler);
            resourceCleanupHandler = FindOnly(resourceCleanupHandler);
            shopHandler = FindOnly(shopHandler);
            storyDataHandler = FindOnly(storyDataHandler);
            uiInitializationHandler = FindOnly(uiInitializationHandler);
            // Can still be null after this; Start then adds a controller and hands it to the view
            // and the clean-up handler.
            subtitleController = FindOnly(subtitleController);
        }

        // ---------------------------------------------------------------- start

        protected override void Start()
        {
            renderStrategy = VideoRenderStrategyFactory.CreateRenderStrategy();

            // Replaces any id set before Start. When no chapter is current the result is an empty
            // string, not null.
            currentChapterId = CurrentChapterIdOfManager();
            if (checkpointHandler != null) checkpointHandler.SetCurrentChapterId(currentChapterId);

            // This check and the next one only log: Start carries on, and the screen comes up
            // without working dialogs.
            if (UIManager.Instance == null)
                LogManager.LogError("【记忆播放完毕】UIManager未初始化，这会导致对话框无法显示", LogTag.General);
            if (commonDialogPrefab == null)
                LogManager.LogError("【记忆播放完毕】通用对话框预制体未设置，这会导致对话框无法显示", LogTag.General);

            if (subtitleController == null) subtitleController = gameObject.AddComponent<SubtitleController>();
            // The enabling sequence ran before the controller existed: the view and the clean-up would otherwise
            // have none until the screen is enabled again, and the first chapter would show no subtitles.
            if (view != null) view.SetSubtitleController(subtitleController);
            if (resourceCleanupHandler != null) resourceCleanupHandler.subtitleController = subtitleController;

            EnsureVideoProgressOverlay();
            InitializeUI();

            // A directly assigned simpleCheckpointView wins. Otherwise the component must sit on
            // the checkpointView object itself, because GetComponent does not search its children.
            if (checkpointView != null && simpleCheckpointView == null)
            {
                simpleCheckpointView = checkpointView.GetComponent<SimpleCheckpointView>();
                if (simpleCheckpointView == null)
                    LogManager.LogError("【检查点系统】检查点视图预制体缺少 SimpleCheckpointView 组件", LogTag.General);
            }

            if (memoryManager == null) memoryManager = MemoryManager.Instance;
            // Set before Start is finished: the jump manager, product showcase and ad service get
            // their fallbacks only below. Code triggered from those steps can therefore see true
            // while some of these fields are still null.
            isInitialized = true;
            // The value is discarded, so the line matters only for what reading Instance does at
            // this point.
            _ = RandomNodeManager.Instance;

            // Works on the videoPlayer field, whereas ApplyConfiguredPlaybackSpeed uses the view's
            // player by default. With the speed feature switched off, the player keeps the speed
            // it has.
            if (videoSpeedController != null && videoSpeedController.enableVideoSpeed && videoPlayer != null)
                videoPlayer.playbackSpeed = videoSpeedController.GetCurrentSpeed();

            if (jumpManager == null) jumpManager = JumpManager.Instance;

            // Searches from near to far: the assigned reference, then this object and its children
            // including inactive ones, then the rest of the scene. A new one is built only when
            // all of these find nothing.
            if (productShowcaseController == null)
            {
                productShowcaseController = gameObject.GetComponentInChildren<ProductShowcaseController>(true)
                    ?? FindFirstObjectByType<ProductShowcaseController>();
                if (productShowcaseController == null)
                {
                    var host = new GameObject("ProductShowcaseController");
                    // Being a child of this object, the new host is destroyed together with the
                    // story screen.
                    host.transform.SetParent(transform, false);
                    productShowcaseController = host.AddComponent<ProductShowcaseController>();
                }
            }

            if (taskListView == null) LogManager.LogWarning("【任务系统】任务列表视图未设置", LogTag.StoryPlayer);
            if (adService == null) adService = gameObject.AddComponent<AdIntegrationService>();
        }

        /// <summary>Readies the UI-initialisation handler; an empty story stands in for one not loaded yet.</summary>
        public void InitializeUI()
        {
            // Unlike the lookup in Awake, this adds the handler when the object has none.
            uiInitializationHandler = FindOrAdd(uiInitializationHandler);
            // Without a view the handler exists but is left uninitialised, so InitializeUI has to
            // be called again once a view is set.
            if (uiInitializationHandler == null || view == null) return;
            // Initialize must come first, as it supplies the data and view for the next call. The
            // empty story is not stored in storyData, so IsReady keeps returning false until real
            // data is set.
            uiInitializationHandler.Initialize(storyData ?? new StoryData(), view);
            uiInitializationHandler.InitializeUI();
        }

        public void EnsureVideoProgressOverlay()
        {
            // The check makes repeated calls harmless: a second overlay controller is not added.
            if (gameObject.GetComponent<VideoProgressOverlayController>() == null)
                gameObject.AddComponent<VideoProgressOverlayController>();
        }

        // ---------------------------------------------------------------- enable-time audio check

        /// <summary>
        /// Brings back a listener volume that was left near silent, twice after entry. A stored mute or a
        /// stored master volume below the threshold is the user's choice and stays untouched.
        /// </summary>
        private IEnumerator EnsureAudioListenerVolume()
        {
            // The checks fall about 0.5 and 2.5 seconds after the routine starts, the second one
            // catching a volume lowered in between. WaitForSeconds counts scaled time, so a time
            // scale of zero holds both back.
            yield return new WaitForSeconds(0.5f);
            RestoreListenerVolumeIfUnintended();
            yield return new WaitForSeconds(2f);
            RestoreListenerVolumeIfUnintended();
        }

        private static void RestoreListenerVolumeIfUnintended()
        {
            // The cheap comparison comes first, so the scene search in the next test runs only
            // when the volume really is low.
            if (AudioListener.volume >= SilentListenerVolume) return;
            if (IsSoundDeliberatelyMuted()) return;
            // Goes to full volume, not to the master volume. A listener at 0.05 with sound on and
            // master at 0.8 becomes 1; with master at 0.05 it would have stayed at 0.05.
            AudioListener.volume = 1f;
        }

        /// <summary>The sound service's settings when it is up, else the values it stores.</summary>
        internal static bool IsSoundDeliberatelyMuted()
        {
            bool soundOn;
            float master;
            // Passing true includes inactive objects, so a sound manager that is switched off
            // still supplies its current settings.
            var sound = FindFirstObjectByType<SoundManager>(true);
            if (sound != null)
            {
                soundOn = sound.isVolumeEnabled;
                master = sound.masterVolume;
            }
            else
            {
                // Only a stored 1 means on. With nothing stored, the defaults give sound on and
                // master 1, which counts as not muted.
                soundOn = StorageManager.GetInt(SoundManager.VolumeEnabledKey, 1) == 1;
                master = StorageManager.GetFloat(SoundManager.MasterVolumeKey, 1f);
            }
            // Either reason is enough: sound on with master 0.05 gives true, sound on with master
            // 0.1 gives false.
            return !soundOn || master < SilentListenerVolume;
        }

        // ---------------------------------------------------------------- helpers

        /// <summary>The given reference when live, else the component on this object, added when missing.</summary>
        private T FindOrAdd<T>(T? current) where T : Component, new()
        {
            // A live reference is kept even if it belongs to another object; only a missing one
            // leads to a lookup here.
            if (current.IsLive()) return current!;
            return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
        }

        /// <summary>The given reference when live, else the component on this object; nothing is added.</summary>
        private T? FindOnly<T>(T? current) where T : Component
        {
            if (current.IsLive()) return current;
            // Returns null when this object has no such component, so callers must be ready for
            // that.
            return gameObject.GetComponent<T>();
        }

        /// <summary>
        /// The attribute tells the compiler only that the handler is not null after true. The test
        /// also covers storyData and view, but the compiler still treats those two as nullable.
        /// </summary>
        private bool IsReady([NotNullWhen(true)] BaseNodeHandler? handler) => handler != null && storyData != null && view != null;

        private static string CurrentChapterIdOfManager()
        {
            var manager = ChapterManager.Instance;
            var chapter = manager != null ? manager.GetCurrentChapter() : null;
            // No manager, no current chapter and a chapter without an id all end in an empty
            // string, so callers never receive null.
            return chapter?.chapterId ?? string.Empty;
        }

        private static void Info(string message) => LogManager.Log(message, LogTag.StoryPlayer);
        private static void Warn(string message) => LogManager.LogWarning(message, LogTag.StoryPlayer);
        private static void Error(string message) => LogManager.LogError(message, LogTag.StoryPlayer);
    }
}
