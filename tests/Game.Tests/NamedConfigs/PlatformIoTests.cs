/*
 * Pins how PlatformIo turns loosely written resource names into logical paths, lists of download
 * addresses and format guesses. The tests call its static methods directly and share no state, so
 * they can run in any order. Theories hold input and output pairs, while the candidate tests
 * compare whole arrays, because the order of the entries is part of the expected result. A change
 * to a prefix, an extension or the order of candidates in PlatformIo shows up here as a changed
 * literal.
 */
using ZududIvedUdozivavu.Bootstrap;

namespace Game.Tests.NamedConfigs;

public sealed class PlatformIoTests
{
    /// <summary>
    /// A blank fallback counts as none, so the trimmed name goes under Configs, with the two
    /// variable files sent to Variables. A usable fallback replaces the name: "/Other/c2" loses its
    /// slash, then gains the prefix and ".json". An extension is rewritten to lower case when it
    /// comes from the name, but "Vip.JSON" from a fallback keeps its case.
    /// </summary>
    [Theory]
    [InlineData("ChapterList.JSON", null, "GameProduceFiles/Configs/ChapterList.json")]
    [InlineData(" ShopData ", "  ", "GameProduceFiles/Configs/ShopData.json")]
    [InlineData("variables", null, "GameProduceFiles/Configs/Variables/variables.json")]
    [InlineData("VariableData.json", null, "GameProduceFiles/Configs/Variables/VariableData.json")]
    [InlineData("c1", "GameProduceFiles/Configs/ChaptersData/c1", "GameProduceFiles/Configs/ChaptersData/c1.json")]
    [InlineData("c2", "/Other/c2", "GameProduceFiles/Configs/Other/c2.json")]
    [InlineData("c3", "Config\\Vip.JSON", "GameProduceFiles/Configs/Config/Vip.JSON")]
    public void Config_names_map_to_logical_paths(string name, string? fallback, string expected) =>
        Assert.Equal(expected, PlatformIo.ConfigFileNameToLogicalPath(name, fallback));

    /// <summary>
    /// The first non-blank character decides, and it must open an object or array. That is why
    /// "null", though valid JSON, gives false, and a brace after markup does not count.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("   ", false)]
    [InlineData("  {\"a\":1}", true)]
    [InlineData("\n[1]", true)]
    [InlineData(" <!DOCTYPE html>{", false)]
    [InlineData("null", false)]
    public void Json_sniffing(string? text, bool expected) => Assert.Equal(expected, PlatformIo.LooksLikeJson(text));

    /// <summary>
    /// Each row gives content base, API base, logical path and the ordered result. A content base
    /// ending in StreamingAssets gives the address below it and then the one without that segment;
    /// the API base adds its two static forms. An empty base adds nothing, so two empty bases give
    /// an empty array.
    /// </summary>
    public static TheoryData<string, string, string, string[]> ConfigCandidates => new()
    {
        {
            "https://cdn.x/game/StreamingAssets/", " https://api.x/ ", "GameProduceFiles/Configs/A.json",
            new[]
            {
                "https://cdn.x/game/StreamingAssets/GameProduceFiles/Configs/A.json",
                "https://cdn.x/game/GameProduceFiles/Configs/A.json",
                "https://api.x/static/GameProduceFiles/Configs/A.json",
                "https://api.x/static/StreamingAssets/GameProduceFiles/Configs/A.json",
            }
        },
        {
            "", "https://api.x", "GameProduceFiles/Configs/A.json",
            new[] { "https://api.x/static/GameProduceFiles/Configs/A.json", "https://api.x/static/StreamingAssets/GameProduceFiles/Configs/A.json" }
        },
        // The API base's candidates repeat the content base's ones in another letter case: listed once.
        {
            "https://cdn.x/static/StreamingAssets", "HTTPS://CDN.X", "GameProduceFiles/a%20b.json",
            new[] { "https://cdn.x/static/StreamingAssets/GameProduceFiles/a b.json", "https://cdn.x/static/GameProduceFiles/a b.json" }
        },
        { "", "", "GameProduceFiles/Configs/A.json", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ConfigCandidates))]
    public void Config_url_candidates_keep_their_order_without_duplicates(string cdn, string api, string logical, string[] expected) =>
        Assert.Equal(expected, PlatformIo.BuildBootstrapConfigUrlCandidates(cdn, api, logical));

    /// <summary>
    /// With a content base ending in StreamingAssets, the API base adds no entry. Without that
    /// ending, the API address comes first, then the content base as written, then "static" on the
    /// content host, with "/base" dropped.
    /// </summary>
    [Fact]
    public void Media_candidates_put_streaming_assets_first_and_add_api_and_origin_forms()
    {
        Assert.Equal(
            new[] { "https://cdn.x/StreamingAssets/GameProduceFiles/v.mp4", "https://cdn.x/GameProduceFiles/v.mp4" },
            PlatformIo.BuildBootstrapMediaUrlCandidates("https://cdn.x/StreamingAssets", "https://api.x", "GameProduceFiles/v.mp4"));
        Assert.Equal(
            new[]
            {
                "https://api.x/StreamingAssets/static/GameProduceFiles/v.mp4",
                "https://cdn.x/base/GameProduceFiles/v.mp4",
                "https://cdn.x/static/GameProduceFiles/v.mp4",
            },
            PlatformIo.BuildBootstrapMediaUrlCandidates("https://cdn.x/base", "https://api.x/StreamingAssets", "GameProduceFiles/v.mp4"));
    }

    /// <summary>
    /// Everything before the GameProduceFiles segment is cut, and that segment gets its standard
    /// case while the rest keeps its own. An absolute URL is only trimmed, so its inner blank
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("Assets\\Resources\\GAMEPRODUCEFILES\\Videos\\a.mp4", "GameProduceFiles/Videos/a.mp4")]
    [InlineData("/gameproducefiles/x.json", "GameProduceFiles/x.json")]
    [InlineData("  https://h/x y  ", "https://h/x y")]
    public void Paths_are_normalised(string raw, string expected) => Assert.Equal(expected, PlatformIo.NormalizeGameProducePath(raw));

    [Fact]
    public void Remote_urls_decode_escapes_once_and_requests_reencode_blanks()
    {
        // Base and path both carry GameProduceFiles, yet the result must hold it once.
        var url = PlatformIo.BuildRemoteAssetUrl("https://cdn.x/GameProduceFiles/", "GameProduceFiles/my%20pic.png");
        Assert.Equal("https://cdn.x/GameProduceFiles/my pic.png", url);
        Assert.Equal("https://cdn.x/GameProduceFiles/my%20pic.png", PlatformIo.PrepareRemoteMediaUrlForWebRequest(url));
        // A relative path needs a base and gives null without one, while an absolute URL passes
        // through.
        Assert.Null(PlatformIo.BuildRemoteAssetUrl("", "GameProduceFiles/a.png"));
        Assert.Equal("http://other/a.png", PlatformIo.BuildRemoteAssetUrl("", "http://other/a.png"));
    }

    /// <summary>
    /// The path as given comes first, then the bare name, the other extensions and the prefixed
    /// folders; ".png" is not tried twice. For a Stories folder the lower-case spelling leads the
    /// list.
    /// </summary>
    [Fact]
    public void Story_image_candidates_come_in_order()
    {
        Assert.Equal(
            new[] { "Images/bg.png", "Images/bg", "Images/bg.jpeg", "Images/bg.jpg", "Images/bg.webp", "GameProduceFiles/Images/bg.png", "GameProduceFiles/EditoData/EditorImage/bg.png" },
            PlatformIo.BuildStoryImagePathCandidates("Images/bg.png"));
        var stories = PlatformIo.BuildStoryImagePathCandidates("x/GameResources/Stories/a.png");
        Assert.Contains("x/GameResources/stories/a.png", stories);
        Assert.Contains("/GameResources/stories/", stories[0]);
    }

    /// <summary>
    /// Just the last extension goes, and only if it is known: "a.mp4.json" keeps ".mp4".
    /// </summary>
    [Theory]
    [InlineData("a.JPEG", "a")]
    [InlineData("a.mp4.json", "a.mp4")]
    [InlineData("dir\\b.txt", "dir/b")]
    [InlineData("c.unknown", "c.unknown")]
    public void One_known_extension_is_stripped(string path, string expected) => Assert.Equal(expected, PlatformIo.StripKnownResourceExtension(path));

    /// <summary>
    /// A known extension is matched in any letter case and left as written; ".mp4" is added only
    /// where none is present.
    /// </summary>
    [Theory]
    [InlineData("clip.M3U8", "clip.M3U8")]
    [InlineData("clip", "clip.mp4")]
    public void Video_extension_is_ensured(string path, string expected) => Assert.Equal(expected, PlatformIo.EnsureVideoFileExtension(path));

    /// <summary>
    /// All four leading bytes of the first sample are needed, as the three-byte one fails. "ftyp"
    /// at offset 4 is not enough alone: the third sample has it too, but starts like markup and is
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 }, true)]
    [InlineData(new byte[] { 0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p' }, true)]
    [InlineData(new byte[] { (byte)'<', (byte)'!', (byte)'D', (byte)'O', (byte)'f', (byte)'t', (byte)'y', (byte)'p' }, false)]
    [InlineData(new byte[] { 0x1A, 0x45, 0xDF }, false)]
    public void Media_samples_are_sniffed(byte[] sample, bool expected) =>
        Assert.Equal(expected, PlatformIo.RemoteDownloadSampleLooksLikePlayableMedia(sample));
}
