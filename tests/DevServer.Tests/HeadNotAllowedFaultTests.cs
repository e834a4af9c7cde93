using System.Net;
using System.Net.Http.Headers;
using DevServer.Faults;

namespace DevServer.Tests;

public sealed class HeadNotAllowedFaultTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;
    private readonly int _logMark;

    public HeadNotAllowedFaultTests(ServerFixture server)
    {
        _server = server;
        server.Host.Faults.ClearAll();
        _logMark = server.Log.Mark();
    }

    private HttpClient Client => _server.Client;

    private int FiredLines(string method, string path) =>
        _server.Log.Count(m => m.StartsWith($"fault {FaultMode.HeadNotAllowed} on {method} {path} ", StringComparison.Ordinal), _logMark);

    [Fact]
    public async Task Head_is_refused_with_405_while_get_and_ranges_are_served()
    {
        const string path = "/GameProduceFiles/GameResources/clip.mp4";
        _server.Host.Faults.Set(path, FaultMode.HeadNotAllowed);

        using (var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path.TrimStart('/'))))
        {
            Assert.Equal(HttpStatusCode.MethodNotAllowed, head.StatusCode);
            Assert.Equal(["GET"], head.Content.Headers.Allow);
            Assert.NotEqual("video/mp4", head.Content.Headers.ContentType?.MediaType);
        }

        using (var get = await Client.GetAsync(path.TrimStart('/')))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
            Assert.Equal("video/mp4", get.Content.Headers.ContentType?.MediaType);
            Assert.Equal("clip", await get.Content.ReadAsStringAsync());
        }

        var ranged = new HttpRequestMessage(HttpMethod.Get, path.TrimStart('/'));
        ranged.Headers.Range = new RangeHeaderValue(0, 1);
        using (var partial = await Client.SendAsync(ranged))
        {
            Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
            Assert.Equal("cl", await partial.Content.ReadAsStringAsync());
        }

        // Only the refused HEAD counts as the fault firing; the GETs went through untouched.
        Assert.Equal(1, FiredLines("HEAD", path));
        Assert.Equal(0, FiredLines("GET", path));
    }

    [Fact]
    public async Task Head_outside_the_prefix_and_after_clearing_answers_normally()
    {
        _server.Host.Faults.Set("/GameProduceFiles/GameResources/clip.mp4", FaultMode.HeadNotAllowed);

        using (var other = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "GameProduceFiles/GameResources/other.mp4")))
        {
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
            Assert.Equal("video/mp4", other.Content.Headers.ContentType?.MediaType);
        }

        _server.Host.Faults.ClearAll();
        using var head = await Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "GameProduceFiles/GameResources/clip.mp4"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(4, head.Content.Headers.ContentLength);
    }
}
