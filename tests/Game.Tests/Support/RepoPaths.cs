namespace Game.Tests.Support;

/// <summary>Paths inside the checkout, found from the test binaries upwards.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Resources"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("content/Resources");
        }
    }

    /// <summary>The sample content pack's packaged resources folder.</summary>
    public static string ContentResources => Path.Combine(Root, "content", "Resources");
}
