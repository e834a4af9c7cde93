/*
 * Checks what the start options do to a dev server: the address it listens on, where content is
 * mounted and which content root it accepts or picks. Unlike tests that share a fixture, each one
 * here starts its own host, because the start itself is under test. Hosts are disposed at the end
 * of their scope, before any temporary folder is deleted or environment variable restored.
 */
using System.Net;

namespace DevServer.Tests;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task Listens_on_loopback_only_whatever_the_environment_asks()
    {
        // These variables belong to the whole process, so the old values are kept for the finally
        // block. The double underscores stand for the colons of a configuration key, here an
        // endpoint in the Kestrel section.
        var saved = new[] { "ASPNETCORE_URLS", "ASPNETCORE_HTTP_PORTS", "Kestrel__Endpoints__Wide__Url" }
            .ToDictionary(name => name, Environment.GetEnvironmentVariable);
        Environment.SetEnvironmentVariable("ASPNETCORE_URLS", "http://0.0.0.0:0");
        Environment.SetEnvironmentVariable("ASPNETCORE_HTTP_PORTS", "0");
        Environment.SetEnvironmentVariable("Kestrel__Endpoints__Wide__Url", "http://0.0.0.0:0");
        try
        {
            await using var host = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.GetTempPath(), ConfigureLogging = _ => { } });

            Assert.Equal("127.0.0.1", host.BaseAddress.Host);
            Assert.NotEqual(0, host.BaseAddress.Port);
            // Checks each bound address, not just BaseAddress, since an extra endpoint from the
            // environment would show up only here.
            Assert.All(host.Addresses, a => Assert.True(IPAddress.IsLoopback(IPAddress.Parse(new Uri(a).Host)), a));
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            Assert.Contains("ok", await client.GetStringAsync("health"));
        }
        finally
        {
            // A variable that wasn't set before was saved as null, and setting null removes it
            // again.
            foreach (var (name, value) in saved)
                Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public async Task Content_can_live_under_a_prefix_beside_the_other_services()
    {
        var root = Directory.CreateTempSubdirectory("devserver-prefix-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "a.txt"), "alpha");
            Directory.CreateDirectory(Path.Combine(root, "Resources"));
            File.WriteAllText(Path.Combine(root, "Resources", "r.txt"), "res");
            // The fallback to Resources has to work below the prefix too. Content must then be
            // gone from the root, while health stays where it was.
            await using var host = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = root, ContentPrefix = "/cdn/", ConfigureLogging = _ => { } });
            using var client = new HttpClient { BaseAddress = host.BaseAddress };

            Assert.Equal("alpha", await client.GetStringAsync("cdn/a.txt"));
            Assert.Equal("res", await client.GetStringAsync("cdn/r.txt"));
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("a.txt")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("health")).StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_missing_content_root_fails_the_start()
    {
        var missing = Path.Combine(Path.GetTempPath(), "devserver-missing-" + Guid.NewGuid().ToString("N"));

        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DevServerHost.StartAsync(new DevServerOptions { ContentRoot = missing }));
    }

    [Fact]
    public async Task Without_a_content_root_it_serves_the_repository_content_folder()
    {
        await using var host = await DevServerHost.StartAsync(new DevServerOptions { ConfigureLogging = _ => { } });

        // The default folder is recognised by a solution file next to it, so this test passes only
        // when run inside the repository.
        Assert.Equal("content", Path.GetFileName(host.ContentRoot));
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(host.ContentRoot)!, "*.slnx"));
    }
}
