using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.ResourcesContent;

/// <summary>
/// A fresh host whose content folder is a temporary folder (the host's own settings point there), with
/// helpers to lay out files and a capture of the log.
/// </summary>
public abstract class ContentTestBase : EngineTestBase
{
    protected ContentTestBase()
    {
        ResourcesRoot = Path.GetFullPath(Application.resourcesPath);
        StreamingRoot = Path.GetFullPath(Application.streamingAssetsPath);
        Directory.CreateDirectory(ResourcesRoot);
        Directory.CreateDirectory(StreamingRoot);
        Log = new LogCapture();
    }

    protected string ResourcesRoot { get; }
    protected string StreamingRoot { get; }
    protected LogCapture Log { get; }

    /// <summary>The folder holding both the resources and the streaming-data folders: outside either root.</summary>
    protected string ContentFolder => Path.GetFullPath(Application.contentRoot);

    public override void Dispose()
    {
        Log.Dispose();
        ResourceTypeRegistry.Unregister<FakeClip>();
        base.Dispose();
    }

    protected string PutResource(string relative, string text) => Put(ResourcesRoot, relative, Encoding.UTF8.GetBytes(text));
    protected string PutResource(string relative, byte[] bytes) => Put(ResourcesRoot, relative, bytes);
    protected string PutStreaming(string relative, string text) => Put(StreamingRoot, relative, Encoding.UTF8.GetBytes(text));

    protected static string Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Join(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A PNG of the given size whose bottom-left pixel is <paramref name="corner"/>, so two images tell apart.</summary>
    protected static byte[] Png(int width, int height, byte corner = 200)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel(0, 0, new Color(corner / 255f, 0, 0, 1));
        return texture.EncodeToPNG();
    }

    /// <summary>Waits for the part of a load that runs on a worker thread; finishing it is up to the frames the test steps.</summary>
    protected static void WaitFor(Task? work) =>
        Assert.True(work is null || SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(10)), "the worker part of the load did not end");

    protected int Count(LogType type) => Log.Lines.Count(l => l.Type == type);

    protected void RegisterFakeClips(Func<string, FakeClip?>? load = null) =>
        ResourceTypeRegistry.Register(["fake", ".FAKE2"], load ?? (path => new FakeClip(path, File.ReadAllBytes(path))));
}

/// <summary>A stand-in for a type registered by another subsystem (a video clip, say): it keeps the file it was made from.</summary>
public sealed class FakeClip(string sourcePath, byte[] content) : EngineObject
{
    public string SourcePath { get; } = sourcePath;
    public byte[] Content { get; } = content;
}
