using System.Collections.Concurrent;

namespace DevServer.Services;

/// <summary>
/// The configuration server, answering from a folder of server-side files:
/// <code>
/// GET /config?project=P&amp;file=F.json      ROOT/P/F.json, else the shared ROOT/F.json
/// GET /config?project=P                  ROOT/P/config.json (the main configuration without a file name)
/// GET /config?file=F.json                ROOT/F.json
/// GET /api/projects/P/review-mode        {"reviewMode": b} from SetReviewMode, else ROOT/P/review-mode.json
///                                        as written (so it may use "review_mode"), else {"reviewMode": false}
/// </code>
/// Names match folder entries ignoring letter case, as the app compares configuration names; a name is
/// only ever compared with what the folder lists, never joined into a path, and links are not followed.
/// </summary>
internal static class ConfigServerService
{
    public const string ConfigRoute = "/config";
    public const string MainConfigFileName = "config.json";
    public const string ReviewModeFileName = "review-mode.json";

    public static void Map(WebApplication app, ConfigServerState state)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("DevServer.Config");
        if (!Directory.Exists(state.Root))
            log.LogWarning("configuration folder {Root} does not exist; every configuration file answers 404", state.Root);

        app.MapGet(ConfigRoute, (string? project, string? file) => ServeFile(state, log, project, file));
        app.MapGet("/api/projects/{project}/review-mode", (string project) => ServeReviewMode(state, log, project));
    }

    private static IResult ServeFile(ConfigServerState state, ILogger log, string? project, string? file)
    {
        project = Blank(project) ? null : project!.Trim();
        file = Blank(file) ? null : file!.Trim();
        if (project != null && !IsPlainName(project) || file != null && !IsPlainName(file))
        {
            log.LogWarning("configuration request refused: project '{Project}', file '{File}' must be plain names", project, file);
            return Results.BadRequest(new { error = "project and file must be plain names" });
        }
        if (project == null && file == null)
            return Results.BadRequest(new { error = "query key project or file is required" });

        var projectFolder = project == null ? null : FindEntry(state.Root, project, directory: true);
        string? found = null;
        if (projectFolder != null)
            found = FindEntry(projectFolder, file ?? MainConfigFileName, directory: false);
        // Files shared by every project sit in the root itself.
        if (found == null && file != null)
            found = FindEntry(state.Root, file, directory: false);
        if (found == null)
        {
            log.LogInformation("configuration file not found: project '{Project}', file '{File}'", project, file ?? MainConfigFileName);
            return Results.NotFound(new { error = "configuration file not found" });
        }
        return ReadJson(log, found);
    }

    private static IResult ServeReviewMode(ConfigServerState state, ILogger log, string project)
    {
        if (state.GetReviewMode(project) is { } flag)
            return Results.Json(new { reviewMode = flag });
        if (IsPlainName(project) && FindEntry(state.Root, project.Trim(), directory: true) is { } folder
            && FindEntry(folder, ReviewModeFileName, directory: false) is { } file)
            return ReadJson(log, file);
        return Results.Json(new { reviewMode = false });
    }

    private static IResult ReadJson(ILogger log, string path)
    {
        try
        {
            return Results.Text(File.ReadAllText(path), "application/json; charset=utf-8");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("cannot read {Path}: {Error}", path, ex.Message);
            return Results.NotFound(new { error = "configuration file not readable" });
        }
    }

    /// <summary>The entry of <paramref name="folder"/> named <paramref name="name"/> ignoring case (an exact match first); links are skipped.</summary>
    private static string? FindEntry(string folder, string name, bool directory)
    {
        if (!Directory.Exists(folder))
            return null;
        IEnumerable<FileSystemInfo> entries;
        try
        {
            var info = new DirectoryInfo(folder);
            entries = directory ? info.EnumerateDirectories() : info.EnumerateFiles();
            var candidates = entries.Where(e => e.LinkTarget == null && string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
            var best = candidates.FirstOrDefault(e => e.Name == name) ?? candidates.FirstOrDefault();
            return best?.FullName;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static bool Blank(string? text) => string.IsNullOrWhiteSpace(text);
}

/// <summary>The configuration server's folder and its run-time review-mode switches (<see cref="DevServerHost.Config"/>).</summary>
public sealed class ConfigServerState
{
    private readonly ConcurrentDictionary<string, bool> _reviewModes = new(StringComparer.OrdinalIgnoreCase);

    internal ConfigServerState(string root) => Root = root;

    /// <summary>Full path of the folder the configuration files are read from (it may not exist).</summary>
    public string Root { get; }

    /// <summary>Sets what the review-mode query answers for <paramref name="project"/>; null goes back to its file or the default false.</summary>
    public void SetReviewMode(string project, bool? reviewMode)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (reviewMode is { } flag)
            _reviewModes[project.Trim()] = flag;
        else
            _reviewModes.TryRemove(project.Trim(), out _);
    }

    /// <summary>The switched value for <paramref name="project"/>, or null when none is set.</summary>
    public bool? GetReviewMode(string project) =>
        _reviewModes.TryGetValue(project.Trim(), out var flag) ? flag : null;
}
