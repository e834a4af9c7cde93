namespace DevServer.Tests;

public sealed class PathConfinementTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/%2e%2e%2fsecret.txt")]
    [InlineData("/Resources/..%2f..%2fsecret.txt")]
    [InlineData("/a.txt/../../secret.txt")]
    [InlineData("/./a.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("/%2fetc%2fpasswd")]
    [InlineData("/..\\secret.txt")]
    [InlineData("/%5c..%5csecret.txt")]
    [InlineData("/C:/secret.txt")]
    // Links are followed only while they stay inside the root.
    [InlineData("/link-out.txt")]
    [InlineData("/dir-out/secret.txt")]
    [InlineData("/res-link.txt")]
    public async Task Targets_leaving_the_root_are_refused_and_logged(string target)
    {
        var mark = server.Log.Mark();
        var (status, text) = await server.RawGetAsync(target);

        Assert.Equal(404, status);
        Assert.DoesNotContain(ServerFixture.Secret, text);
        Assert.Equal(1, server.Log.Count(m => m.StartsWith($"refused GET {target}:", StringComparison.Ordinal), mark));
    }

    [Fact]
    public async Task The_raw_client_reaches_ordinary_files()
    {
        // Guards the table above: a refusal there must come from the path, not from the raw request.
        var (status, text) = await server.RawGetAsync("/a.txt");

        Assert.Equal(200, status);
        Assert.EndsWith("alpha", text);
    }
}
