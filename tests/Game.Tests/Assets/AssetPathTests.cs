/*
 * Fixes the text rules that turn a path found in content data into the strings used to look an
 * asset up. The first class checks pure string functions, mostly as tables of input and expected
 * output, and needs no engine host. The second derives from GameTestBase because its key paths
 * depend on the streaming-data folder and its refusals are read from the log. There SpliceRealPath
 * checks the path, then shapes the key by storage method, while GeneratePathPrefix supplies the
 * part in front. The resulting keys also name cache entries, so a changed rule changes which
 * requests share an entry.
 */
using Engine;
using Game.Tests.Support;
using LoadManagerFramework;

namespace Game.Tests.Assets;

/// <summary>The pure path rules: resource-store paths, content-relative paths, URLs, story folders and audio variants.</summary>
public class AssetPathTests
{
    /// <summary>
    /// The prefixes end in a slash, so the expected lists below can append a file name or a
    /// subfolder directly.
    /// </summary>
    private const string Cac = "GameProduceFiles/GameResources/Stories/ChapterAudioClips/";
    /// <summary>
    /// The same clip folder with Chapters in front of it, the second place where clips are looked
    /// for.
    /// </summary>
    private const string ChCac = "GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/";
    /// <summary>
    /// The folder is spelled EditoData in the content itself; correcting the spelling here would
    /// break the match.
    /// </summary>
    private const string EditorBgm = "GameProduceFiles/EditoData/EditorBGM/";

    /// <summary>
    /// Backslashes become slashes, doubled slashes are halved in one pass, the text up to the first
    /// /Resources/ is cut, and the last extension goes. One pass explains why a///b.png gives a//b.
    /// A Resources folder at the very start has no slash before it and stays, and a later second
    /// one stays too: Assets/Resources/A/Resources/b.png gives A/Resources/b. A dot in a folder
    /// name is no extension. Blank or null input gives null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/Icons/coin.png", "UI/Icons/coin")]
    [InlineData("Audio\\bgm.main.mp3", "Audio/bgm.main")]
    [InlineData("Resources/a.png", "Resources/a")]
    [InlineData("GameProduceFiles/GameResources/x.png", "GameProduceFiles/GameResources/x")]
    [InlineData("dir.old/file", "dir.old/file")]
    [InlineData("a///b.png", "a//b")]
    [InlineData("a///Resources/b.png", "b")]
    [InlineData("x\\\\Resources\\y\\z.txt", "y/z")]
    [InlineData("Assets/Resources/A/Resources/b.png", "A/Resources/b")]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    public void CleanPathToResourcesNoEx_follows_the_table(string? input, string? expected) =>
        Assert.Equal(expected, CleanPathTool.CleanPathToResourcesNoEx(input));

    /// <summary>
    /// Both functions look at the last path segment only, so the dot in dir.old does not count as
    /// an extension. Only the last extension is removed: bgm.main.mp3 gives bgm.main. Empty and
    /// null input both give null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/UI/coin.png", "coin", "coin.png")]
    [InlineData("Audio\\bgm.main.mp3", "bgm.main", "bgm.main.mp3")]
    [InlineData("dir.old/file", "file", "file")]
    [InlineData("plain", "plain", "plain")]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void File_names_with_and_without_extension(string? input, string? noEx, string? withEx)
    {
        Assert.Equal(noEx, CleanPathTool.CleanNameNoEx(input));
        Assert.Equal(withEx, CleanPathTool.CleanName(input));
    }

    /// <summary>
    /// Only the missing part of the prefix is added: a path that starts with Resources/ gets just
    /// Assets/ in front, and a complete one is returned as it is. Surrounding blanks and the
    /// extension are removed, and blank input gives null.
    /// </summary>
    [Theory]
    [InlineData("UI/coin.png", "Assets/Resources/UI/coin")]
    [InlineData("Resources/UI/coin.png", "Assets/Resources/UI/coin")]
    [InlineData("Assets/Resources/UI/coin", "Assets/Resources/UI/coin")]
    [InlineData("  dir.old/file  ", "Assets/Resources/dir.old/file")]
    [InlineData(" ", null)]
    public void FullPath_puts_the_path_under_assets_resources(string? input, string? expected) =>
        Assert.Equal(expected, CleanPathTool.FullPath(input));

    /// <summary>
    /// Everything before the first GameProduceFiles folder is dropped, and the flag decides whether
    /// that folder's name leads the result. The search respects case, so gameproducefiles counts as
    /// an ordinary folder and gets the real one put in front. The extension goes only when it is a
    /// known one, which is why .unknown stays. Without a content folder in the input, as in
    /// Images/b.jpg, the path is taken as already relative to it.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/Stories/Images/a.png", "GameProduceFiles/GameResources/Stories/Images/a", "GameResources/Stories/Images/a")]
    [InlineData("Assets/Resources/GameProduceFiles/Configs/ChapterList.json", "GameProduceFiles/Configs/ChapterList", "Configs/ChapterList")]
    [InlineData("Images/b.jpg", "GameProduceFiles/Images/b", "Images/b")]
    [InlineData("x/GameProduceFiles/y/GameProduceFiles/z.mp3", "GameProduceFiles/y/GameProduceFiles/z", "y/GameProduceFiles/z")]
    [InlineData("gameproducefiles/a.unknown", "GameProduceFiles/gameproducefiles/a.unknown", "gameproducefiles/a.unknown")]
    [InlineData("Assets\\Resources\\GameProduceFiles\\Images\\c.webp", "GameProduceFiles/Images/c", "Images/c")]
    public void ToGameProduceFilesRelativePath_follows_the_table(string input, string withSelf, string withoutSelf)
    {
        Assert.Equal(withSelf, LoadManager.ToGameProduceFilesRelativePath(input, true));
        Assert.Equal(withoutSelf, LoadManager.ToGameProduceFilesRelativePath(input, false));
    }

    /// <summary>
    /// Resources/ must match as a whole folder name. GameResources/ ends in the same letters, and
    /// cutting there would turn GameProduceFiles/GameResources/x.png into x. Unlike
    /// CleanPathToResourcesNoEx, a Resources folder at the very start is cut as well. Extensions
    /// match in either case, only the last one goes (c1.hd.mp4 gives c1.hd), and empty input stays
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/GameProduceFiles/Settings/AutoPackConfigure.asset", "GameProduceFiles/Settings/AutoPackConfigure")]
    [InlineData("GameProduceFiles/GameResources/Stories/Images/a.png", "GameProduceFiles/GameResources/Stories/Images/a")]
    [InlineData("Assets/Resources/GameProduceFiles/GameResources/x.png", "GameProduceFiles/GameResources/x")]
    [InlineData("Resources/UI/btn.png", "UI/btn")]
    [InlineData("UI/icon.PNG", "UI/icon")]
    [InlineData("GameProduceFiles/Videos/c1.hd.mp4", "GameProduceFiles/Videos/c1.hd")]
    [InlineData("GameResources/GameResources/Resources/a.png", "a")]
    [InlineData("Assets\\Resources\\UI\\btn.png", "UI/btn")]
    [InlineData("", "")]
    public void ToResourcesRelativePath_skips_GameResources_folders(string input, string expected) =>
        Assert.Equal(expected, LoadManager.ToResourcesRelativePath(input));

    /// <summary>
    /// Slashes at the end of the base and at the start of the relative part are all trimmed before
    /// one is put between them. When one side is empty the other comes back without an added slash,
    /// and two nulls give an empty string rather than null.
    /// </summary>
    [Theory]
    [InlineData("cdn/root/", "/Android/a", "cdn/root/Android/a")]
    [InlineData("a///", "///b", "a/b")]
    [InlineData("", "rel", "rel")]
    [InlineData(null, null, "")]
    [InlineData("base", "", "base")]
    public void CombineUrl_joins_with_one_slash(string? baseUrl, string? relative, string expected) =>
        Assert.Equal(expected, LoadManager.CombineUrl(baseUrl, relative));

    /// <summary>
    /// Each segment between slashes is escaped alone, with lower-case hex digits and %20 for a
    /// blank. Text that already holds a percent escape is returned whole, even if other characters
    /// in it would need escaping, so nothing is escaped twice. The scheme and host are spared only
    /// for a lower-case scheme; with HTTP the colon becomes %3a. A question mark is escaped too, so
    /// a query does not survive as one.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/My Clips/第1章.mp4", "GameProduceFiles/My%20Clips/%e7%ac%ac1%e7%ab%a0.mp4")]
    [InlineData("already%20escaped/第1章 x.mp4", "already%20escaped/第1章 x.mp4")]
    [InlineData("https://cdn.example.com/a b/c+d.png", "https://cdn.example.com/a%20b/c%2bd.png")]
    [InlineData("https://cdn.example.com", "https://cdn.example.com")]
    [InlineData("HTTP://host/a b", "HTTP%3a//host/a%20b")]
    [InlineData("a//b\\c", "a//b/c")]
    [InlineData("q?x=1&y=@!#$,'\"", "q%3fx%3d1%26y%3d%40%21%23%24%2c%27%22")]
    [InlineData("keep-_.~*()", "keep-_.~*()")]
    [InlineData("", "")]
    public void EncodeUrlPath_escapes_segments(string input, string expected) =>
        Assert.Equal(expected, LoadManager.EncodeUrlPath(input));

    /// <summary>
    /// The stories folder is matched without regard to case, but only as a whole folder name, so
    /// mystories and laststories are left alone. GameResources is corrected when it stands directly
    /// before it, while a leading gameproducefiles keeps its spelling. Backslashes are turned on
    /// the way, and null stays null.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/stories/a.mp3", "GameProduceFiles/GameResources/Stories/a.mp3")]
    [InlineData("stories/a.mp3", "Stories/a.mp3")]
    [InlineData("STORIES/x", "Stories/x")]
    [InlineData("gameproducefiles/gameresources/STORIES/a.mp3", "gameproducefiles/GameResources/Stories/a.mp3")]
    [InlineData("sound/mystories/a.mp3", "sound/mystories/a.mp3")]
    [InlineData("laststories/x", "laststories/x")]
    [InlineData("a\\stories\\b.mp3", "a/Stories/b.mp3")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void CanonicalizeGameResourcesStoriesPath_fixes_the_stories_folder(string? input, string? expected) =>
        Assert.Equal(expected, LoadManager.CanonicalizeGameResourcesStoriesPath(input));

    /// <summary>
    /// Null means there is no second spelling to try: Chapters is already there, the clip folder
    /// has no parent in the path, or the folder does not occur. The match ignores case and the clip
    /// folder keeps the spelling it had.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/Stories/ChapterAudioClips/a.mp3", "GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/a.mp3")]
    [InlineData("GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/a.mp3", null)]
    [InlineData("x/chapters/chapteraudioclips/a.mp3", null)]
    [InlineData("ChapterAudioClips/a.mp3", null)]
    [InlineData("chapteraudioclips/x", null)]
    [InlineData("x/chapteraudioclips/a", "x/Chapters/chapteraudioclips/a")]
    [InlineData("", null)]
    public void TryInsertChaptersBeforeChapterAudioClips_follows_the_table(string input, string? expected) =>
        Assert.Equal(expected, LoadManager.TryInsertChaptersBeforeChapterAudioClips(input));

    /// <summary>
    /// Order matters, because the lists are compared element by element. A bare name is tried in
    /// the story clip folders first, and as itself only after their SoundEffects folder. A path
    /// with a folder starts with itself, then gets the content root in front. The BGM and editor
    /// folders come last and are left out for paths already inside the clip folder. Entries with an
    /// extension are mostly followed by the same path without it. A web address is passed through
    /// alone, and nothing usable gives an empty list.
    /// </summary>
    public static TheoryData<string?, string[]> AudioVariantCases => new()
    {
        {
            "door.mp3", new[]
            {
                Cac + "door.mp3", Cac + "door", ChCac + "door.mp3", ChCac + "door",
                Cac + "SoundEffects/door.mp3", Cac + "SoundEffects/door", "door.mp3", "door",
                ChCac + "SoundEffects/door.mp3", ChCac + "SoundEffects/door",
                Cac + "BGM/door.mp3", ChCac + "BGM/door.mp3", EditorBgm + "door.mp3", Cac + "BGM/door", EditorBgm + "door",
            }
        },
        {
            "Audio/click.wav", new[]
            {
                "Audio/click.wav", "Audio/click", "GameProduceFiles/Audio/click.wav", "GameProduceFiles/Audio/click",
                Cac + "BGM/click.wav", ChCac + "BGM/click.wav", EditorBgm + "click.wav", Cac + "BGM/click", EditorBgm + "click",
            }
        },
        {
            "gameresources/stories/ChapterAudioClips/door", new[]
            {
                "GameResources/Stories/ChapterAudioClips/door", "GameResources/Stories/Chapters/ChapterAudioClips/door",
                "GameResources/Stories/ChapterAudioClips/SoundEffects/door",
                "GameProduceFiles/GameResources/Stories/ChapterAudioClips/door", "GameProduceFiles/GameResources/Stories/Chapters/ChapterAudioClips/door",
                "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/door",
                "gameresources/stories/ChapterAudioClips/door",
            }
        },
        {
            // Separators, blanks and a leading slash are cleaned before anything else.
            "  \\GameProduceFiles\\GameResources\\Stories\\ChapterAudioClips\\SoundEffects\\hit.ogg ", new[]
            {
                Cac + "SoundEffects/hit.ogg", Cac + "SoundEffects/hit", ChCac + "SoundEffects/hit.ogg", ChCac + "SoundEffects/hit",
                "GameResources/Stories/ChapterAudioClips/SoundEffects/hit.ogg", "GameResources/Stories/ChapterAudioClips/SoundEffects/hit",
                "GameResources/Stories/Chapters/ChapterAudioClips/SoundEffects/hit.ogg", "GameResources/Stories/Chapters/ChapterAudioClips/SoundEffects/hit",
            }
        },
        { "HTTPS://cdn/a b.mp3", new[] { "HTTPS://cdn/a b.mp3" } },
        { "  / ", Array.Empty<string>() },
        { null, Array.Empty<string>() },
    };

    /// <summary>
    /// Null and blank input must give an empty list, not null, so that callers can loop over the
    /// result directly.
    /// </summary>
    [Theory]
    [MemberData(nameof(AudioVariantCases))]
    public void BuildAudioClipLogicalPathVariants_lists_every_folder_in_order(string? input, string[] expected) =>
        Assert.Equal(expected, LoadManager.BuildAudioClipLogicalPathVariants(input));

    [Fact]
    public void Audio_variants_of_a_lower_case_stories_path_end_with_the_raw_input()
    {
        // Uses the lower-case stories folder, so the corrected and the raw spelling are two
        // different candidates.
        var variants = LoadManager.BuildAudioClipLogicalPathVariants("GameProduceFiles/GameResources/stories/Voice/hello.mp3");

        // The raw spelling, with and without extension, is kept as the last resort after the
        // corrected ones.
        Assert.Equal(new[] { "GameProduceFiles/GameResources/stories/Voice/hello.mp3", "GameProduceFiles/GameResources/stories/Voice/hello" }, variants.TakeLast(2));
        Assert.Equal("GameProduceFiles/GameResources/Stories/Voice/hello.mp3", variants[0]);
        // Variants are built from several overlapping rules; a duplicate would mean looking for
        // the same file twice.
        Assert.Equal(variants.Count, variants.Distinct().Count());
    }

    /// <summary>
    /// The five known extensions are appended only when the path does not end in one of them. The
    /// check ignores case and a query part, so click.WAV?v=2 stays alone. An extension outside the
    /// list, such as .flac, counts as part of the name and gets the five behind it.
    /// </summary>
    public static TheoryData<string?, string[]> ExtensionCases => new()
    {
        { "Audio/click", new[] { "Audio/click", "Audio/click.mp3", "Audio/click.ogg", "Audio/click.wav", "Audio/click.m4a", "Audio/click.aac" } },
        { "Audio/click.WAV?v=2", new[] { "Audio/click.WAV?v=2" } },
        { "Audio/click.m4a", new[] { "Audio/click.m4a" } },
        { "Audio/click.flac", new[] { "Audio/click.flac", "Audio/click.flac.mp3", "Audio/click.flac.ogg", "Audio/click.flac.wav", "Audio/click.flac.m4a", "Audio/click.flac.aac" } },
        { " ", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ExtensionCases))]
    public void ExpandAudioExtensionCandidates_adds_extensions_only_when_missing(string? input, string[] expected) =>
        Assert.Equal(expected, LoadManager.ExpandAudioExtensionCandidates(input));

    /// <summary>
    /// Only the separators change; the extension stays, and null and empty input come back as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.png", "a/b/c.png")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void NormalizePreviewKey_turns_backslashes(string? input, string? expected) =>
        Assert.Equal(expected, LoadManager.NormalizePreviewKey(input));

    /// <summary>
    /// A path is refused when any segment is .. after percent escapes are resolved and blanks
    /// trimmed, when it is rooted by a slash, a server name or a drive letter, when it carries a
    /// scheme, or when it holds a NUL character. Dots inside a name, as in a..b, and escapes for
    /// harmless characters, as in My%20Pic, must still pass. Empty and null input are refused too.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/GameResources/Stories/Images/a.png", true)]
    [InlineData("UI\\Icons\\coin.png", true)]
    [InlineData("GameProduceFiles/My Clips/第1章.mp4", true)]
    [InlineData("GameProduceFiles/a..b/c.png", true)]
    [InlineData("GameProduceFiles/My%20Pic.png", true)]
    [InlineData("GameProduceFiles/../../etc/passwd", false)]
    [InlineData("GameProduceFiles\\..\\..\\secret", false)]
    [InlineData("GameProduceFiles/.. /x", false)]
    [InlineData("GameProduceFiles/%2e%2e/%2E%2E/x", false)]
    [InlineData("GameProduceFiles/..%2fx", false)]
    [InlineData("GameProduceFiles/%5c..%5cx", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share\\a.png", false)]
    [InlineData("C:/Windows/a.png", false)]
    [InlineData("c:a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("https://evil.example/a.png", false)]
    [InlineData("GameProduceFiles/a\0.png", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void LogicalPathGuard_accepts_only_relative_paths_inside_the_root(string? path, bool safe) =>
        Assert.Equal(safe, LogicalPathGuard.IsSafeRelative(path));

    [Theory]
    [InlineData("https://cdn.example.com/a.png", true)]
    [InlineData("HTTP://cdn.example.com", true)]
    [InlineData("file:///data/a.png", false)]
    [InlineData("ftp://cdn.example.com/a", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("cdn.example.com/a.png", false)]
    [InlineData("http://", false)]
    [InlineData(null, false)]
    public void LogicalPathGuard_lets_only_http_urls_reach_the_network(string? url, bool allowed) =>
        Assert.Equal(allowed, LogicalPathGuard.IsHttpUrl(url));
}

/// <summary>Key paths and prefixes per storage method; they read the packaged streaming-data folder.</summary>
public class AssetPathKeyTests : GameTestBase
{
    /// <summary>
    /// The prefix and build target only show up in the results for the two cloud methods; Original
    /// and Local ignore them.
    /// </summary>
    private static AutoPackConfigure Config(StorageMethod method, string prefix = "", BuildTargetReplica target = BuildTargetReplica.Android) =>
        new() { StorageMethod = method, RuntimeLoadResPathPrefix = prefix, BuildTarget = target };

    /// <summary>
    /// Key paths use forward slashes on every platform, so the platform's folder is brought to the
    /// same form before comparing.
    /// </summary>
    private static string Streaming => Application.streamingAssetsPath.Replace('\\', '/').TrimEnd('/');

    [Fact]
    public void Original_key_path_is_the_resource_store_path_so_variants_share_one_entry()
    {
        var config = Config(StorageMethod.Original);

        // The extension is dropped from the key, so door.mp3 and door name one cache entry and the
        // clip is not held twice.
        var withExtension = LoadManager.SpliceRealPath(config, "GameProduceFiles/GameResources/Stories/ChapterAudioClips/door.mp3");
        var withoutExtension = LoadManager.SpliceRealPath(config, "GameProduceFiles/GameResources/Stories/ChapterAudioClips/door");

        Assert.Equal("GameProduceFiles/GameResources/Stories/ChapterAudioClips/door", withExtension);
        Assert.Equal(withExtension, withoutExtension);
        Assert.Equal("GameProduceFiles/Settings/AutoPackConfigure",
            LoadManager.SpliceRealPath(config, "Assets/Resources/GameProduceFiles/Settings/AutoPackConfigure.asset"));
    }

    [Fact]
    public void Local_key_path_lies_in_the_streaming_data_folder()
    {
        // The path is first made relative to the content root, then appended to the streaming
        // folder; backslashes and the extension are gone by then.
        var key = LoadManager.SpliceRealPath(Config(StorageMethod.Local), "Assets\\Resources\\GameProduceFiles\\Configs\\a.json");

        Assert.Equal(Streaming + "/GameProduceFiles/Configs/a", key);
        // The prefix itself is the platform's folder text unchanged, so it is compared without the
        // slash conversion.
        Assert.Equal(Application.streamingAssetsPath, LoadManager.GeneratePathPrefix(Config(StorageMethod.Local)));
    }

    /// <summary>
    /// The key is prefix, build target, then the content path without extension and with blanks
    /// escaped. A slash at the end of the prefix is not doubled, and an empty prefix leaves no
    /// slash in front of Android.
    /// </summary>
    [Theory]
    [InlineData(StorageMethod.Cloud, "cdn/root", "cdn/root/Android/GameProduceFiles/Images/My%20Pic")]
    [InlineData(StorageMethod.CloudNoCache, "https://cdn.example.com/root/", "https://cdn.example.com/root/Android/GameProduceFiles/Images/My%20Pic")]
    [InlineData(StorageMethod.Cloud, "", "Android/GameProduceFiles/Images/My%20Pic")]
    public void Cloud_key_path_is_an_escaped_url_below_the_build_target(StorageMethod method, string prefix, string expected) =>
        Assert.Equal(expected, LoadManager.SpliceRealPath(Config(method, prefix), "GameProduceFiles/Images/My Pic.png"));

    /// <summary>
    /// Backslashes in the prefix are turned and a trailing slash is dropped before the target name
    /// is added. Original and a number that matches no handled method both give an empty prefix.
    /// </summary>
    [Theory]
    [InlineData(StorageMethod.Cloud, "cdn\\root", BuildTargetReplica.WeChat, "cdn/root/WeChat")]
    [InlineData(StorageMethod.CloudNoCache, "cdn/root/", BuildTargetReplica.Android, "cdn/root/Android")]
    [InlineData(StorageMethod.Original, "cdn/root", BuildTargetReplica.Android, "")]
    [InlineData((StorageMethod)7, "cdn/root", BuildTargetReplica.Android, "")]
    public void GeneratePathPrefix_by_storage_method(StorageMethod method, string prefix, BuildTargetReplica target, string expected) =>
        Assert.Equal(expected, LoadManager.GeneratePathPrefix(Config(method, prefix, target)));

    /// <summary>
    /// The two functions signal failure differently: SpliceRealPath returns null, while
    /// GeneratePathPrefix returns an empty string.
    /// </summary>
    [Fact]
    public void Unknown_storage_method_or_missing_config_gives_no_key_path()
    {
        Assert.Null(LoadManager.SpliceRealPath(Config((StorageMethod)9), "GameProduceFiles/a.png"));
        Assert.Null(LoadManager.SpliceRealPath(null, "GameProduceFiles/a.png"));
        Assert.Equal(string.Empty, LoadManager.GeneratePathPrefix(null));
    }

    /// <summary>
    /// The check must come before any shaping of the path. Under Original, for instance,
    /// Assets/Resources/../x.png would be cut down to ../x if the prefix were removed first. The
    /// escaped dots in the cloud row must be recognised in that form as well.
    /// </summary>
    [Theory]
    [InlineData(StorageMethod.Local, "GameProduceFiles/../../../data/secret.png")]
    [InlineData(StorageMethod.Local, "GameProduceFiles\\..\\..\\x.json")]
    [InlineData(StorageMethod.Cloud, "GameProduceFiles/%2e%2e/%2e%2e/admin.png")]
    [InlineData(StorageMethod.CloudNoCache, "https://evil.example/a.png")]
    [InlineData(StorageMethod.Original, "/etc/passwd")]
    [InlineData(StorageMethod.Original, "Assets/Resources/../x.png")]
    public void A_path_that_leaves_the_content_root_gets_no_key_path_and_a_log_line(StorageMethod method, string path)
    {
        Assert.Null(LoadManager.SpliceRealPath(Config(method, "cdn/root"), path));
        // The logged path is the input as given, backslashes and escapes included.
        Assert.True(Log.Has(LogType.Warning, "[LoadManager] Rejected asset path outside the content root: " + path));
    }
}
