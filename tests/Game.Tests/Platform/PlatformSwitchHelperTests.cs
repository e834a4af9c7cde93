/*
 * Checks what PlatformSwitchHelper answers about the host platform, first with nothing forced and
 * then with each platform forced through SetPlatform. The forced platform is static state, so the
 * constructor and Dispose both clear it around every test case. Two tables hold the expected
 * answers: one is read through Ask, which maps a query name to a live call, and the other feeds a
 * single test that forces a platform and compares all dependent answers. The last tests cover the
 * marker in the info text and how long a forced value lasts.
 */
using LoadManagerFramework;
using ZududIvedUdozivavu.Utility;
using HostPlatform = ZududIvedUdozivavu.Utility.PlatformSwitchHelper.PlatformType;

namespace Game.Tests.Platform;

public sealed class PlatformSwitchHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this runs before every table row and removes a
    /// platform forced earlier in the process.
    /// </summary>
    public PlatformSwitchHelperTests() => PlatformSwitchHelper.ClearForcedPlatform();

    /// <summary>
    /// Runs after a failed assertion as well, so a forced platform does not leak into tests of
    /// other classes that read the same static helper.
    /// </summary>
    public void Dispose() => PlatformSwitchHelper.ClearForcedPlatform();

    /// <summary>
    /// Rows carry a query name instead of a live value, because xUnit may read this table before
    /// the constructor has cleared the forced platform. The call itself then happens inside the
    /// test. The two Concurrent rows use plain strings, since both ask the same method with a
    /// different second argument.
    /// </summary>
    public static TheoryData<string, object> AndroidAnswers => new()
    {
        { nameof(PlatformSwitchHelper.CurrentPlatform), HostPlatform.Unknown },
        { nameof(PlatformSwitchHelper.CurrentWebGLPlatform), WebGLPlatformType.Unknown },
        { nameof(PlatformSwitchHelper.IsWeChat), false },
        { nameof(PlatformSwitchHelper.IsDouyin), false },
        { nameof(PlatformSwitchHelper.IsTikTok), false },
        { nameof(PlatformSwitchHelper.IsBaidu), false },
        { nameof(PlatformSwitchHelper.IsKuaishou), false },
        { nameof(PlatformSwitchHelper.IsStandardBrowser), false },
        { nameof(PlatformSwitchHelper.IsMiniGame), false },
        { nameof(PlatformSwitchHelper.IsEditor), false },
        { nameof(PlatformSwitchHelper.IsWebGL), false },
        { nameof(PlatformSwitchHelper.SupportsPlatformSpecificFeatures), false },
        { nameof(PlatformSwitchHelper.GetRecommendedVideoStrategy), VideoStrategyOption.Auto },
        { nameof(PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer), false },
        { nameof(PlatformSwitchHelper.RequiresSpecialVideoStrategy), false },
        { nameof(PlatformSwitchHelper.GetVideoPlayerType), "EngineVideoPlayer" },
        { nameof(PlatformSwitchHelper.GetPlatformName), "未知平台" },
        { nameof(PlatformSwitchHelper.GetPlatformNameEnglish), "Unknown" },
        { "ConcurrentVideo", 2 },
        { "ConcurrentOther", 7 },
        { nameof(PlatformSwitchHelper.GetPlatformInfo), "平台类型: 未知平台 (Unknown)\n是否WebGL: False\n是否编辑器: False\n是否小游戏: False" },
        { nameof(WebGLPlatformDetector.GetCurrentPlatform), WebGLPlatformType.Unknown },
    };

    /// <summary>
    /// The arms have no common type, so each result is boxed as object and compared with the boxed
    /// value in the table. A new row in AndroidAnswers needs an arm here; an unknown name throws,
    /// so a misspelt query fails instead of passing unnoticed.
    /// </summary>
    private static object Ask(string query) => query switch
    {
        nameof(PlatformSwitchHelper.CurrentPlatform) => PlatformSwitchHelper.CurrentPlatform,
        nameof(PlatformSwitchHelper.CurrentWebGLPlatform) => PlatformSwitchHelper.CurrentWebGLPlatform,
        nameof(PlatformSwitchHelper.IsWeChat) => PlatformSwitchHelper.IsWeChat,
        nameof(PlatformSwitchHelper.IsDouyin) => PlatformSwitchHelper.IsDouyin,
        nameof(PlatformSwitchHelper.IsTikTok) => PlatformSwitchHelper.IsTikTok,
        nameof(PlatformSwitchHelper.IsBaidu) => PlatformSwitchHelper.IsBaidu,
        nameof(PlatformSwitchHelper.IsKuaishou) => PlatformSwitchHelper.IsKuaishou,
        nameof(PlatformSwitchHelper.IsStandardBrowser) => PlatformSwitchHelper.IsStandardBrowser,
        nameof(PlatformSwitchHelper.IsMiniGame) => PlatformSwitchHelper.IsMiniGame,
        nameof(PlatformSwitchHelper.IsEditor) => PlatformSwitchHelper.IsEditor,
        nameof(PlatformSwitchHelper.IsWebGL) => PlatformSwitchHelper.IsWebGL,
        nameof(PlatformSwitchHelper.SupportsPlatformSpecificFeatures) => PlatformSwitchHelper.SupportsPlatformSpecificFeatures,
        nameof(PlatformSwitchHelper.GetRecommendedVideoStrategy) => PlatformSwitchHelper.GetRecommendedVideoStrategy(),
        nameof(PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer) => PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer(),
        nameof(PlatformSwitchHelper.RequiresSpecialVideoStrategy) => PlatformSwitchHelper.RequiresSpecialVideoStrategy(),
        nameof(PlatformSwitchHelper.GetVideoPlayerType) => PlatformSwitchHelper.GetVideoPlayerType(),
        nameof(PlatformSwitchHelper.GetPlatformName) => PlatformSwitchHelper.GetPlatformName(),
        nameof(PlatformSwitchHelper.GetPlatformNameEnglish) => PlatformSwitchHelper.GetPlatformNameEnglish(),
        "ConcurrentVideo" => PlatformSwitchHelper.GetRecommendedConcurrentCount(7, true),
        "ConcurrentOther" => PlatformSwitchHelper.GetRecommendedConcurrentCount(7, false),
        nameof(PlatformSwitchHelper.GetPlatformInfo) => PlatformSwitchHelper.GetPlatformInfo(),
        nameof(WebGLPlatformDetector.GetCurrentPlatform) => WebGLPlatformDetector.GetCurrentPlatform(),
        _ => throw new ArgumentOutOfRangeException(nameof(query), query, null),
    };

    /// <summary>
    /// Nothing is forced here, so these are the answers of plain detection: Unknown as platform,
    /// every host flag false and the default count of 7 kept for loads other than video.
    /// </summary>
    [Theory]
    [MemberData(nameof(AndroidAnswers))]
    public void AndroidBuildDetectsNoHost(string query, object expected)
    {
        Assert.Equal(expected, Ask(query));
    }

    /// <summary>
    /// The last two numbers are the results for a default of 7. Video loads give 3 on Douyin and
    /// TikTok and 2 elsewhere, while other loads give 50 on WeChat, Douyin and TikTok and keep the
    /// 7 elsewhere. Baidu and Kuaishou are mini-games too, yet keep the 7, so the mini-game flag
    /// alone does not decide the count. Editor has no video-cache counterpart and maps to Unknown.
    /// </summary>
    public static TheoryData<HostPlatform, string, WebGLPlatformType, bool, VideoStrategyOption, string, int, int> ForcedAnswers => new()
    {
        // platform, display name, video-cache platform, mini-game, video strategy, player type, concurrent video, concurrent other (default 7)
        { HostPlatform.StandardBrowser, "标准浏览器", WebGLPlatformType.StandardBrowser, false, VideoStrategyOption.HttpCache, "EngineVideoPlayer", 2, 7 },
        { HostPlatform.WeChat, "微信小游戏", WebGLPlatformType.WeChat, true, VideoStrategyOption.IndexedDB, "NativeVideoPlayer", 2, 50 },
        { HostPlatform.Douyin, "抖音小游戏", WebGLPlatformType.Douyin, true, VideoStrategyOption.UrlDirect, "EngineVideoPlayer", 3, 50 },
        { HostPlatform.TikTok, "TikTok小游戏", WebGLPlatformType.TikTok, true, VideoStrategyOption.Auto, "EngineVideoPlayer", 3, 50 },
        { HostPlatform.Baidu, "百度小游戏", WebGLPlatformType.Baidu, true, VideoStrategyOption.Auto, "EngineVideoPlayer", 2, 7 },
        { HostPlatform.Kuaishou, "快手小游戏", WebGLPlatformType.Kuaishou, true, VideoStrategyOption.Auto, "EngineVideoPlayer", 2, 7 },
        { HostPlatform.Unknown, "未知平台", WebGLPlatformType.Unknown, false, VideoStrategyOption.Auto, "EngineVideoPlayer", 2, 7 },
        { HostPlatform.Editor, "Engine编辑器", WebGLPlatformType.Unknown, false, VideoStrategyOption.Auto, "EngineVideoPlayer", 2, 7 },
    };

    [Theory]
    [MemberData(nameof(ForcedAnswers))]
    public void ForcedPlatformDrivesEveryAnswer(HostPlatform platform, string name, WebGLPlatformType webGl, bool miniGame,
        VideoStrategyOption strategy, string playerType, int videoLoads, int otherLoads)
    {
        // Must come before the first read, as each answer below is derived from the forced value.
        PlatformSwitchHelper.SetPlatform(platform);

        Assert.Equal(platform, PlatformSwitchHelper.CurrentPlatform);
        Assert.Equal(name, PlatformSwitchHelper.GetPlatformName());
        // The English name equals the enum member's name, so renaming a member changes this text
        // as well.
        Assert.Equal(platform.ToString(), PlatformSwitchHelper.GetPlatformNameEnglish());
        Assert.Equal(webGl, PlatformSwitchHelper.CurrentWebGLPlatform);
        Assert.Equal(miniGame, PlatformSwitchHelper.IsMiniGame);
        Assert.Equal(strategy, PlatformSwitchHelper.GetRecommendedVideoStrategy());
        Assert.Equal(playerType, PlatformSwitchHelper.GetVideoPlayerType());
        // The two requirements belong to different hosts: a specific player to WeChat, a special
        // strategy to Douyin. No other row may set either.
        Assert.Equal(platform == HostPlatform.WeChat, PlatformSwitchHelper.RequiresPlatformSpecificVideoPlayer());
        Assert.Equal(platform == HostPlatform.Douyin, PlatformSwitchHelper.RequiresSpecialVideoStrategy());
        Assert.Equal(videoLoads, PlatformSwitchHelper.GetRecommendedConcurrentCount(7, true));
        Assert.Equal(otherLoads, PlatformSwitchHelper.GetRecommendedConcurrentCount(7, false));

        // Unknown and Editor have no entry: there is no flag for Unknown, and IsEditor does not
        // follow the forced value. In those two rows all six flags must therefore be false.
        var flags = new Dictionary<HostPlatform, bool>
        {
            [HostPlatform.StandardBrowser] = PlatformSwitchHelper.IsStandardBrowser,
            [HostPlatform.WeChat] = PlatformSwitchHelper.IsWeChat,
            [HostPlatform.Douyin] = PlatformSwitchHelper.IsDouyin,
            [HostPlatform.TikTok] = PlatformSwitchHelper.IsTikTok,
            [HostPlatform.Baidu] = PlatformSwitchHelper.IsBaidu,
            [HostPlatform.Kuaishou] = PlatformSwitchHelper.IsKuaishou,
        };
        // Checks both directions at once: the forced host's flag is true and the flags of the
        // other hosts are false.
        Assert.All(flags, f => Assert.Equal(f.Key == platform, f.Value));

        // Build facts, not host answers: forcing a host does not make this a web build.
        Assert.False(PlatformSwitchHelper.IsWebGL);
        Assert.False(PlatformSwitchHelper.IsEditor);
    }

    /// <summary>
    /// The whole text is compared, line breaks included. The marker follows the names on the first
    /// line, and only the mini-game line follows the forced host, while the two build lines stay
    /// False.
    /// </summary>
    [Fact]
    public void ForcedPlatformIsMarkedInTheInfo()
    {
        PlatformSwitchHelper.SetPlatform(HostPlatform.Douyin);

        Assert.Equal("平台类型: 抖音小游戏 (Douyin) [强制设置]\n是否WebGL: False\n是否编辑器: False\n是否小游戏: True",
            PlatformSwitchHelper.GetPlatformInfo());
    }

    [Fact]
    public void ForcedPlatformOutlivesResetCacheUntilCleared()
    {
        PlatformSwitchHelper.SetPlatform(HostPlatform.WeChat);

        // Drops cached detection only. If it also dropped the forced value, the next read would
        // fall back to Unknown and IsWeChat would be false.
        PlatformSwitchHelper.ResetCache();
        Assert.True(PlatformSwitchHelper.IsWeChat);

        // Only this call gives the choice back to detection, and both the answer and the marker in
        // the info text must go with it.
        PlatformSwitchHelper.ClearForcedPlatform();
        Assert.Equal(HostPlatform.Unknown, PlatformSwitchHelper.CurrentPlatform);
        Assert.DoesNotContain("[强制设置]", PlatformSwitchHelper.GetPlatformInfo());
    }
}
