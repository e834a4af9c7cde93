/*
 * Runs LoadManager's remote-media code against two local HTTP servers and checks the URLs it
 * builds, the requests it sends, the temp files it keeps and the media it returns. The servers
 * start once for the whole class, so the constructor clears their faults and Dispose resets the
 * static state that tests alter. A typical test records a succeeded bootstrap with
 * UseContentNetwork, sets a fault or writes a file, then runs a routine through Await, which steps
 * frames until the callback comes. FaultLines counts the server log lines written since the test
 * began, to show whether a request was made.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using DevServer;
using DevServer.Faults;
using Engine;
using Engine.UI;
using Game.Tests.Support;
using LoadManagerFramework;
using Microsoft.Extensions.Logging;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Events;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Assets;

/// <summary>
/// Two local content networks for the remote-media tests: one serving the repository's sample content,
/// one over a scratch folder that tests fill with fixtures. Their logs are kept, to see which requests
/// a fault answered.
/// </summary>
public sealed class RemoteMediaServers : IAsyncLifetime
{
    /// <summary>
    /// The random part of the name keeps two runs on one machine from sharing fixtures.
    /// </summary>
    private readonly string _scratchRoot = Path.Combine(Path.GetTempPath(), "remote-media-tests-" + Guid.NewGuid().ToString("N"));

    public DevServerHost Sample { get; private set; } = null!;
    public DevServerHost Scratch { get; private set; } = null!;
    /// <summary>
    /// Both servers write here, so a count covers the two together; the request path in a line
    /// tells them apart.
    /// </summary>
    public ServerLog Log { get; } = new();

    public string ScratchRoot => _scratchRoot;

    /// <summary>
    /// xUnit awaits this before it builds the first test, which is why Sample and Scratch can be
    /// declared non-null. The scratch folder is made before a server is started over it.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_scratchRoot);
        // Port 0 lets the system pick a free port, so tests must read the address from BaseAddress
        // and cannot write it down as a constant.
        Sample = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            ContentRoot = Path.Combine(RepoPaths.Root, "content"),
            ConfigureLogging = logging => logging.AddProvider(Log),
        });
        Scratch = await DevServerHost.StartAsync(new DevServerOptions
        {
            Port = 0,
            ContentRoot = _scratchRoot,
            ConfigureLogging = logging => logging.AddProvider(Log),
        });
    }

    /// <summary>
    /// The servers stop before the folder goes, so that they hold no file in it open. A folder that
    /// still cannot be deleted is left behind and does not fail the run.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Sample.DisposeAsync();
        await Scratch.DisposeAsync();
        try { Directory.Delete(_scratchRoot, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Keeps the servers' log lines.</summary>
public sealed class ServerLog : ILoggerProvider
{
    /// <summary>
    /// Server threads add lines while the test thread counts them. Lines are appended and never
    /// removed, so a count taken earlier stays valid as the index to start from.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();

    /// <summary>The number of lines so far, to count only what a test itself caused.</summary>
    public int Mark() => _lines.Count;

    /// <summary>
    /// Compares with the start of the formatted message; level and category are not stored, so they
    /// cannot be asked for.
    /// </summary>
    public int Count(string prefix, int since) => _lines.Skip(since).Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose()
    {
    }

    private sealed class Sink(ServerLog owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once and kept as plain text, exception details included just
        /// as far as the formatter writes them.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue(formatter(state, exception));
    }
}

public sealed class RemoteMediaTests : GameTestBase, IClassFixture<RemoteMediaServers>
{
    private const string SampleVideo = "GameProduceFiles/GameResources/Stories/ChapterVideos/StoryVideos/chapter1_start.mp4";
    private const string SampleIcon = "GameProduceFiles/GameResources/Stories/Images/icon.png";
    private const string SampleDoor = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/door.ogg";
    private const string SampleClick = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/click.wav";
    private const string Cdn = "https://cdn.example.com";
    private const string Api = "https://api.example.com";

    private readonly RemoteMediaServers _servers;
    private readonly Runner _runner;
    private readonly string _scratchFolder;
    private readonly int _serverLogMark;

    public RemoteMediaTests(RemoteMediaServers servers)
    {
        _servers = servers;
        // Faults live on the shared servers, so one set by an earlier test would otherwise answer
        // this test's requests too.
        servers.Sample.Faults.ClearAll();
        servers.Scratch.Faults.ClearAll();
        BootstrapRuntime.ResetForTests();
        _runner = new GameObject("RemoteMediaRunner").AddComponent<Runner>();
        // Each test gets its own folder on the scratch server.
        _scratchFolder = "t" + Guid.NewGuid().ToString("N")[..8];
        // The log also holds the lines of earlier tests. Counting from this mark leaves them out.
        _serverLogMark = servers.Log.Mark();
    }

    public override void Dispose()
    {
        // These values are static and outlive the test object. A probe time-out of 1 second or an
        // activated online-only chapter left behind would change the results of later tests.
        LoadManager.RemoteProbeTimeoutSeconds = 8;
        ChapterOnlineMediaRequirement.ResetStatics();
        HdOnlineMediaPreference.ResetStatics();
        ReviewModeEvents.ResetStaticStateForPlayMode();
        BootstrapRuntime.ResetForTests();
        base.Dispose();
    }

    private static LoadManager Loader => LoadManager.Instance;

    // The viewer's stored choice counts once review mode is resolved as off (the test build offers the feature).
    private static void PreferOnlineHd(bool prefer)
    {
        ReviewModeEvents.PublishReviewModeResolved(false);
        StorageManager.SetBool(HdOnlineMediaPreference.StorageKey, prefer);
    }

    /// <summary>
    /// Callers end the prefix with a blank after the path, so that a longer path with the same
    /// beginning is not counted.
    /// </summary>
    private int FaultLines(string prefix) => _servers.Log.Count(prefix, _serverLogMark);

    /// <summary>
    /// The trailing slash goes because callers add their own. A doubled slash would give another
    /// URL, and with it another temp file name.
    /// </summary>
    private string SampleBase => _servers.Sample.BaseAddress.ToString().TrimEnd('/');
    private string ScratchBase => _servers.Scratch.BaseAddress.ToString().TrimEnd('/');

    /// <summary>A succeeded bootstrap with the given content base, asset mode and API base.</summary>
    private static void UseContentNetwork(string mediaBase, string mode = "remote", string api = "")
    {
        // The two calls carry different halves of the state: the settings bring the asset mode and
        // the API base, the success brings the media base. The remote decisions depend on both.
        BootstrapRuntime.MarkStarted(new BootstrapSettingsData { enabled = true, assetMode = mode, apiBaseUrl = api });
        BootstrapRuntime.MarkSucceeded(new ClientConfig { success = true }, mediaBase);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. Real transfers finish on pool threads while the
    /// manual clock stands still, so frames are spaced by a short sleep; nothing is measured.
    /// </summary>
    private void StepUntilIo(Func<bool> condition, int maxFrames = 4000) =>
        Assert.True(Host.StepUntil(() =>
        {
            // The condition is tested before the sleep, so a routine that is already done costs no
            // delay. With 4000 frames of at least 5 ms each, a routine that never calls back fails
            // the test after some 20 seconds.
            if (condition()) return true;
            Thread.Sleep(5);
            return false;
        }, maxFrames), "the routine did not call back");

    /// <summary>Runs a routine to its callback; <paramref name="start"/> gets the callback to hand on.</summary>
    private T Await<T>(Func<Action<T>, IEnumerator> start)
    {
        // Counts the callbacks. The three frames stepped after the first one give a faulty second
        // call time to arrive, and the assertion then demands exactly one.
        var calls = 0;
        T result = default!;
        _runner.StartCoroutine(start(value =>
        {
            calls++;
            result = value;
        }));
        StepUntilIo(() => calls > 0);
        Host.Step(3);
        Assert.Equal(1, calls);
        return result;
    }

    /// <summary>
    /// Folds the probe's two callback arguments into one tuple, as Await takes a callback with a
    /// single value.
    /// </summary>
    private (bool Ok, string Reason) Probe(string url) =>
        Await<(bool, string)>(done => Loader.CoProbeRemoteMediaUrl(url, (ok, reason) => done((ok, reason))));

    private Sprite? RemoteSprite(string path, bool readable) =>
        Await<Sprite?>(done => Loader.CoLoadSpriteFromRemoteMediaCandidates(path, done, readable));

    private AudioClip? RemoteAudio(string path) =>
        Await<AudioClip?>(done => Loader.CoLoadAudioClipFromRemoteMediaCandidates(path, done));

    private void WriteScratch(string relative, byte[] bytes)
    {
        // Fixture paths are nested, such as static/GameProduceFiles/..., so the parent folders are
        // made first.
        var path = Path.Combine(_servers.ScratchRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPNG();

    /// <summary>
    /// Reads the sample from disk, not through the server, to have an independent copy to compare
    /// downloads with.
    /// </summary>
    private static byte[] SampleBytes(string logicalPath) => File.ReadAllBytes(Path.Combine(RepoPaths.ContentResources, logicalPath));

    // ---------------------------------------------------------------- decisions

    public enum Stage { None, Pending, Failed, Succeeded, Disabled }

    /// <summary>
    /// Nothing is remote without a succeeded bootstrap and a non-empty base. Given both, "remote"
    /// and "hybrid" send all media to the network, while "bundle" and "auto" keep them local. The
    /// HD preference then lifts video alone, and an online-only chapter lifts images and audio as
    /// well, as the two "bundle" rows with true, false and true, true show.
    /// </summary>
    public static TheoryData<Stage, string, string, bool, bool, bool, bool> Decisions => new()
    {
        // stage, mode, base, online HD, online-only chapter => remote video, remote images and audio
        { Stage.None, "remote", "", true, true, false, false },
        { Stage.Pending, "remote", "", false, false, false, false },
        { Stage.Failed, "remote", "", true, true, false, false },
        { Stage.Succeeded, "remote", Cdn, false, false, true, true },
        { Stage.Succeeded, "hybrid", Cdn, false, false, true, true },
        { Stage.Succeeded, "bundle", Cdn, false, false, false, false },
        { Stage.Succeeded, "auto", Cdn, false, false, false, false },
        { Stage.Succeeded, "bundle", Cdn, true, false, true, false },
        { Stage.Succeeded, "bundle", Cdn, false, true, true, true },
        { Stage.Succeeded, "remote", "", true, true, false, false },
        { Stage.Disabled, "remote", "", true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Media_go_remote_only_after_a_successful_bootstrap_with_a_base(Stage stage, string mode, string remoteBase,
        bool preferOnlineHd, bool onlineOnlyChapter, bool remoteVideo, bool remoteMedia)
    {
        var settings = new BootstrapSettingsData { enabled = true, assetMode = mode };
        // Stage.None has no case: it leaves the state as the constructor's reset made it, which is
        // how a bootstrap that never began is tested.
        switch (stage)
        {
            case Stage.Pending:
                BootstrapRuntime.MarkPending(settings);
                break;
            case Stage.Failed:
                BootstrapRuntime.MarkStarted(settings);
                BootstrapRuntime.MarkFailed("down");
                break;
            case Stage.Succeeded:
                BootstrapRuntime.MarkStarted(settings);
                BootstrapRuntime.MarkSucceeded(new ClientConfig { success = true }, remoteBase);
                break;
            case Stage.Disabled:
                BootstrapRuntime.MarkDisabled();
                break;
        }
        PreferOnlineHd(preferOnlineHd);
        if (onlineOnlyChapter) ChapterOnlineMediaRequirement.Activate("online-only");

        Assert.Equal(remoteVideo, Loader.ShouldUseRemoteVideoUrl());
        Assert.Equal(remoteMedia, Loader.ShouldUseBootstrapRemoteMedia());
    }

    /// <summary>
    /// With no bootstrap the builder falls back to SpliceRealPath. An empty path gives an empty
    /// string, not the bare local root.
    /// </summary>
    [Fact]
    public void Without_a_bootstrap_the_video_url_is_the_local_key_path()
    {
        const string path = "GameProduceFiles/Videos/a.mp4";

        Assert.Equal(Loader.SpliceRealPath(path), Loader.BuildVideoUrl(path));
        Assert.Equal("", Loader.BuildVideoUrl(""));
    }

    /// <summary>
    /// A path without an extension gets ".mp4", while ".webm" and ".MOV" stay as written, case
    /// included. The leading "Assets/Resources/" is dropped, and a base that already ends in
    /// GameProduceFiles does not get that folder twice. "%20" comes out as a blank.
    /// </summary>
    [Theory]
    [InlineData("remote", Cdn, "GameProduceFiles/Videos/a", Cdn + "/GameProduceFiles/Videos/a.mp4")]
    [InlineData("remote", Cdn, "GameProduceFiles/Videos/a.webm", Cdn + "/GameProduceFiles/Videos/a.webm")]
    [InlineData("remote", Cdn + "/GameProduceFiles/", "Assets/Resources/GameProduceFiles/Videos/a.MOV", Cdn + "/GameProduceFiles/Videos/a.MOV")]
    [InlineData("remote", Cdn, "GameProduceFiles/My%20Clips/a.mp4", Cdn + "/GameProduceFiles/My Clips/a.mp4")]
    // Bundle mode with the online-HD preference: the bootstrap builds nothing itself, the media base still does.
    [InlineData("bundle", Cdn, "GameProduceFiles/Videos/a", Cdn + "/GameProduceFiles/Videos/a.mp4")]
    public void The_video_url_is_built_on_the_media_base_with_a_video_extension(string mode, string remoteBase, string path, string expected)
    {
        UseContentNetwork(remoteBase, mode);
        PreferOnlineHd(true);

        Assert.Equal(expected, Loader.BuildVideoUrl(path));
        // Both builders must agree here; BuildVideoUrl differs when it falls back to a local path.
        Assert.Equal(expected, Loader.BuildRemoteMediaUrl(path));
    }

    // ---------------------------------------------------------------- candidate order

    public static TheoryData<string, string, string, string[]> VideoCandidates => new()
    {
        // media base, API base, path => candidates in order
        {
            Cdn + "/root", Api, "GameProduceFiles/Videos/a",
            [Cdn + "/root/GameProduceFiles/Videos/a.mp4", Api + "/static/GameProduceFiles/Videos/a.mp4", Cdn + "/static/GameProduceFiles/Videos/a.mp4"]
        },
        {
            // A StreamingAssets base is also tried without that folder, and the API base is not used.
            Cdn + "/app/StreamingAssets/", Api, "Videos/b.webm",
            [Cdn + "/app/StreamingAssets/Videos/b.webm", Cdn + "/app/Videos/b.webm"]
        },
        {
            Cdn + "/pack/GameProduceFiles", "", "gameproducefiles/Videos/c",
            [Cdn + "/pack/GameProduceFiles/Videos/c.mp4", Cdn + "/static/GameProduceFiles/Videos/c.mp4"]
        },
        {
            // Entries under "/StreamingAssets/" move ahead of the others.
            Cdn, Api + "/StreamingAssets", "GameProduceFiles/Videos/d.mp4",
            [Api + "/StreamingAssets/static/GameProduceFiles/Videos/d.mp4", Cdn + "/GameProduceFiles/Videos/d.mp4", Cdn + "/static/GameProduceFiles/Videos/d.mp4"]
        },
        {
            // Escapes are decoded once, so the request does not escape them twice.
            Cdn, "", "GameProduceFiles/My%20Clips/e.mp4",
            [Cdn + "/GameProduceFiles/My Clips/e.mp4", Cdn + "/static/GameProduceFiles/My Clips/e.mp4"]
        },
        { Cdn, Api, "", [] },
    };

    /// <summary>
    /// The "/static/" entries start at the root of the host: for the base Cdn + "/root" the last
    /// candidate is Cdn + "/static/...", without "/root". The API base is tried under "/static/"
    /// only, ahead of the media host's own. An empty path gives an empty list even though both
    /// bases are set.
    /// </summary>
    [Theory]
    [MemberData(nameof(VideoCandidates))]
    public void Video_candidates_follow_the_bootstrap_order(string mediaBase, string apiBase, string path, string[] expected)
    {
        UseContentNetwork(mediaBase, "remote", apiBase);

        Assert.Equal(expected, Loader.BuildRemoteMediaUrlCandidates(path));
    }

    /// <summary>
    /// The list is not empty in this case: it holds what SpliceRealPath gives, so a caller that
    /// walks the candidates still has one to try.
    /// </summary>
    [Fact]
    public void Without_any_base_the_only_video_candidate_is_the_local_key_path()
    {
        const string path = "GameProduceFiles/Videos/a";

        Assert.Equal(new[] { Loader.SpliceRealPath(path) }, Loader.BuildRemoteMediaUrlCandidates(path));
    }

    /// <summary>
    /// The second entry differs from the first in "%20" alone. A path without a blank has the same
    /// text in both forms, so the list must drop repeats, which the two Distinct checks watch over.
    /// </summary>
    [Fact]
    public void A_path_with_a_blank_is_listed_as_built_and_then_in_its_request_safe_form()
    {
        UseContentNetwork(Cdn);

        var images = Loader.BuildRemoteImageUrlCandidates("GameProduceFiles/My Pics/a.png");
        var audio = Loader.BuildRemoteAudioUrlCandidates("GameProduceFiles/My Sounds/a.mp3");

        Assert.Equal(new[] { Cdn + "/GameProduceFiles/My Pics/a.png", Cdn + "/GameProduceFiles/My%20Pics/a.png" }, images.Take(2));
        Assert.Equal(images.Count, images.Distinct(StringComparer.Ordinal).Count());
        Assert.Equal(new[] { Cdn + "/GameProduceFiles/My Sounds/a.mp3", Cdn + "/GameProduceFiles/My%20Sounds/a.mp3" }, audio.Take(2));
        Assert.Equal(audio.Count, audio.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Image_candidates_try_every_spelling_of_the_path_in_order()
    {
        // With this single base each spelling yields two URLs, one directly under the base and one
        // under "/static/", so the third entry is already the next spelling.
        UseContentNetwork(Cdn);

        var urls = Loader.BuildRemoteImageUrlCandidates("GameProduceFiles/GameResources/Stories/Images/bg");

        // The lower-case "stories" folder first, each spelling on every base before the next spelling.
        Assert.Equal(new[]
        {
            Cdn + "/GameProduceFiles/GameResources/stories/Images/bg",
            Cdn + "/static/GameProduceFiles/GameResources/stories/Images/bg",
            Cdn + "/GameProduceFiles/GameResources/stories/Images/bg.jpeg",
        }, urls.Take(3));
        // All extensions of the lower-case folder come before the first entry with the folder as
        // given, so ".webp" there precedes even the bare name here.
        Assert.True(urls.IndexOf(Cdn + "/GameProduceFiles/GameResources/stories/Images/bg.webp")
            < urls.IndexOf(Cdn + "/GameProduceFiles/GameResources/Stories/Images/bg"));
        // The last spelling also fills two places, which makes the entry before the last its first
        // URL.
        Assert.Equal(Cdn + "/GameProduceFiles/EditoData/EditorImage/bg", urls[^2]);
    }

    /// <summary>
    /// The prioritized list puts the path as given in front and the ChapterAudioClips folder after
    /// it; the plain list begins with that folder. Each candidate may cost a request, so the cap of
    /// twelve bounds the tries for one sound. Repeats are compared without regard to case here.
    /// </summary>
    [Fact]
    public void Prioritized_audio_candidates_start_with_the_path_itself_and_stop_at_twelve()
    {
        UseContentNetwork(Cdn);

        var urls = Loader.BuildPrioritizedRemoteAudioUrlCandidates("door.mp3");

        Assert.Equal(new[] { Cdn + "/door.mp3", Cdn + "/static/door.mp3", Cdn + "/GameProduceFiles/GameResources/Stories/ChapterAudioClips/door.mp3" }, urls.Take(3));
        Assert.Equal(12, urls.Count);
        Assert.Equal(urls.Count, urls.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Equal(Cdn + "/GameProduceFiles/GameResources/Stories/ChapterAudioClips/door.mp3", Loader.BuildRemoteAudioUrlCandidates("door.mp3")[0]);
    }

    /// <summary>
    /// Covers plain "..", its escaped form "%2e%2e", a drive letter and URLs with a scheme other
    /// than http or https. Since escapes are decoded while a URL is built, the check has to hold
    /// for the decoded path as well.
    /// </summary>
    [Theory]
    [InlineData("../secret.mp4")]
    [InlineData("GameProduceFiles/../../etc/passwd")]
    [InlineData("GameProduceFiles/%2e%2e/%2e%2e/x.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("ftp://cdn.example.com/a.mp4")]
    public void A_path_that_leaves_the_content_root_builds_no_url(string path)
    {
        UseContentNetwork(Cdn, "remote", Api);

        Assert.Empty(Loader.BuildRemoteMediaUrlCandidates(path));
        Assert.Empty(Loader.BuildRemoteImageUrlCandidates(path));
        Assert.Empty(Loader.BuildRemoteAudioUrlCandidates(path));
        Assert.Empty(Loader.BuildPrioritizedRemoteAudioUrlCandidates(path));
        Assert.Equal("", Loader.BuildRemoteMediaUrl(path));
        Assert.True(Log.Has(LogType.Warning, "拒绝非法资源路径"));
        // The loading routines must still call back, with null, when there is no candidate; Await
        // fails if they stay silent.
        Assert.Null(RemoteSprite(path, readable: false));
        Assert.Null(RemoteAudio(path));
    }

    // ---------------------------------------------------------------- probe

    [Theory]
    [InlineData(SampleVideo, null, true, "head video")]
    [InlineData(SampleVideo, FaultMode.HeadNotAllowed, true, "range sample ok")]
    [InlineData(SampleVideo, FaultMode.HtmlErrorPage200, false, "head html, status=200")]
    [InlineData(SampleVideo, FaultMode.NotFound, false, "range fail status=404, err=HTTP/1.1 404 Not Found")]
    [InlineData(SampleVideo, FaultMode.ServerError, false, "range fail status=500, err=HTTP/1.1 500 Internal Server Error")]
    [InlineData(SampleIcon, null, false, "range not media, type=image/png, bytes=128")]
    public void The_probe_tells_a_video_from_error_pages(string path, FaultMode? fault, bool ok, string reason)
    {
        // The probe sends a HEAD first and goes on to a ranged GET when that settles nothing. A
        // video type in the HEAD is enough, a refused HEAD is made up for by the sample, and 404
        // or 500 is reported from the GET. The icon exists, but 128 bytes of image/png are no
        // media.
        var url = SampleBase + "/" + path;
        // A null fault leaves the server to answer normally.
        if (fault is { } mode) _servers.Sample.Faults.Set("/" + path, mode);

        Assert.Equal((ok, reason), Probe(url));
        // An HTML answer to the HEAD is a miss at once: no ranged GET follows.
        if (fault == FaultMode.HtmlErrorPage200) Assert.Equal(0, FaultLines($"fault HtmlErrorPage200 on GET /{path} "));
        // Shows that the HEAD was really tried and refused, so "range sample ok" was reached by
        // the second request and not by skipping the first.
        if (fault == FaultMode.HeadNotAllowed) Assert.Equal(1, FaultLines($"fault HeadNotAllowed on HEAD /{path} "));
    }

    /// <summary>
    /// The server holds its first byte back for 20 seconds against a limit of 1, so no response
    /// arrives and the status stays 0. The reason names the range request, so the probe got past
    /// its HEAD. Dispose sets the limit back to 8.
    /// </summary>
    [Fact]
    public void The_probe_gives_up_on_a_slow_first_byte_after_its_time_out()
    {
        LoadManager.RemoteProbeTimeoutSeconds = 1;
        _servers.Sample.Faults.Set("/" + SampleVideo, FaultMode.SlowFirstByte, TimeSpan.FromSeconds(20));

        Assert.Equal((false, "range fail status=0, err=Request timeout"), Probe(SampleBase + "/" + SampleVideo));
    }

    /// <summary>
    /// An empty URL is an ordinary miss and logs nothing, while a URL with another scheme is also
    /// warned about; the second assertion ties the warning to the length.
    /// </summary>
    [Theory]
    [InlineData("", "empty url")]
    [InlineData("ftp://cdn.example.com/a.mp4", "unsupported url")]
    [InlineData("file:///etc/hosts", "unsupported url")]
    public void The_probe_sends_nothing_for_an_empty_or_non_http_url(string url, string reason)
    {
        Assert.Equal((false, reason), Probe(url));
        Assert.Equal(url.Length > 0, Log.Has(LogType.Warning, "拒绝非 http/https 地址"));
    }

    // ---------------------------------------------------------------- remote sprites

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sprite_downloads_from_the_sample_content(bool readable)
    {
        // The sample icon is 64 by 64, so a pivot of 32, 32 is its centre. The flag passed in must
        // come out as the texture's isReadable and change nothing else about the sprite.
        UseContentNetwork(SampleBase);

        var sprite = RemoteSprite(SampleIcon, readable);

        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 64, 64), sprite.rect);
        Assert.Equal(new Vector2(32, 32), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.Equal(readable, sprite.texture!.isReadable);
    }

    /// <summary>
    /// The ways in which the first candidate can fail. Missing stands for a file that is not there
    /// at all, so the switch below writes nothing for it.
    /// </summary>
    public enum FirstAnswer { ThinTexture, FlatTexture, HtmlPage, NotAnImage, Missing }

    /// <summary>
    /// The second candidate is a picture of 8 by 6, a size no first answer has, so the rectangle at
    /// the end tells which one was used. A side of 3 pixels is refused though the file is a valid
    /// PNG, while a side of 6 is accepted.
    /// </summary>
    [Theory]
    [InlineData(FirstAnswer.ThinTexture)]
    [InlineData(FirstAnswer.FlatTexture)]
    [InlineData(FirstAnswer.HtmlPage)]
    [InlineData(FirstAnswer.NotAnImage)]
    [InlineData(FirstAnswer.Missing)]
    public void A_candidate_that_is_no_real_image_is_skipped_for_the_next(FirstAnswer first)
    {
        var folder = _scratchFolder;
        var path = $"GameProduceFiles/{folder}/a.png";
        switch (first)
        {
            case FirstAnswer.ThinTexture: WriteScratch(path, Png(3, 200)); break;
            case FirstAnswer.FlatTexture: WriteScratch(path, Png(200, 3)); break;
            case FirstAnswer.HtmlPage:
                // A valid picture lies on disk, but the fault answers in its place with status
                // 200. If the fault were not applied, the sprite would be 16 by 16 and the test
                // would fail.
                WriteScratch(path, Png(16, 16));
                _servers.Scratch.Faults.Set("/" + path, FaultMode.HtmlErrorPage200);
                break;
            case FirstAnswer.NotAnImage: WriteScratch(path, Encoding.UTF8.GetBytes("<!DOCTYPE html><html></html>")); break;
        }
        // The content network's second place for the same path.
        WriteScratch($"static/GameProduceFiles/{folder}/a.png", Png(8, 6));
        UseContentNetwork(ScratchBase);

        var sprite = RemoteSprite(path, readable: false);

        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 8, 6), sprite.rect);
    }

    /// <summary>
    /// A missing file and an empty path end alike: the callback comes once with null, so a caller
    /// needs no separate check for an empty path.
    /// </summary>
    [Fact]
    public void No_answering_candidate_gives_null()
    {
        UseContentNetwork(ScratchBase);

        Assert.Null(RemoteSprite($"GameProduceFiles/{_scratchFolder}/none.png", readable: true));
        Assert.Null(RemoteSprite("", readable: true));
    }

    // ---------------------------------------------------------------- remote audio

    [Theory]
    [InlineData(SampleDoor, ".ogg")]
    [InlineData(SampleClick, ".wav")]
    public void A_sound_downloads_from_the_sample_content_into_its_temp_file(string path, string ext)
    {
        UseContentNetwork(SampleBase);

        var clip = RemoteAudio(path);

        Assert.True(LoadManager.IsPlayableRemoteAudioClip(clip));
        // The temp file's name comes from the full URL and the extension, so the test can work it
        // out anew. Equal bytes show that the download is stored unchanged.
        var temp = LoadManager.BuildBootstrapAudioCachePath(SampleBase + "/" + path, ext);
        Assert.Equal(SampleBytes(path), File.ReadAllBytes(temp));
    }

    /// <summary>
    /// The file must be in place before the load begins. The fault would answer any GET for this
    /// sound with 404 and leave a log line, so a count of zero shows that the clip came from disk.
    /// </summary>
    [Fact]
    public void A_temp_file_on_disk_is_decoded_without_the_network()
    {
        UseContentNetwork(SampleBase);
        var url = SampleBase + "/" + SampleDoor;
        File.WriteAllBytes(LoadManager.BuildBootstrapAudioCachePath(url, ".ogg"), SampleBytes(SampleDoor));
        _servers.Sample.Faults.Set("/" + SampleDoor, FaultMode.NotFound);

        Assert.True(LoadManager.IsPlayableRemoteAudioClip(RemoteAudio(SampleDoor)));
        Assert.Equal(0, FaultLines($"fault NotFound on GET /{SampleDoor} "));
    }

    /// <summary>
    /// The name of the temp file matches but its content is a web page. The loader has to judge the
    /// content, fetch the sound again and overwrite the file, or the page would block this sound
    /// for good.
    /// </summary>
    [Fact]
    public void A_temp_file_holding_an_html_page_is_downloaded_again()
    {
        UseContentNetwork(SampleBase);
        var temp = LoadManager.BuildBootstrapAudioCachePath(SampleBase + "/" + SampleDoor, ".ogg");
        File.WriteAllText(temp, "<!DOCTYPE html><html><body>captive portal</body></html>");

        Assert.True(LoadManager.IsPlayableRemoteAudioClip(RemoteAudio(SampleDoor)));
        Assert.Equal(SampleBytes(SampleDoor), File.ReadAllBytes(temp));
    }

    /// <summary>
    /// The status is 200, so success has to be judged by the content. A page that was stored would
    /// be found again at the next load. The routine for a single URL is called directly, so no
    /// other candidate can supply a clip.
    /// </summary>
    [Fact]
    public void An_html_answer_is_not_audio_and_leaves_no_temp_file()
    {
        UseContentNetwork(SampleBase);
        var url = SampleBase + "/" + SampleDoor;
        _servers.Sample.Faults.Set("/" + SampleDoor, FaultMode.HtmlErrorPage200);

        var clip = Await<AudioClip?>(done => Loader.CoLoadAudioClipViaTempFile(url, AudioType.OGGVORBIS, done));

        Assert.Null(clip);
        Assert.False(File.Exists(LoadManager.BuildBootstrapAudioCachePath(url, ".ogg")));
    }

    [Fact]
    public void A_temp_file_that_cannot_be_written_is_logged_and_gives_null()
    {
        var url = SampleBase + "/" + SampleDoor;
        // A folder with the temp file's exact name makes the write fail, while the download itself
        // can succeed.
        Directory.CreateDirectory(LoadManager.BuildBootstrapAudioCachePath(url, ".ogg"));

        var clip = Await<AudioClip?>(done => Loader.CoLoadAudioClipViaTempFile(url, AudioType.OGGVORBIS, done));

        Assert.Null(clip);
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] 音效临时文件写入失败: "));
    }

    /// <summary>
    /// Three entrances to the loader: a URL given directly, a file URL, and a media base from which
    /// candidates are built. Each must end in null and leave the same warning.
    /// </summary>
    [Theory]
    [InlineData("ftp")]
    [InlineData("file-outside-cache")]
    [InlineData("media-base")]
    public void Non_http_urls_never_reach_the_network(string kind)
    {
        switch (kind)
        {
            case "ftp":
                Assert.Null(Await<AudioClip?>(done => Loader.CoLoadAudioClipViaTempFile("ftp://cdn.example.com/a.mp3", AudioType.MPEG, done)));
                break;
            case "file-outside-cache":
                // The file exists and holds real audio, so null can only mean that the address was
                // refused for lying outside the temp cache.
                var outside = Path.Combine(RepoPaths.ContentResources, SampleDoor);
                Assert.Null(Await<AudioClip?>(done => Loader.CoTryDownloadAudioClipFromUrl(new Uri(outside).AbsoluteUri, AudioType.OGGVORBIS, false, done)));
                break;
            case "media-base":
                UseContentNetwork("ftp://cdn.example.com");
                // The paths are good and the base has the wrong scheme, so the refusal must also
                // cover URLs that the loader put together itself.
                Assert.Null(RemoteSprite(SampleIcon, readable: false));
                Assert.Null(RemoteAudio(SampleDoor));
                break;
        }
        Assert.True(Log.Has(LogType.Warning, "拒绝非 http/https 地址"));
    }

    /// <summary>
    /// FF FB begins with the eleven set bits of an MPEG frame sync, while D0 lacks the third of its
    /// byte. "ID3", "OggS" and "RIFF" are accepted too. Three bytes are too few even when they
    /// begin well, and null counts as no audio.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90, 0x00 }, true)]
    [InlineData(new byte[] { 0xFF, 0xD0, 0x00, 0x00 }, false)]
    [InlineData(new byte[] { (byte)'I', (byte)'D', (byte)'3', 0x04 }, true)]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' }, true)]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F' }, true)]
    [InlineData(new byte[] { (byte)'<', (byte)'!', (byte)'D', (byte)'O' }, false)]
    [InlineData(new byte[] { 0xFF, 0xFB, 0x90 }, false)]
    [InlineData(null, false)]
    public void Audio_bytes_are_told_by_their_signature(byte[]? bytes, bool expected) =>
        Assert.Equal(expected, LoadManager.LooksLikeAudioBytes(bytes));

    /// <summary>
    /// Both look through the whole URL without regard to case, query included, which is how "b.wav"
    /// can decide the extension in the last row. ".m4a" and ".aac" share one type, so the type
    /// alone could not give the extension. A URL with neither falls back to MPEG and ".mp3".
    /// </summary>
    [Theory]
    [InlineData("https://cdn/a.mp3", AudioType.MPEG, ".mp3")]
    [InlineData("https://cdn/a.OGG", AudioType.OGGVORBIS, ".ogg")]
    [InlineData("https://cdn/a.wav", AudioType.WAV, ".wav")]
    [InlineData("https://cdn/a.m4a", AudioType.ACC, ".m4a")]
    [InlineData("https://cdn/a.aac", AudioType.ACC, ".aac")]
    [InlineData("https://cdn/a", AudioType.MPEG, ".mp3")]
    // The type looks for ".mp3" first, the extension never does.
    [InlineData("https://cdn/a.mp3?alt=b.wav", AudioType.MPEG, ".wav")]
    public void Audio_type_and_temp_extension_come_from_the_url(string url, AudioType type, string ext)
    {
        Assert.Equal(type, LoadManager.ResolveAudioTypeFromUrl(url));
        Assert.Equal(ext, LoadManager.ResolveAudioFileExtension(type, url));
    }

    /// <summary>
    /// The blip has 100 samples at 44100 per second, about 2.3 ms, and is too short. The tone has
    /// 4410, which is 100 ms. The third clip would be long enough but is destroyed, so length alone
    /// must not decide.
    /// </summary>
    [Fact]
    public void Only_a_loaded_clip_longer_than_ten_milliseconds_is_playable()
    {
        var blip = AudioClip.Create("blip", 100, 1, 44100);
        var tone = AudioClip.Create("tone", 4410, 2, 44100);
        var gone = AudioClip.Create("gone", 4410, 1, 44100);
        EngineObject.DestroyImmediate(gone);

        Assert.False(LoadManager.IsPlayableRemoteAudioClip(blip));
        Assert.True(LoadManager.IsPlayableRemoteAudioClip(tone));
        Assert.False(LoadManager.IsPlayableRemoteAudioClip(gone));
        Assert.False(LoadManager.IsPlayableRemoteAudioClip(null));
    }

    // ---------------------------------------------------------------- temp files

    [Fact]
    public void Temp_files_are_keyed_by_a_collision_safe_hash_of_the_url()
    {
        // "Aa" and "BB" give the same 31-multiplier hash, so these once shared one file.
        var first = LoadManager.BuildBootstrapAudioCachePath("https://cdn/Aa.mp3", ".mp3");
        // With that hash "Aa" gives 65 * 31 + 97 and "BB" gives 66 * 31 + 66, both 2112; the rest
        // of the two URLs is the same.
        var second = LoadManager.BuildBootstrapAudioCachePath("https://cdn/BB.mp3", ".mp3");

        Assert.NotEqual(first, second);
        // The name must come out the same each time, or a stored file would never be found again.
        Assert.Equal(first, LoadManager.BuildBootstrapAudioCachePath("https://cdn/Aa.mp3", ".mp3"));
        Assert.Equal(Path.Combine(Application.temporaryCachePath, Path.GetFileName(first)), first);
        // The sweep finds its files by this name, so the prefix must stay in step with it. The 64
        // hex digits hold a 256-bit hash.
        Assert.Matches("^bootstrap_audio_[0-9a-f]{64}\\.mp3$", Path.GetFileName(first));
    }

    private static string AgedFile(string name, double ageDays)
    {
        var path = Path.Combine(Application.temporaryCachePath, name);
        File.WriteAllBytes(path, [(byte)'O', (byte)'g', (byte)'g', (byte)'S']);
        // Set after the bytes are written, because writing would move the time back to now.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow - TimeSpan.FromDays(ageDays));
        return path;
    }

    /// <summary>
    /// Eight days is past the limit and six is within it. A leftover with ".tmp-42" behind its
    /// extension goes as well, while a file with another name stays however old it is.
    /// </summary>
    [Fact]
    public void The_start_up_sweep_removes_temp_audio_unused_for_a_week()
    {
        var stale = AgedFile("bootstrap_audio_123.mp3", 8);
        var staleLeftover = AgedFile("bootstrap_audio_abc.ogg.tmp-42", 8);
        var recent = AgedFile("bootstrap_audio_456.mp3", 6);
        var unrelated = AgedFile("other.bin", 30);

        LoadManager.SweepStaleRemoteAudioTempFiles();

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleLeftover));
        Assert.True(File.Exists(recent));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void The_first_remote_sound_sweeps_and_a_reused_file_counts_as_used()
    {
        UseContentNetwork(SampleBase);
        var stale = AgedFile("bootstrap_audio_123.mp3", 8);
        var temp = LoadManager.BuildBootstrapAudioCachePath(SampleBase + "/" + SampleDoor, ".ogg");
        File.WriteAllBytes(temp, SampleBytes(SampleDoor));
        // Six days keeps the file out of the sweep that this load sets off. Its time must then
        // move to now; otherwise a sound in regular use would be swept two days later.
        File.SetLastWriteTimeUtc(temp, DateTime.UtcNow - TimeSpan.FromDays(6));

        // Nobody calls the sweep here: loading the sound has to set it off, and the stale file's
        // absence afterwards proves it.
        Assert.True(LoadManager.IsPlayableRemoteAudioClip(RemoteAudio(SampleDoor)));

        Assert.False(File.Exists(stale));
        Assert.True(DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) < TimeSpan.FromDays(1));
    }

    // ---------------------------------------------------------------- readable textures

    [Fact]
    public void A_readable_texture_is_kept_and_a_non_readable_one_is_copied()
    {
        var readable = new Texture2D(4, 2);
        readable.SetPixel(1, 1, Color.red);
        readable.Apply();
        var locked = new Texture2D(1, 1);
        // Loading replaces the 1 by 1 size with that of the PNG, 4 by 2, and gives up read access
        // to the pixels, so the copy cannot simply read them.
        locked.LoadImage(readable.EncodeToPNG(), markNonReadable: true);

        var copy = LoadManager.EnsureReadableTexture(locked);

        // A texture that is already readable comes back as the same object, so a caller must not
        // take the result for a copy it may destroy.
        Assert.Same(readable, LoadManager.EnsureReadableTexture(readable));
        Assert.Null(LoadManager.EnsureReadableTexture(null));
        Assert.NotNull(copy);
        Assert.NotSame(locked, copy);
        Assert.True(copy.isReadable);
        Assert.Equal((4, 2), (copy.width, copy.height));
        Assert.Equal(readable.GetPixels32(), copy.GetPixels32());
        // Making the copy must not leave a render target active, or later drawing and pixel reads
        // would go to it.
        Assert.Null(RenderTexture.active);
    }

    /// <summary>
    /// The pivot in pixels is the normalised pivot times the size of the resulting rectangle. In
    /// the last row a copy of 8 by 4 leaves 8 - 4 = 4 by 4 - 2 = 2 from the corner at 4, 2, so 0.25
    /// and 0.5 become 1 and 1.
    /// </summary>
    public static TheoryData<Rect, Vector2, float, int, int, Rect, Vector2, float> SpriteCopies => new()
    {
        // source rect, normalised pivot, ppu, readable copy size => rect, pivot in pixels, ppu
        { new Rect(0, 0, 16, 8), new Vector2(0.5f, 0.5f), 50f, 16, 8, new Rect(0, 0, 16, 8), new Vector2(8, 4), 50f },
        // Part of a texture stays that part.
        { new Rect(4, 2, 8, 4), new Vector2(0f, 1f), 100f, 16, 8, new Rect(4, 2, 8, 4), new Vector2(0, 4), 100f },
        // A smaller copy clamps the rectangle inside it.
        { new Rect(4, 2, 12, 6), new Vector2(0.25f, 0.5f), 100f, 8, 4, new Rect(4, 2, 4, 2), new Vector2(1, 1), 100f },
    };

    /// <summary>
    /// The source texture is always 16 by 8, and each source rectangle fits it, so any clamping
    /// comes from the size of the copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(SpriteCopies))]
    public void A_sprite_moves_to_its_readable_copy_with_its_rectangle_pivot_and_scale(Rect rect, Vector2 pivot, float ppu,
        int copyWidth, int copyHeight, Rect expectedRect, Vector2 expectedPivot, float expectedPpu)
    {
        var source = Sprite.Create(new Texture2D(16, 8), rect, pivot, ppu)!;
        var copy = new Texture2D(copyWidth, copyHeight);

        var sprite = LoadManager.CreateSpriteWithReadableTexture(source, copy);

        Assert.NotNull(sprite);
        Assert.Same(copy, sprite.texture);
        Assert.Equal(expectedRect, sprite.rect);
        Assert.Equal(expectedPivot, sprite.pivot);
        Assert.Equal(expectedPpu, sprite.pixelsPerUnit);
        // Without a copy the caller gets its own sprite back and can go on using it; without a
        // source there is nothing to rebuild, and the result is null.
        Assert.Same(source, LoadManager.CreateSpriteWithReadableTexture(source, null));
        Assert.Null(LoadManager.CreateSpriteWithReadableTexture(null, copy));
    }

    /// <summary>
    /// Adds nothing to Behaviour: it is there to be attached to a GameObject and start the routines
    /// that Await runs.
    /// </summary>
    private sealed class Runner : Behaviour;
}
