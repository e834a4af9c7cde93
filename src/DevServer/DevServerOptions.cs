namespace DevServer;

/// <summary>How a <see cref="DevServerHost"/> is started.</summary>
public sealed class DevServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 lets the OS pick a free one (read it back from <see cref="DevServerHost.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>Folder served by the content service; null means the repository's <c>content/</c> folder.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>
    /// Folder of the configuration server's files (one subfolder per project); null means
    /// <c>devserver/config</c> beside the content root (the repository's <c>devserver/config</c>).
    /// A missing folder is not an error: every configuration file then answers 404.
    /// </summary>
    public string? ConfigServerRoot { get; set; }

    /// <summary>URL prefix the content service answers under, e.g. "/" or "/cdn/".</summary>
    public string ContentPrefix { get; set; } = "/";

    /// <summary>
    /// Replaces the default single-line console log when set (tests capture lines this way).
    /// The category filters (our lines at Information, framework noise at Warning) still apply.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}
