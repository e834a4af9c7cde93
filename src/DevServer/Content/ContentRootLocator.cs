namespace DevServer.Content;

/// <summary>Finds the folder the content service serves.</summary>
internal static class ContentRootLocator
{
    /// <summary>
    /// An explicit root must exist. Without one, the repository's <c>content/</c> folder is used: the first
    /// folder holding a solution file and a <c>content/</c> folder, walking up from the build output, then
    /// from the working directory (so both <c>dotnet run</c> and a published copy find it).
    /// </summary>
    public static string Resolve(string? explicitRoot)
    {
        if (!string.IsNullOrWhiteSpace(explicitRoot))
        {
            var full = Path.GetFullPath(explicitRoot);
            if (!Directory.Exists(full))
                throw new DirectoryNotFoundException($"Content root '{full}' does not exist.");
            return full;
        }

        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(content) && dir.EnumerateFiles("*.slnx").Any())
                    return content;
            }
        }
        throw new DirectoryNotFoundException(
            $"No repository content/ folder found above '{AppContext.BaseDirectory}' or '{Environment.CurrentDirectory}'; pass a content root.");
    }
}
