/*
 * Turns a JSON file of text rows into static gameplay switches and keeps them current. Initialize
 * subscribes to ConfigManager, tries the text it holds, may queue a fetch, and tries the Resources
 * copy last; the reload handler and the fetch callback bring in later copies. All of these sources
 * meet in TryApplyFuncConfig, which checks and parses the text, lets SetAllConfigs map the rows,
 * then marks the class initialised. isReloading blocks nested loads through the service, and
 * isRequestInFlight blocks overlapping fetches. Many missing or unreadable cells leave a switch as
 * it was, so a result can depend on the copy applied before.
 */
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

/// <summary>
/// Global gameplay switches read straight from many subsystems. Filled from the rows of "GameFuncConfig"
/// (rows 0 to 10 by position, a few more by a fragment of their name; "是"/"否" booleans) and applied
/// again whenever the configuration service reports a refreshed copy. Main thread only.
/// </summary>
public static class GameGlobalConfig
{
    /// <summary>
    /// Serves both as the key for asking the service for text and as the name that reload notices
    /// are compared with, so the two uses must stay the same.
    /// </summary>
    public const string FuncConfigFileName = "GameFuncConfig";
    public const string FuncConfigResourcePath = "GameProduceFiles/Configs/GameFuncConfig";
    public const string LogPrefix = "[GameGlobalConfig] ";

    internal const string DefaultTypingSfxPath = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/typingSound";
    internal const string SoundEffectsFolder = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/";
    /// <summary>
    /// Written without a leading "#", the same form NormalizeFontColor returns.
    /// </summary>
    internal const string DefaultFontColor = "ffffff";

    /// <summary>
    /// Compared with the whole cell, ordinal and mostly untrimmed, so a cell with a stray space
    /// counts as neither yes nor no except in row 8.
    /// </summary>
    private const string Yes = "是";
    private const string No = "否";
    /// <summary>
    /// Used just to search the raw text for the log line; the switch itself is taken from row 8 by
    /// position.
    /// </summary>
    private const string GoStraightRowName = "直接进入游戏";

    private static FuncConfigs? funcConfigs;
    private static bool isReloadSubscribed;
    /// <summary>
    /// Remembered so that Dispose detaches from the very object that was subscribed, even if
    /// ConfigManager.Instance has changed since.
    /// </summary>
    private static ConfigManager? subscribedConfigManager;
    /// <summary>
    /// Set from queuing a fetch until its callback runs or the queuing throws; RequestFuncConfig
    /// does nothing meanwhile.
    /// </summary>
    private static bool isRequestInFlight;
    /// <summary>
    /// True while TryLoadFuncConfig runs; both that method and the reload handler back out when
    /// they find it set.
    /// </summary>
    private static bool isReloading;

    // ---------------------------------------------------------------- switches

    public static bool VideoAcc { get; private set; } = true;
    public static bool VideoAccSecondTimeOnly { get; private set; }
    /// <summary>
    /// A mapped value is at least 0.1, so neither speed can become zero or negative.
    /// </summary>
    public static float VideoAccSecondSpeed { get; private set; } = 1.5f;
    public static float VideoAccThirdSpeed { get; private set; } = 3f;

    public static bool DeathAd { get; private set; } = true;
    public static DeathAdType DeathAdType { get; private set; } = DeathAdType.Rewarded;

    public static bool DisplayReVariable { get; private set; } = true;
    public static ReVariableDisPlayType DisplalyType { get; private set; } = ReVariableDisPlayType.HORIZONTAL;
    public static bool IsAllDisplay { get; private set; }
    public static string FontColor { get; private set; } = DefaultFontColor;
    public static float ResidentVariableYOffset { get; private set; }

    public static bool IsClickAcc { get; private set; } = true;
    /// <summary>
    /// After row 3 is mapped this is never smaller than TypingSpeedAcc, and both are above zero.
    /// </summary>
    public static float TypingSpeed { get; private set; } = 0.1f;
    public static float TypingSpeedAcc { get; private set; } = 0.05f;
    public static float TextWaitTime { get; private set; }
    public static bool IsClickVideoSkip { get; private set; } = true;
    public static bool IsAutoNextNode { get; private set; }
    public static bool LegacyAutoStopBgm { get; private set; }

    public static bool TypingSfxEnabled { get; private set; } = true;
    public static string TypingSfxPath { get; private set; } = DefaultTypingSfxPath;
    /// <summary>
    /// Follows TypingSfxPath when row 9 gives no usable path of its own for this sound.
    /// </summary>
    public static string TypingAccSfxPath { get; private set; } = DefaultTypingSfxPath;
    public static float TypingSfxVolume { get; private set; } = 0.5f;
    public static float TypingSfxMinInterval { get; private set; } = 0.03f;

    public static DeathPage DeathPage { get; private set; } = DeathPage.GAME;

    public static bool IsTwoClickSkipVideo { get; private set; } = true;

    public static bool IsRewardedAdButton { get; private set; }
    /// <summary>
    /// Null until row 6 has been mapped; after that a list, empty when the cell is blank.
    /// </summary>
    public static List<string>? RewardedAdVariableNameArr { get; private set; }
    public static List<float>? RewardedAdVariableAddValueArr { get; private set; }
    public static int RewardedAdTimes { get; private set; } = -1;

    public static bool IsSkipVideoButton { get; private set; }
    public static bool IsOnlyVideoSkip { get; private set; }
    public static bool IsDialogVideoSkip { get; private set; }
    public static bool IsSecondTimeSkip { get; private set; }

    public static bool IsGoStraightToGame { get; private set; } = true;

    /// <summary>
    /// This switch and ButtonSePath can also be set from outside, but a later copy of the file
    /// overwrites them wherever row 10 has a usable cell.
    /// </summary>
    public static bool IsButtonSE { get; set; }
    public static string ButtonSePath { get; set; } = "Audio/UI/Notion_01";
    public static float ButtonSeVolume { get; private set; } = 0.6f;

    public static bool IsCurrencyAdRewardEnabled { get; private set; } = true;
    public static int CurrencyAdRewardAmount { get; private set; } = 5;
    public static int CurrencyAdDailyMaxCount { get; private set; } = -1;

    public static bool IsButtonVibration { get; private set; }
    public static int ButtonVibrationIntensity { get; private set; } = 50;
    public static int ButtonVibrationDurationMs { get; private set; } = 100;

    /// <summary>False until a file has been applied; a refresh clears it until the new copy is applied.</summary>
    public static bool IsInitialized { get; set; }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Loads and applies the file unless already initialised.</summary>
    public static void Initialize()
    {
        // A copy from any source sets the flag, including the Resources fallback, so later calls
        // stop here and newer content arrives through the fetch callback or a reload notice.
        if (IsInitialized) return;

        var service = ConfigManager.Instance;
        if (service == null)
        {
            // Nothing has been subscribed or marked yet, so a later call can start again once the
            // service exists.
            LogManager.LogError(LogPrefix + "ConfigManager.Instance 为空，无法加载GameFuncConfig", LogTag.General);
            return;
        }

        service.InitializeConfig();
        // Subscribing comes after InitializeConfig, so on a first call the notices raised inside
        // that call do not reach the handler.
        SubscribeConfigReload(service);

        // The result is kept because the text may be applied even when the service does not mark
        // the file as loaded; the branches below treat those cases differently.
        var ok = TryLoadFuncConfig(service);
        if (service.IsConfigFileLoaded(FuncConfigFileName))
        {
            if (ok) return;
            LogManager.LogWarning(LogPrefix + "ConfigManager已标记文件加载但未能取得内容，重新请求", LogTag.General);
            RequestFuncConfig();
        }
        else
        {
            LogManager.LogWarning(LogPrefix + "ConfigManager尚未标记GameFuncConfig为已加载，发起在线请求", LogTag.General);
            // The fetch is queued even when a held copy was just applied, so that the newer
            // content can replace it on arrival.
            RequestFuncConfig();
            if (ok) return;
        }

        // While the bootstrap or the service may still deliver a copy, the queued request applies it.
        if (BootstrapRuntime.IsEnabled && (!BootstrapRuntime.IsCompleted || BootstrapRuntime.ShouldScheduleBootstrapCdnFetch()))
        {
            LogManager.LogWarning(LogPrefix + "GameFuncConfig 尚未就绪（Bootstrap/ConfigManager 加载中），已发起拉取", LogTag.General);
            return;
        }

        // Reached when nothing was applied and no bootstrap delivery is expected. A fetch queued
        // above may still replace these values, since its callback does not look at IsInitialized.
        if (!TryLoadFallbackResourceConfig())
            LogManager.LogError(LogPrefix + "无法从ConfigManager或Resources获取GameFuncConfig，功能配置不可用", LogTag.General);
    }

    /// <summary>Unsubscribes from the service and forgets the parsed file; switch values stay.</summary>
    public static void Dispose()
    {
        // The handler is removed only from a service that is still live; a destroyed one is simply
        // forgotten.
        if (isReloadSubscribed && subscribedConfigManager.IsLive())
            subscribedConfigManager!.OnConfigFileLoaded -= HandleConfigFileReload;
        subscribedConfigManager = null;
        isReloadSubscribed = false;
        IsInitialized = false;
        funcConfigs = null;
    }

    private static void SubscribeConfigReload(ConfigManager service)
    {
        // Keeps one subscription at a time, so a repeated Initialize does not make one notice
        // reload the file twice. Dispose has to run before another service can be subscribed.
        if (isReloadSubscribed) return;
        service.OnConfigFileLoaded += HandleConfigFileReload;
        subscribedConfigManager = service;
        isReloadSubscribed = true;
    }

    // ---------------------------------------------------------------- loading

    private static bool TryLoadFuncConfig(ConfigManager? service)
    {
        if (isReloading)
        {
            LogManager.LogWarning(LogPrefix + "TryLoadFuncConfig -> 正在重新加载中，忽略重复调用", LogTag.General);
            return false;
        }
        if (service == null) return false;

        // Raised before the service is asked for text: if that call reports a loaded file,
        // HandleConfigFileReload sees the flag and returns instead of recursing into this method.
        // The finally block lowers it on every exit, including exceptions.
        isReloading = true;
        try
        {
            if (!service.TryGetConfigFileText(FuncConfigFileName, out var text, FuncConfigResourcePath, false) || string.IsNullOrEmpty(text))
            {
                LogManager.LogWarning(LogPrefix + "ConfigManager缓存中暂未找到GameFuncConfig", LogTag.General);
                return false;
            }

            LogManager.Log(string.Format(CultureInfo.InvariantCulture, "{0}尝试使用ConfigManager缓存加载GameFuncConfig，内容长度: {1}", LogPrefix, text.Length), LogTag.General);
            LogGoStraightToGameRawValue(text);
            return TryApplyFuncConfig(text, "ConfigManager缓存/持久化");
        }
        finally
        {
            isReloading = false;
        }
    }

    /// <summary>Diagnostic: the first cell of the "直接进入游戏" row as it stands in the raw text.</summary>
    private static void LogGoStraightToGameRawValue(string text)
    {
        // Scans the text instead of parsing it, so the value can be logged even if parsing fails
        // later. From the row name it goes to the next "config" key, then takes what lies between
        // the next two quotes: for "config":["是"] it logs 是. A missing piece ends the scan
        // silently.
        var rowAt = text.IndexOf(GoStraightRowName, StringComparison.Ordinal);
        if (rowAt < 0) return;
        var keyAt = text.IndexOf("\"config\"", rowAt, StringComparison.Ordinal);
        if (keyAt < 0) return;
        var open = text.IndexOf('"', keyAt + "\"config\"".Length);
        if (open < 0) return;
        var close = text.IndexOf('"', open + 1);
        if (close < 0) return;
        LogManager.Log(LogPrefix + "配置中的'直接进入游戏'值: '" + text.Substring(open + 1, close - open - 1) + "'", LogTag.General);
    }

    private static bool TryLoadFallbackResourceConfig()
    {
        // A missing asset gives null text and takes the same path as an empty one: a warning and
        // false, with the switches untouched.
        var text = Resources.Load<TextAsset>(FuncConfigResourcePath)?.text;
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogWarning(LogPrefix + "Resources中缺少备用的GameFuncConfig: " + FuncConfigResourcePath, LogTag.General);
            return false;
        }
        LogManager.LogWarning(LogPrefix + "使用Resources中的GameFuncConfig作为临时回退", LogTag.General);
        return TryApplyFuncConfig(text, "Resources");
    }

    private static void RequestFuncConfig()
    {
        // Prefers the subscribed service while it is live, so the fetch and the reload notices
        // come from the same object; otherwise it takes the current instance.
        var service = subscribedConfigManager.IsLive() ? subscribedConfigManager : ConfigManager.Instance;
        if (service == null || isRequestInFlight) return;

        // Set before queuing, because a callback that runs at once clears it; setting it
        // afterwards would leave it stuck and block later fetches.
        isRequestInFlight = true;
        LogManager.Log(LogPrefix + "发起GameFuncConfig拉取请求（由ConfigManager）", LogTag.General);
        try
        {
            QueueConfigFileLoad(service, OnFuncConfigFetched);
        }
        catch (Exception e)
        {
            // If queuing throws, the flag is cleared here so that the next trigger can try again.
            isRequestInFlight = false;
            LogManager.LogWarning(LogPrefix + "发起GameFuncConfig拉取请求失败: " + e.Message, LogTag.General);
        }
    }

    private static void OnFuncConfigFetched(string? text, bool fromServer)
    {
        // Cleared before the text is examined, so even a failed fetch lets a later one start.
        // Failure keeps the current switches and does not retry by itself.
        isRequestInFlight = false;
        if (string.IsNullOrEmpty(text))
        {
            LogManager.LogWarning(LogPrefix + "从" + (fromServer ? "服务器" : "本地") + "拉取GameFuncConfig失败，等待下一次触发", LogTag.General);
            return;
        }
        var label = fromServer ? "服务器" : "ConfigManager缓存/本地";
        if (!TryApplyFuncConfig(text, label))
            LogManager.LogWarning(LogPrefix + "GameFuncConfig拉取完成但解析失败（来源:" + label + "），等待下次刷新", LogTag.General);
    }

    /// <summary>Test seam for the queued load; by default the service's own load queue.</summary>
    internal static Action<ConfigManager, Action<string?, bool>> QueueConfigFileLoad = DefaultQueueConfigFileLoad;

    private static void DefaultQueueConfigFileLoad(ConfigManager service, Action<string?, bool> callback) =>
        service.LoadConfigFile(FuncConfigFileName, callback, null);

    /// <summary>
    /// The common gate for service, fetched and Resources text; the label only names the source in
    /// the log. Parse errors and the exceptions of RequiredRow end in the catch below and return
    /// false. Rows are mapped in order, so with a file of three rows, rows 0 to 2 have already set
    /// their switches when row 3 is found missing.
    /// </summary>
    internal static bool TryApplyFuncConfig(string? text, string label)
    {
        if (!LooksLikeJson(text))
        {
            LogManager.LogWarning(LogPrefix + "GameFuncConfig 内容非 JSON，忽略（来源:" + label + "）", LogTag.General);
            return false;
        }
        try
        {
            var parsed = JsonConvert.DeserializeObject<FuncConfigs>(text!);
            // Covers JSON without a row list as well as one with an empty list, such as
            // {"funcConfigs":[]}.
            if (parsed?.funcConfigs == null || parsed.funcConfigs.Count == 0)
            {
                LogManager.LogError(LogPrefix + "无法解析GameFuncConfig配置文件，内容为空或结构错误（来源:" + label + "）", LogTag.General);
                return false;
            }
            funcConfigs = parsed;
            SetAllConfigs(parsed.funcConfigs);
            // Set only once the whole mapping has returned; after an exception the flag keeps the
            // value it had before.
            IsInitialized = true;
            LogManager.Log(LogPrefix + "GameFuncConfig加载完成（来源:" + label + "）", LogTag.General);
            return true;
        }
        catch (Exception e)
        {
            LogManager.LogError(LogPrefix + "解析GameFuncConfig失败（来源:" + label + "）: " + e.Message, LogTag.General);
            return false;
        }
    }

    /// <summary>
    /// Tries the sources in order and stops at the first that applies: the service's text, the
    /// Resources copy, then a new fetch.
    /// </summary>
    private static void HandleConfigFileReload(string fileName)
    {
        if (isReloading)
        {
            LogManager.Log(LogPrefix + "正在重新加载配置，忽略配置更新事件: " + fileName, LogTag.General);
            return;
        }
        // Notices may name the file by path or with its extension; both sides are normalised, so
        // "Configs/GameFuncConfig.json" matches. Notices for other files end here.
        if (!string.Equals(NormalizeConfigName(fileName), NormalizeConfigName(FuncConfigFileName), StringComparison.OrdinalIgnoreCase)) return;

        LogManager.Log(LogPrefix + "检测到GameFuncConfig配置更新，重新初始化", LogTag.General);
        // Cleared first, so if no source applies, the next Initialize does a full load instead of
        // returning early. The old switch values stay readable meanwhile.
        IsInitialized = false;
        // A service that is no longer live is passed as null, which fails the load and moves on to
        // Resources.
        if (TryLoadFuncConfig(subscribedConfigManager.IsLive() ? subscribedConfigManager : null)) return;
        if (TryLoadFallbackResourceConfig()) return;
        RequestFuncConfig();
    }

    /// <summary>Trimmed, without ".json", the last path segment, lower-cased; empty for an empty name.</summary>
    internal static string NormalizeConfigName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return string.Empty;
        var result = name.Trim();
        // The extension goes first, then the folders: " A/B/GameFuncConfig.JSON " becomes
        // "gamefuncconfig".
        if (result.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) result = result[..^5];
        var slash = result.LastIndexOfAny(new[] { '/', '\\' });
        // A name ending in a slash has no last segment to take, so it is kept whole rather than
        // cut to nothing.
        if (slash >= 0 && slash < result.Length - 1) result = result[(slash + 1)..];
        return result.ToLowerInvariant();
    }

    // ---------------------------------------------------------------- mapping

    private static void SetAllConfigs(List<FuncConfig> rows)
    {
        // Row 0: video speed-up.
        var row = RequiredRow(rows, 0, 1);
        // Anything but an exact 否 turns this on, including a blank or null cell.
        VideoAcc = YesNoElseTrue(row.config![0]);
        // Cells past the required count are optional: when one is absent, the switch keeps its
        // current value, which may come from an earlier copy and not from the default.
        if (row.TryGetCell(1, out var cell)) VideoAccSecondTimeOnly = YesNoElseKeep(cell, VideoAccSecondTimeOnly);
        // Unreadable text keeps the current speed, while a readable one below the floor is raised:
        // "0" gives 0.1.
        if (row.TryGetCell(2, out cell) && TryParseFloat(cell, out var speed)) VideoAccSecondSpeed = Math.Max(0.1f, speed);
        if (row.TryGetCell(3, out cell) && TryParseFloat(cell, out speed)) VideoAccThirdSpeed = Math.Max(0.1f, speed);

        // Row 1: death ad.
        row = RequiredRow(rows, 1, 2);
        DeathAd = YesNoElseTrue(row.config![0]);
        DeathAdType = ParseDeathAdType(row.config[1]);

        // Row 2: resident-variable strip.
        row = RequiredRow(rows, 2, 4);
        DisplayReVariable = YesNoElseTrue(row.config![0]);
        DisplalyType = ParseDisplayType(row.config[1]);
        IsAllDisplay = row.config[2] == Yes;
        FontColor = NormalizeFontColor(row.config[3]);
        // Reset first, so a copy without this cell removes an offset set by an earlier copy.
        ResidentVariableYOffset = 0f;
        if (row.TryGetCell(4, out cell) && TryParseFloat(cell, out var offset)) ResidentVariableYOffset = offset;

        // Row 3: dialogue typing.
        row = RequiredRow(rows, 3, 5);
        IsClickAcc = YesNoElseTrue(row.config![0]);
        // Unlike the speeds of row 0, an unreadable or non-positive typing value falls back to the
        // built-in number, not to the current one.
        var typing = TryParseFloat(row.config[1], out var value) ? value : 0.1f;
        var typingAcc = TryParseFloat(row.config[2], out value) ? value : 0.05f;
        if (typing <= 0f) typing = 0.1f;
        if (typingAcc <= 0f) typingAcc = 0.05f;
        // Puts the larger value in TypingSpeed. Cells "0.04" and "" read as 0.04 and the default
        // 0.05, and are swapped to 0.05 and 0.04.
        if (typingAcc > typing) (typing, typingAcc) = (typingAcc, typing);
        TypingSpeed = typing;
        TypingSpeedAcc = typingAcc;
        TextWaitTime = TryParseFloat(row.config[3], out value) ? Math.Max(0f, value) : 0f;
        IsClickVideoSkip = YesNoElseTrue(row.config[4]);

        // Row 4: after a dead end.
        row = RequiredRow(rows, 4, 1);
        DeathPage = ParseDeathPage(row.config![0]);

        // Row 5: double tap skip.
        row = RequiredRow(rows, 5, 1);
        IsTwoClickSkipVideo = YesNoElseTrue(row.config![0]);

        // Row 6: rewarded-ad variable button, only when the file has it.
        if (rows.Count > 6)
        {
            row = RequiredRow(rows, 6, 4);
            IsRewardedAdButton = row.config![0] == Yes;
            RewardedAdVariableNameArr = ParseStringArray(row.config[1]);
            RewardedAdVariableAddValueArr = ParseFloatArray(row.config[2]);
            // Text that is not a whole number gives -1, the same as the initial value.
            RewardedAdTimes = TryParseInt(row.config[3], out var times) ? times : -1;
        }

        // Row 7: skip button.
        row = RequiredRow(rows, 7, 3);
        IsSkipVideoButton = YesNoElseTrue(row.config![0]);
        IsOnlyVideoSkip = YesNoElseTrue(row.config[1]);
        IsDialogVideoSkip = YesNoElseTrue(row.config[2]);
        if (row.TryGetCell(3, out cell)) IsSecondTimeSkip = cell == Yes;

        // Row 8: direct entry into the game.
        string? entryRaw = null;
        // Stays -1 when the row or its cell list is missing, so the log can tell that from an
        // empty list, which gives 0.
        var entryConfigLen = -1;
        if (rows.Count > 8 && rows[8] != null)
        {
            entryConfigLen = rows[8].config != null ? rows[8].CellCount : -1;
            if (rows[8].TryGetCell(0, out entryRaw)) IsGoStraightToGame = ParseFlexibleBool(entryRaw, IsGoStraightToGame);
        }
        LogGoStraightToGameDiagnostic(entryRaw, rows.Count, entryConfigLen);

        // Row 9: typing sound.
        if (rows.Count > 9 && rows[9] != null)
        {
            row = rows[9];
            if (row.TryGetCell(0, out cell)) TypingSfxEnabled = YesNoElseKeep(cell, TypingSfxEnabled);
            if (row.TryGetCell(1, out cell) && TryNormalizeSoundPath(cell, out var path)) TypingSfxPath = path;
            // Must follow the line above, because it falls back to the TypingSfxPath just decided.
            // With no usable third cell both sounds share one path.
            TypingAccSfxPath = row.TryGetCell(2, out cell) && TryNormalizeSoundPath(cell, out path) ? path : TypingSfxPath;
            if (row.TryGetCell(3, out cell) && TryParseFloat(cell, out value)) TypingSfxVolume = Math.Clamp(value, 0f, 1f);
            if (row.TryGetCell(4, out cell) && TryParseFloat(cell, out value)) TypingSfxMinInterval = value <= 0f ? 0f : value;
        }

        // Row 10: button sound.
        if (rows.Count > 10 && rows[10] != null)
        {
            row = rows[10];
            if (row.TryGetCell(0, out cell)) IsButtonSE = YesNoElseKeep(cell, IsButtonSE);
            if (row.TryGetCell(1, out cell) && TryNormalizeSoundPath(cell, out var path)) ButtonSePath = path;
            if (row.TryGetCell(2, out cell) && TryParseFloat(cell, out value)) ButtonSeVolume = Math.Clamp(value, 0f, 1f);
        }

        // Wrapped so that FindRowByName can search the same rows; the first row whose name
        // contains the fragment wins, wherever it stands.
        SetNamedConfigs(new FuncConfigs { funcConfigs = rows });
    }

    private static void SetNamedConfigs(FuncConfigs file)
    {
        // The currency-ad values restart from their defaults on each mapping, so a copy without
        // that row restores them. The other named switches below keep their current values in that
        // case.
        IsCurrencyAdRewardEnabled = true;
        CurrencyAdRewardAmount = 5;
        CurrencyAdDailyMaxCount = -1;

        var row = file.FindRowByName("货币广告奖励配置");
        if (row != null)
        {
            if (row.TryGetCell(0, out var cell)) IsCurrencyAdRewardEnabled = YesNoElseKeep(cell, IsCurrencyAdRewardEnabled);
            // At least 1, so "0" or a negative number gives 1; text that is not a whole number
            // leaves the default.
            if (row.TryGetCell(1, out cell) && TryParseInt(cell, out var amount)) CurrencyAdRewardAmount = Math.Max(1, amount);
        }

        row = file.FindRowByName("自动进入下一节点");
        if (row != null && row.TryGetCell(0, out var autoNext)) IsAutoNextNode = YesNoElseKeep(autoNext, IsAutoNextNode);

        row = file.FindRowByName("按钮震动");
        if (row != null)
        {
            // A blank cell keeps the current value, but any other text except 是 switches vibration
            // off, which is stricter than YesNoElseKeep.
            if (row.TryGetCell(0, out var cell) && !string.IsNullOrWhiteSpace(cell)) IsButtonVibration = cell == Yes;
            if (row.TryGetCell(1, out cell) && TryParseInt(cell, out var intensity)) ButtonVibrationIntensity = Math.Clamp(intensity, 1, 100);
            if (row.TryGetCell(2, out cell) && TryParseInt(cell, out var duration)) ButtonVibrationDurationMs = Math.Max(0, duration);
        }

        row = file.FindRowByName("Legacy自动停止BGM");
        if (row != null && row.TryGetCell(0, out var stopBgm)) LegacyAutoStopBgm = YesNoElseKeep(stopBgm, LegacyAutoStopBgm);
    }

    /// <summary>The row at <paramref name="index"/> with at least <paramref name="cells"/> cells, else the mapping stops.</summary>
    private static FuncConfig RequiredRow(List<FuncConfig> rows, int index, int cells)
    {
        // Rows are counted from 0, so index 7 needs a list of at least eight. The exception ends
        // the whole mapping and is logged by TryApplyFuncConfig.
        if (index >= rows.Count || rows[index] == null)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "缺少第{0}行配置（共{1}行）", index, rows.Count));
        var row = rows[index];
        if (row.CellCount < cells)
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "第{0}行配置项不足（需要{1}项，实际{2}项）", index, cells, row.CellCount));
        return row;
    }

    private static void LogGoStraightToGameDiagnostic(string? raw, int groupCount, int entryConfigLen)
    {
        // An exception leaving this method would reach TryApplyFuncConfig and stop the mapping
        // before row 9, so a logging failure is swallowed here.
        try
        {
            LogManager.LogWithPrefix("GameGlobalConfig/GoStraightToGame",
                string.Format(CultureInfo.InvariantCulture, "raw='{0}', normalized='{1}', groupCount={2}, entryConfigLen={3}, result={4}",
                    raw ?? "<null>", raw?.Trim() ?? "<null>", groupCount, entryConfigLen, IsGoStraightToGame ? "True" : "False"),
                LogTag.General, LogLevel.Info);
        }
        catch (Exception)
        {
            // Diagnostic only.
        }
    }

    // ---------------------------------------------------------------- cell rules

    private static bool YesNoElseTrue(string? cell) => cell != No;

    /// <summary>
    /// 是 gives true, 否 gives false, and blank, null or other text returns the value passed in.
    /// </summary>
    private static bool YesNoElseKeep(string? cell, bool current) => cell == Yes || (cell != No && current);

    /// <summary>Row 8's lenient boolean: 否/false/0 and 是/true/1 after trimming; anything else keeps.</summary>
    internal static bool ParseFlexibleBool(string? cell, bool current)
    {
        var text = cell?.Trim();
        // Null returns here; a blank cell becomes empty text, matches neither list and ends at the
        // last return with the same result.
        if (text == null) return current;
        if (text == No || text == "0" || string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        if (text == Yes || text == "1" || string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        return current;
    }

    internal static DeathAdType ParseDeathAdType(string? value)
    {
        // Matching is exact, case included: "splash" is logged as unknown and gives Rewarded.
        switch (value)
        {
            case "Rewarded": return DeathAdType.Rewarded;
            case "Splash": return DeathAdType.Splash;
            case "Interstitial": return DeathAdType.Interstitial;
            default:
                PlatformLog.LogWarning("【GameGlobalConfig】未识别的广告类型: " + value + "，使用默认值 Rewarded");
                return DeathAdType.Rewarded;
        }
    }

    /// <summary>
    /// Unknown or null text gives GAME without a log entry, unlike ParseDeathAdType.
    /// </summary>
    internal static DeathPage ParseDeathPage(string? value) => value switch
    {
        "主界面" => DeathPage.HOME,
        "检查点界面" => DeathPage.CHECKPOINT,
        "继续播放" => DeathPage.GAME,
        "回到起点" => DeathPage.START_POINT,
        "跳到最近检查点" => DeathPage.RECENT_CHECKPOINT,
        _ => DeathPage.GAME,
    };

    internal static ReVariableDisPlayType ParseDisplayType(string? value) =>
        value == "竖列" ? ReVariableDisPlayType.VERTICAL : ReVariableDisPlayType.HORIZONTAL;

    internal static string NormalizeFontColor(string? value)
    {
        // One leading "#" and all spaces are removed before the check: "#FF 00AA" becomes
        // "ff00aa", while the short form "#fff" leaves three digits and gives the default.
        if (value == null) return DefaultFontColor;
        var text = value.StartsWith('#') ? value[1..] : value;
        text = text.Replace(" ", string.Empty, StringComparison.Ordinal);
        return IsValidHexColor(text) ? text.ToLowerInvariant() : DefaultFontColor;
    }

    internal static bool IsValidHexColor(string? text) => text is { Length: 6 } && text.All(Uri.IsHexDigit);

    /// <summary>Texts between ";" or "；", empty parts dropped, the rest trimmed; empty for a blank cell.</summary>
    internal static List<string> ParseStringArray(string? cell)
    {
        if (string.IsNullOrWhiteSpace(cell)) return new List<string>();
        // Both the ASCII and the full-width semicolon separate, so "gold; hp；" gives "gold" and
        // "hp".
        return cell.Split(new[] { ';', '\uFF1B' }, StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim()).ToList();
    }

    /// <summary>The parts of <see cref="ParseStringArray"/> that parse as numbers.</summary>
    internal static List<float> ParseFloatArray(string? cell)
    {
        var result = new List<float>();
        foreach (var part in ParseStringArray(cell))
        {
            // Parts that are not numbers are left out: "1;x;2.5" gives 1 and 2.5.
            if (TryParseFloat(part, out var number)) result.Add(number);
        }
        return result;
    }

    /// <summary>
    /// The invariant culture makes the result independent of the device's language: "1.5" parses
    /// and "1,5" fails. NaN and infinities are refused too, since they would pass through the later
    /// Math.Max and Clamp limits unpredictably. Callers use the value only on true.
    /// </summary>
    private static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Accepts whole numbers within the int range; "3.5" or a number too large returns false.
    /// </summary>
    private static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// A sound cell as a resource path: cleaned of "Resources/" prefixes and extension; a path outside
    /// "GameProduceFiles/" is taken as a file name in the chapter sound-effects folder.
    /// </summary>
    internal static bool TryNormalizeSoundPath(string? cell, out string path)
    {
        path = string.Empty;
        var cleaned = CleanPathTool.CleanPathToResourcesNoEx(cell);
        if (string.IsNullOrEmpty(cleaned)) return false;
        // Slashes are unified before the prefix test, so a path typed with backslashes is still
        // recognised as lying under "GameProduceFiles/".
        cleaned = NormalizeSlashes(cleaned);
        path = cleaned.StartsWith("GameProduceFiles/", StringComparison.Ordinal)
            ? cleaned
            : SoundEffectsFolder + CleanPathTool.CleanNameNoEx(cleaned);
        return true;
    }

    // ---------------------------------------------------------------- text helpers

    internal static bool LooksLikeJson(string? text) => ZududIvedUdozivavu.Bootstrap.PlatformIo.LooksLikeJson(text);

    private static string NormalizeSlashes(string path) => path.Replace('\\', '/').Replace("//", "/", StringComparison.Ordinal);

    // ---------------------------------------------------------------- tests

    /// <summary>Back to the values of a fresh process.</summary>
    internal static void ResetForTests()
    {
        // Dispose drops the subscription and the initialised mark but leaves the switches and both
        // guard flags, so these are reset one by one below. A new switch needs its default here as
        // well as at its declaration.
        Dispose();
        isRequestInFlight = false;
        isReloading = false;
        QueueConfigFileLoad = DefaultQueueConfigFileLoad;
        VideoAcc = true; VideoAccSecondTimeOnly = false; VideoAccSecondSpeed = 1.5f; VideoAccThirdSpeed = 3f;
        DeathAd = true; DeathAdType = DeathAdType.Rewarded;
        DisplayReVariable = true; DisplalyType = ReVariableDisPlayType.HORIZONTAL; IsAllDisplay = false;
        FontColor = DefaultFontColor; ResidentVariableYOffset = 0f;
        IsClickAcc = true; TypingSpeed = 0.1f; TypingSpeedAcc = 0.05f; TextWaitTime = 0f; IsClickVideoSkip = true;
        IsAutoNextNode = false; LegacyAutoStopBgm = false;
        TypingSfxEnabled = true; TypingSfxPath = DefaultTypingSfxPath; TypingAccSfxPath = DefaultTypingSfxPath;
        TypingSfxVolume = 0.5f; TypingSfxMinInterval = 0.03f;
        DeathPage = DeathPage.GAME; IsTwoClickSkipVideo = true;
        IsRewardedAdButton = false; RewardedAdVariableNameArr = null; RewardedAdVariableAddValueArr = null; RewardedAdTimes = -1;
        IsSkipVideoButton = false; IsOnlyVideoSkip = false; IsDialogVideoSkip = false; IsSecondTimeSkip = false;
        IsGoStraightToGame = true;
        IsButtonSE = false; ButtonSePath = "Audio/UI/Notion_01"; ButtonSeVolume = 0.6f;
        IsCurrencyAdRewardEnabled = true; CurrencyAdRewardAmount = 5; CurrencyAdDailyMaxCount = -1;
        IsButtonVibration = false; ButtonVibrationIntensity = 50; ButtonVibrationDurationMs = 100;
    }
}
