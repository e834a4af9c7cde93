/*
 * Checks which addresses Application.OpenURL passes on, how the device identifier is kept, how
 * EngineSettings combines engine.json with command-line arguments, and how PlatformLog forwards
 * lines. Application.UrlOpener and PlatformLog.Handler are static, so a test that replaces one
 * restores it in a finally block; otherwise later tests would run with the replacement. The
 * settings tests write engine.json into a temporary folder of their own, pass it as --content and
 * delete it afterwards.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Platform;

public class ApplicationTests : EngineTestBase
{
    /// <summary>
    /// Padding around an address is tolerated, but a scheme without a host, a bare host name and
    /// text that looks like a command-line option are not.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", true)]
    [InlineData("http://127.0.0.1:5080/x", true)]
    [InlineData("  https://example.com  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    public void Only_absolute_http_addresses_are_opened_and_each_as_one_argument(string? url, bool opens)
    {
        var opened = new List<string>();
        var previous = Application.UrlOpener;
        // Records the address instead of starting a browser. It returns true, so OpenURL's own
        // result can be compared with the expected one.
        Application.UrlOpener = u => { opened.Add(u); return true; };
        using var log = new LogCapture();
        try
        {
            Assert.Equal(opens, Application.OpenURL(url));
            // The opener must not be called at all for a refused address; a false return alone
            // would not show that.
            Assert.Equal(opens ? 1 : 0, opened.Count);
            if (!opens) Assert.True(log.Has(LogType.Warning, "refusing"));
        }
        finally
        {
            Application.UrlOpener = previous;
        }
    }

    [Fact]
    public void The_device_identifier_is_stable_across_restarts_and_replaced_when_damaged()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Application.Configure(Application.Settings); // a restart forgets the cached value
        // With the cached value gone, an equal id can only have been read back from storage.
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);

        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "device-id"), "garbage");
        // Needed a second time, because the cached id would otherwise hide the damaged file.
        Application.Configure(Application.Settings);
        var replaced = SystemInfo.deviceUniqueIdentifier;
        Assert.NotEqual(id, replaced);
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.True(log.Has(LogType.Warning, "malformed"));
    }

    /// <summary>
    /// The size is fitted to the orientation: Landscape with 600 by 900 is swapped to 900 by 600.
    /// An unknown orientation falls back to Landscape at 1280 by 720. An explicit --window wins
    /// over both, and its shape sets the orientation, so 720x1280 gives Portrait despite the file.
    /// </summary>
    [Theory]
    [InlineData("""{ "Orientation": "Portrait" }""", null, 720, 1280, "Portrait")]
    [InlineData("""{ "Orientation": "Landscape", "WindowWidth": 600, "WindowHeight": 900 }""", null, 900, 600, "Landscape")]
    [InlineData("""{ "Orientation": "Sideways" }""", null, 1280, 720, "Landscape")]
    [InlineData("""{ "Orientation": "Landscape" }""", "720x1280", 720, 1280, "Portrait")]
    public void The_window_follows_the_configured_orientation_unless_a_size_is_given(string json, string? window, int width, int height, string orientation)
    {
        var root = Path.Combine(Path.GetTempPath(), "orientation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "engine.json"), json);
            var args = window == null ? new[] { "--content", root } : new[] { "--content", root, "--window", window };
            var s = EngineSettings.FromArguments(args);
            Assert.Equal((width, height, orientation), (s.WindowWidth, s.WindowHeight, s.Orientation));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Folders_come_from_settings_and_default_under_the_content_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "engine.json"), """{ "ProductName": "Film", "WindowWidth": 800 }""");
            var s = EngineSettings.FromArguments(["--content", root, "--data", Path.Combine(root, "d"), "--window", "640x360", "--story", "x"]);
            Assert.Equal("Film", s.ProductName);
            // The --window argument overrides the width of 800 from the file.
            Assert.Equal((640, 360), (s.WindowWidth, s.WindowHeight));
            Assert.Equal(Path.Combine(root, "d"), s.ResolvedPersistentDataPath);
            Assert.Equal(Path.Combine(root, "Resources"), s.ResolvedResourcesPath);
            Assert.Equal(Path.Combine(root, "StreamingAssets"), s.ResolvedStreamingAssetsPath);
            // Arguments the settings do not recognise are kept in their order for the program to
            // read.
            Assert.Equal(["--story", "x"], s.ExtraArguments);
            Assert.Contains("Film", s.ResolvedTemporaryCachePath);

            using var log = new LogCapture();
            File.WriteAllText(Path.Combine(root, "engine.json"), "{ not json");
            // Neither source is usable here: the file does not parse and "wide" is not a size.
            // Loading still succeeds with the defaults, and each problem is logged under its own
            // name.
            var fallback = EngineSettings.FromArguments(["--content", root, "--window", "wide"]);
            Assert.Equal("InteractiveFilm", fallback.ProductName);
            Assert.Equal(1280, fallback.WindowWidth);
            Assert.True(log.Has(LogType.Error, "engine.json"));
            Assert.True(log.Has(LogType.Warning, "--window"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

public class PlatformLogTests
{
    [Fact]
    public void Every_line_passes_through_the_installed_handler_with_its_markup()
    {
        using var capture = new LogCapture();
        PlatformLog.Log("<color=#00ff00>ok</color>");
        PlatformLog.LogWarning("warn");
        PlatformLog.LogError(null);
        PlatformLog.LogException(new InvalidOperationException("boom"));
        // A null message is logged as the text "Null". Only the first three lines are compared
        // exactly; the exception line is checked for its type and for containing the message.
        Assert.Equal(
            [(LogType.Log, "<color=#00ff00>ok</color>"), (LogType.Warning, "warn"), (LogType.Error, "Null")],
            capture.Lines.Take(3));
        Assert.Equal(LogType.Exception, capture.Lines[3].Type);
        Assert.Contains("boom", capture.Lines[3].Message);
    }

    /// <summary>
    /// There is no assertion: the test passes if the handler's exception does not escape from
    /// LogError.
    /// </summary>
    [Fact]
    public void A_handler_that_throws_does_not_break_the_caller()
    {
        var previous = PlatformLog.Handler;
        PlatformLog.Handler = new Throwing();
        try { PlatformLog.LogError("still fine"); }
        finally { PlatformLog.Handler = previous; }
    }

    private sealed class Throwing : ILogHandler
    {
        public void LogFormat(LogType type, string message) => throw new InvalidOperationException();
        public void LogException(Exception exception) => throw new InvalidOperationException();
    }

    /// <summary>
    /// Only known rich text tags are removed, so a lone "&lt;" and an unknown tag survive as
    /// ordinary text.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>[ERROR] x</color>", "[ERROR] x")]
    [InlineData("<b>bold</b> and <size=12>big</size>", "bold and big")]
    [InlineData("a < b and <unknown>", "a < b and <unknown>")]
    public void The_console_sink_strips_only_rich_text_tags(string input, string expected) =>
        Assert.Equal(expected, ConsoleLogHandler.StripMarkup(input));
}
