/*
 * Checks over HTTP how the dev server answers for plain content files: media types, HEAD, byte
 * ranges, the fallback between folders, 404s and the request log. All tests share one running
 * server and its prepared files through the fixture. They only send GET and HEAD requests and
 * change no server state, so they need no reset and can run in any order. The log does grow with
 * each request, so the log test counts only from a mark it takes first.
 */
using System.Net;
using System.Net.Http.Headers;

namespace DevServer.Tests;

public sealed class ContentServiceTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private HttpClient Client => server.Client;

    /// <summary>
    /// An extension with no type of its own, such as xyz, falls back to application/octet-stream.
    /// </summary>
    [Theory]
    [InlineData("mp4", "video/mp4")]
    [InlineData("webm", "video/webm")]
    [InlineData("mkv", "video/x-matroska")]
    [InlineData("mov", "video/quicktime")]
    [InlineData("m4a", "audio/mp4")]
    [InlineData("aac", "audio/aac")]
    [InlineData("mp3", "audio/mpeg")]
    [InlineData("ogg", "audio/ogg")]
    [InlineData("wav", "audio/wav")]
    [InlineData("png", "image/png")]
    [InlineData("jpg", "image/jpeg")]
    [InlineData("jpeg", "image/jpeg")]
    [InlineData("webp", "image/webp")]
    [InlineData("gif", "image/gif")]
    [InlineData("json", "application/json")]
    [InlineData("txt", "text/plain")]
    [InlineData("bundle", "application/octet-stream")]
    [InlineData("zip", "application/zip")]
    [InlineData("xyz", "application/octet-stream")]
    public async Task Files_carry_the_media_type_of_their_extension(string extension, string mediaType)
    {
        using var response = await Client.GetAsync($"media/type.{extension}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(mediaType, response.Content.Headers.ContentType?.MediaType);
        // Each sample file holds its own extension as text, so the body proves that the right file
        // was served.
        Assert.Equal(extension, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Head_reports_length_and_ranges_without_a_body()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "big.bin");
        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServerFixture.BigLength, response.Content.Headers.ContentLength);
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Positions are inclusive and the file has 100 bytes. "bytes=-10" means the last ten, so it
    /// starts at 100 - 10 = 90; "bytes=95-500" is cut at 99 and gives five bytes; "bytes=-500"
    /// covers the whole file but is still a 206. A range that starts at 100 or later, or a suffix
    /// of zero, selects nothing and is 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", 206, "bytes 0-9/100", 0, 10)]
    [InlineData("bytes=10-19", 206, "bytes 10-19/100", 10, 10)]
    [InlineData("bytes=99-99", 206, "bytes 99-99/100", 99, 1)]
    [InlineData("bytes=90-", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=-10", 206, "bytes 90-99/100", 90, 10)]
    [InlineData("bytes=95-500", 206, "bytes 95-99/100", 95, 5)]
    [InlineData("bytes=-500", 206, "bytes 0-99/100", 0, 100)]
    [InlineData("BYTES=5-6", 206, "bytes 5-6/100", 5, 2)]
    [InlineData("bytes=100-", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=100-200", 416, "bytes */100", 0, 0)]
    [InlineData("bytes=-0", 416, "bytes */100", 0, 0)]
    // Headers that are not one well-formed range are ignored: the whole body, 200.
    [InlineData("bytes=9-5", 200, null, 0, 100)]
    [InlineData("bytes=0-1,5-6", 200, null, 0, 100)]
    [InlineData("bytes=abc", 200, null, 0, 100)]
    [InlineData("bytes=-", 200, null, 0, 100)]
    [InlineData("items=0-5", 200, null, 0, 100)]
    [InlineData("bytes=99999999999999999999-", 200, null, 0, 100)]
    public async Task Range_requests_answer_the_asked_bytes(string range, int status, string? contentRange, int first, int count)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "bytes100.bin");
        // HttpClient's typed Range property rejects malformed values such as "bytes=abc", so the
        // header is added unchecked to get it to the server as written.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));
        using var response = await Client.SendAsync(request);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // A 416 also carries this header, with "*" in place of the range and the real length after
        // the slash. A plain 200 must not have it, which is the null case.
        Assert.Equal(contentRange, response.Content.Headers.TryGetValues("Content-Range", out var values) ? values.Single() : null);
        // Byte i of the file has the value i, so the expected body can be computed: first 10 and
        // count 10 give the values 10 to 19. A count of 0 gives the empty body of a 416.
        Assert.Equal(Enumerable.Range(first, count).Select(i => (byte)i).ToArray(), body);
        Assert.Equal(count, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// With length 0 even position 0 lies past the end, so "bytes=0-" can't be satisfied, while the
    /// plain request is an ordinary 200 with no bytes.
    /// </summary>
    [Theory]
    [InlineData(null, 200)]
    [InlineData("bytes=0-", 416)]
    [InlineData("bytes=-5", 416)]
    public async Task An_empty_file_has_no_satisfiable_range(string? range, int status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "empty.txt");
        if (range is not null)
            request.Headers.Range = RangeHeaderValue.Parse(range);
        using var response = await Client.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_with_a_range_reports_the_partial_length()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, "big.bin");
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var response = await Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // Both ends count: 1999 - 1000 + 1 = 1000. HEAD must give the length of the part, not of
        // the file, though no body follows.
        Assert.Equal(1000, response.Content.Headers.ContentLength);
        Assert.Equal("bytes 1000-1999/200000", response.Content.Headers.ContentRange?.ToString());
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// dup.txt must come from the root and dup2.txt from Resources, which fixes the search order.
    /// Naming the folder in the path works as well as leaving it out.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "alpha")]
    [InlineData("Resources/res-only.txt", "resources only")]
    [InlineData("res-only.txt", "resources only")]
    [InlineData("sa-only.txt", "streaming only")]
    [InlineData("StreamingAssets/sa-only.txt", "streaming only")]
    [InlineData("GameProduceFiles/Deep/clip.txt", "deep in resources")]
    [InlineData("dup.txt", "root")]
    [InlineData("dup2.txt", "resources")]
    [InlineData("link-in.txt", "alpha")]
    public async Task Logical_paths_fall_back_to_Resources_then_StreamingAssets(string path, string body)
    {
        Assert.Equal(body, await Client.GetStringAsync(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Resources")]
    [InlineData("Resources/")]
    [InlineData("GameProduceFiles")]
    [InlineData("missing.mp4")]
    [InlineData("a.txt/more")]
    public async Task Folders_and_missing_files_are_404(string path)
    {
        using var response = await Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The root holds a.txt, so finding that name in the body would mean a folder listing was
        // sent. It also forbids repeating the path in the answer to "a.txt/more".
        Assert.DoesNotContain("a.txt", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Each_request_logs_method_path_status_and_bytes()
    {
        // Other tests write to the same log, so only lines after this point are counted.
        var mark = server.Log.Mark();
        using var request = new HttpRequestMessage(HttpMethod.Get, "big.bin?probe=log");
        request.Headers.Range = new RangeHeaderValue(5, 11);
        using var response = await Client.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();

        // Bytes 5 to 11 are 11 - 5 + 1 = 7, the bytes sent rather than the file size. The query
        // string is left out of the logged path.
        Assert.Equal(1, server.Log.Count(m => m == "GET /big.bin 206 7 B", mark));
    }
}
