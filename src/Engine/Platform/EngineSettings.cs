using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

/// <summary>
/// Where the app keeps its files and how its window starts. Read from the content pack's
/// "engine.json" and overridden by command-line switches; unset folders default to XDG user folders.
/// </summary>
public sealed class EngineSettings
{
    public string ProductName { get; set; } = "InteractiveFilm";
    public string CompanyName { get; set; } = "ZududIvedUdozivavu";
    public string Version { get; set; } = "1.0.0";

    /// <summary>Root of the content pack; resources and streaming data live below it by default.</summary>
    public string ContentRoot { get; set; } = "content";
    public string? PersistentDataPath { get; set; }
    public string? TemporaryCachePath { get; set; }
    public string? StreamingAssetsPath { get; set; }
    public string? ResourcesPath { get; set; }

    /// <summary>"Landscape" (the default) or "Portrait"; the window's long side follows it.</summary>
    public string Orientation { get; set; } = "Landscape";

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Resizable { get; set; } = true;
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Command-line switches that are not engine settings, kept for the app.</summary>
    [JsonIgnore] public IReadOnlyList<string> ExtraArguments { get; private set; } = Array.Empty<string>();

    public string ResolvedPersistentDataPath => PersistentDataPath ?? Path.Combine(XdgDir("XDG_DATA_HOME", ".local/share"), CompanyName, ProductName);
    public string ResolvedTemporaryCachePath => TemporaryCachePath ?? Path.Combine(XdgDir("XDG_CACHE_HOME", ".cache"), CompanyName, ProductName);
    public string ResolvedStreamingAssetsPath => StreamingAssetsPath ?? Path.Combine(ContentRoot, "StreamingAssets");
    public string ResolvedResourcesPath => ResourcesPath ?? Path.Combine(ContentRoot, "Resources");

    /// <summary>
    /// Builds settings from arguments: --content DIR, --data DIR, --cache DIR, --window WxH.
    /// A malformed engine.json is logged and ignored; the defaults stand.
    /// </summary>
    public static EngineSettings FromArguments(IReadOnlyList<string> args, string? defaultContentRoot = null)
    {
        var settings = new EngineSettings();
        var extra = new List<string>();
        string? content = null, data = null, cache = null, window = null;
        for (var i = 0; i < args.Count; i++)
        {
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Next(); break;
                case "--data": data = Next(); break;
                case "--cache": cache = Next(); break;
                case "--window": window = Next(); break;
                default: extra.Add(args[i]); break;
            }
        }

        settings.ContentRoot = Path.GetFullPath(content ?? defaultContentRoot ?? "content");
        var file = Path.Combine(settings.ContentRoot, "engine.json");
        if (File.Exists(file))
        {
            try
            {
                var json = JObject.Parse(File.ReadAllText(file));
                using var reader = json.CreateReader();
                JsonSerializer.CreateDefault().Populate(reader, settings);
                settings.ContentRoot = Path.GetFullPath(content ?? defaultContentRoot ?? "content");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                PlatformLog.LogError($"[EngineSettings] ignoring unreadable {file}: {e.Message}");
            }
        }

        settings.ApplyOrientation();
        if (data != null) settings.PersistentDataPath = Path.GetFullPath(data);
        if (cache != null) settings.TemporaryCachePath = Path.GetFullPath(cache);
        if (window != null)
        {
            var parts = window.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w > 0 && h > 0)
            {
                // An explicit size wins over the configured orientation.
                settings.WindowWidth = w;
                settings.WindowHeight = h;
                settings.Orientation = h > w ? "Portrait" : "Landscape";
            }
            else PlatformLog.LogWarning($"[EngineSettings] ignoring --window '{window}', expected WIDTHxHEIGHT");
        }
        settings.ExtraArguments = extra;
        return settings;
    }

    private void ApplyOrientation()
    {
        var portrait = string.Equals(Orientation, "Portrait", StringComparison.OrdinalIgnoreCase);
        if (!portrait && !string.Equals(Orientation, "Landscape", StringComparison.OrdinalIgnoreCase))
        {
            PlatformLog.LogWarning($"[EngineSettings] unknown orientation '{Orientation}'; using Landscape");
            Orientation = "Landscape";
        }
        if (portrait != WindowHeight > WindowWidth) (WindowWidth, WindowHeight) = (WindowHeight, WindowWidth);
    }

    private static string XdgDir(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
