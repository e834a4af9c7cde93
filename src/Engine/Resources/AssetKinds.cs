using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>Where one asset's content comes from: a file of the content, or an entry of a bundle.</summary>
internal abstract class AssetSource
{
    /// <summary>The name a new asset gets: the file name without its last extension.</summary>
    public abstract string Name { get; }

    /// <summary>Names the source in log lines.</summary>
    public abstract string Description { get; }

    /// <summary>The whole content. Safe on any thread.</summary>
    public abstract byte[] ReadBytes();

    /// <summary>A file on disk holding the content, for loaders that need a file (players). Safe on any thread.</summary>
    public abstract string GetFilePath();
}

internal sealed class FileSource(string path) : AssetSource
{
    public override string Name => ContentPath.Stem(System.IO.Path.GetFileName(path));
    public override string Description => $"'{path}'";
    public override byte[] ReadBytes() => File.ReadAllBytes(path);
    public override string GetFilePath() => path;
}

/// <summary>What was done for an asset away from the main thread: a payload, or the failure that stopped it.</summary>
internal sealed record PreparedAsset(AssetKind Kind, object? Payload, Exception? Failure);

/// <summary>
/// One type of asset the content store and bundles can make, and from which file extensions. Making
/// one goes in two steps: <see cref="Prepare"/> reads and decodes and may run on a worker thread;
/// <see cref="Create"/> makes the engine object and runs on the main thread.
/// </summary>
internal abstract class AssetKind
{
    protected AssetKind(Type type, IReadOnlyList<string> extensions)
    {
        Type = type;
        Extensions = extensions;
    }

    public Type Type { get; }

    /// <summary>Lower case, without the dot, in order of preference.</summary>
    public IReadOnlyList<string> Extensions { get; }

    /// <summary>Also takes files whose extension no kind names and that are not known media.</summary>
    public virtual bool TakesUnknownExtensions => false;

    public abstract object? Prepare(AssetSource source);

    public abstract object? Create(AssetSource source, object? payload);

    /// <summary>Both steps, or the second one after <paramref name="ahead"/>; null with one log line when it fails.</summary>
    public object? Build(AssetSource source, PreparedAsset? ahead = null)
    {
        try
        {
            object? payload;
            if (ahead is not null && ahead.Kind == this)
            {
                if (ahead.Failure is { } failure) return Fail(source, failure);
                payload = ahead.Payload;
            }
            else payload = Prepare(source);
            var made = Create(source, payload);
            if (made is EngineObject obj && string.IsNullOrEmpty(obj.name)) obj.name = source.Name;
            return made;
        }
        catch (Exception e)
        {
            return Fail(source, e);
        }
    }

    /// <summary>The first step on the calling thread, its failure kept for <see cref="Build"/>.</summary>
    public PreparedAsset PrepareAhead(AssetSource source)
    {
        try { return new PreparedAsset(this, Prepare(source), null); }
        catch (Exception e) { return new PreparedAsset(this, null, e); }
    }

    private object? Fail(AssetSource source, Exception e)
    {
        if (e is IOException or UnauthorizedAccessException)
            PlatformLog.LogWarning($"Content: cannot read {source.Description} for a {Type.Name}: {e.Message}");
        else
            PlatformLog.LogError($"Content: making a {Type.Name} from {source.Description} failed: {e.GetType().Name}: {e.Message}");
        return null;
    }
}

internal sealed class TextKind() : AssetKind(typeof(TextAsset), ["txt", "json", "bytes", "csv", "xml", "md", "html", "htm", "ini", "yaml", "yml"])
{
    public override bool TakesUnknownExtensions => true;
    public override object? Prepare(AssetSource source) => source.ReadBytes();
    public override object? Create(AssetSource source, object? payload) => new TextAsset((byte[])payload!, source.Name);
}

/// <summary>Decoded by the engine's image decoder; webp is listed so such files never pass for text, and fails to decode with a warning.</summary>
internal sealed class TextureKind() : AssetKind(typeof(Texture2D), ImageExtensions)
{
    public static readonly string[] ImageExtensions = ["png", "jpg", "jpeg", "webp", "bmp", "tga", "gif"];

    private sealed record Undecodable(string Problem);

    public override object? Prepare(AssetSource source)
    {
        var bytes = source.ReadBytes();
        return ImageDecoder.TryDecode(bytes, out var surface, out var problem) ? surface : new Undecodable(problem);
    }

    public override object? Create(AssetSource source, object? payload)
    {
        if (payload is Undecodable bad)
        {
            PlatformLog.LogWarning($"Content: {source.Description} is not a usable image: {bad.Problem}");
            return null;
        }
        var texture = new Texture2D(1, 1) { name = source.Name };
        texture.ReceiveCopy((PixelSurface)payload!);
        return texture;
    }
}

/// <summary>A sprite over the whole texture of the same file: pivot at the centre, 100 pixels per unit.</summary>
internal sealed class SpriteKind() : AssetKind(typeof(Sprite), TextureKind.ImageExtensions)
{
    public override object? Prepare(AssetSource source) => throw new NotSupportedException("sprites are made from the texture of their source");
    public override object? Create(AssetSource source, object? payload) => throw new NotSupportedException("sprites are made from the texture of their source");

    public static Sprite? FromTexture(Texture2D? texture) =>
        texture.IsLive() ? Sprite.Create(texture, new Rect(0, 0, texture!.width, texture.height), new Vector2(0.5f, 0.5f), 100f) : null;
}

/// <summary>A type registered by its owner: made on the main thread from a file path.</summary>
internal sealed class FileKind(Type type, IReadOnlyList<string> extensions, Func<string, object?> load) : AssetKind(type, extensions)
{
    public override object? Prepare(AssetSource source) => source.GetFilePath();
    public override object? Create(AssetSource source, object? payload) => load((string)payload!);
}
