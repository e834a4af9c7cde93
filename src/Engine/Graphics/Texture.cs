namespace Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>What sampling does outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>
/// Base of every image the engine draws. Pixels are RGBA, 8 bits a channel, and row 0 is the BOTTOM
/// row everywhere (pixel access, raw data, decode, encode and read-back), so (0, 0) is bottom-left.
/// </summary>
/// <remarks>
/// A rendering back end keeps its GPU resource in <see cref="NativeHandle"/>, uploads again when
/// <see cref="contentVersion"/> differs from the version it last uploaded, and frees the resource in
/// <see cref="NativeRelease"/>. <c>Destroy</c>/<c>DestroyImmediate</c> by themselves only mark a texture
/// destroyed; freeing happens in <see cref="OnDestroyed"/>, which the runtime's destroy path calls.
/// <see cref="RenderTexture.Release"/> frees a render texture's storage without destroying it.
/// </remarks>
public abstract class Texture : EngineObject
{
    /// <summary>Largest width or height accepted; larger requests are clamped with an error.</summary>
    public const int MaxSize = 16384;

    private long _contentVersion;

    /// <summary>
    /// Called with a texture whose <see cref="NativeHandle"/> is set when its GPU storage must go
    /// (destroyed, released, resized); the handle is cleared right after. Set by the back end.
    /// </summary>
    public static Action<Texture>? NativeRelease { get; set; }

    public abstract int width { get; }
    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Grows by one each time the CPU-side pixels change in a way the GPU copy must follow.</summary>
    public long contentVersion => Interlocked.Read(ref _contentVersion);

    /// <summary>The back end's GPU resource for this texture; null while none exists.</summary>
    public object? NativeHandle { get; set; }

    internal void BumpContentVersion() => Interlocked.Increment(ref _contentVersion);

    /// <summary>Hands the GPU resource to <see cref="NativeRelease"/> and forgets it.</summary>
    internal void ReleaseNative()
    {
        if (NativeHandle is null) return;
        try { NativeRelease?.Invoke(this); }
        catch (Exception e) { PlatformLog.LogException(e); }
        NativeHandle = null;
    }

    /// <summary>Called by the runtime when the texture is destroyed: frees GPU and CPU storage.</summary>
    internal virtual void OnDestroyed() => ReleaseNative();

    /// <summary>The CPU pixels the engine's own copies read, whatever <c>isReadable</c> says; null when there is no storage.</summary>
    internal abstract PixelSurface? SurfaceForCopy();

    internal static int CheckedSize(int value, string what, string owner)
    {
        if (value is >= 1 and <= MaxSize) return value;
        var clamped = Math.Clamp(value, 1, MaxSize);
        PlatformLog.LogError($"{owner}: {what} {value} is out of range 1..{MaxSize}; using {clamped}");
        return clamped;
    }
}
