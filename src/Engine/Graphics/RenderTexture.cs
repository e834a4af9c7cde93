namespace Engine;

/// <summary>
/// An RGBA32 image that the engine draws and copies into. Its storage exists between
/// <see cref="Create"/> (or the first copy into it) and <see cref="Release"/>.
/// </summary>
/// <remarks>
/// Headless, the storage is a CPU buffer, bottom row first, and that buffer is the texture. With a GPU
/// back end the GPU copy is the working one and the CPU buffer is where read-backs land; two rules keep
/// the copies apart:
/// <list type="bullet">
/// <item>CPU writes (headless copies) bump <see cref="Texture.contentVersion"/>; the back end uploads when it differs from the version it last saw.</item>
/// <item>After drawing into the texture the back end calls <see cref="MarkGpuCopyNewer"/>. A CPU read then asks
/// <see cref="IGraphicsBackend.ReadBack"/>, which stores the GPU pixels with <see cref="StoreReadBack"/>.</item>
/// </list>
/// Render textures, the active one and the temporary pool belong to the main thread.
/// </remarks>
public sealed class RenderTexture : Texture
{
    private const int MaxPooled = 8;
    private static readonly List<RenderTexture> FreeTemporaries = new();
    private static RenderTexture? _active;

    private readonly int _width;
    private readonly int _height;
    private PixelSurface? _surface;
    private bool _warnedStale;

    public RenderTexture(int width, int height, int depth = 0)
    {
        _width = CheckedSize(width, "width", "RenderTexture");
        _height = CheckedSize(height, "height", "RenderTexture");
        if (depth < 0) PlatformLog.LogWarning($"RenderTexture: depth {depth} bits is negative; using 0");
        this.depth = Math.Max(0, depth);
    }

    /// <summary>The render texture that reads such as <see cref="Texture2D.ReadPixels"/> use; null for none.</summary>
    public static RenderTexture? active
    {
        get => _active.OrNull();
        set => _active = value;
    }

    public override int width => _width;
    public override int height => _height;

    /// <summary>Bits of the depth buffer (0 for none); only a GPU back end has a use for it.</summary>
    public int depth { get; }

    /// <summary>True while the texture came from <see cref="GetTemporary"/> and was not handed back.</summary>
    internal bool IsTemporary { get; private set; }

    /// <summary>The GPU copy holds content the CPU buffer does not have yet.</summary>
    internal bool GpuCopyIsNewer { get; private set; }

    /// <summary>Allocates the storage (transparent black); true when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed)
        {
            PlatformLog.LogError($"RenderTexture.Create: '{name}' was destroyed");
            return false;
        }
        if (_surface is not null) return true;
        _surface = PixelSurface.Blank(_width, _height);
        GpuCopyIsNewer = false;
        BumpContentVersion();
        return true;
    }

    /// <summary>Frees the CPU and GPU storage; the texture can be created again.</summary>
    public void Release()
    {
        _surface = null;
        GpuCopyIsNewer = false;
        ReleaseNative();
    }

    public bool IsCreated() => _surface is not null;

    /// <summary>
    /// A created render texture of that size from the pool, or a new one. Give it back with
    /// <see cref="ReleaseTemporary"/>; its content is whatever the last user left.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        for (var i = FreeTemporaries.Count - 1; i >= 0; i--)
        {
            var candidate = FreeTemporaries[i];
            if (candidate.IsDestroyed)
            {
                FreeTemporaries.RemoveAt(i);
                continue;
            }
            if (candidate._width != width || candidate._height != height || candidate.depth != Math.Max(0, depthBuffer)) continue;
            FreeTemporaries.RemoveAt(i);
            candidate.IsTemporary = true;
            candidate.filterMode = FilterMode.Bilinear;
            candidate.wrapMode = TextureWrapMode.Clamp;
            candidate.Create();
            return candidate;
        }

        var created = new RenderTexture(width, height, depthBuffer) { name = $"TempBuffer {width}x{height}", IsTemporary = true };
        created.Create();
        return created;
    }

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool; anything else is refused with a warning.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt is null) return;
        if (!rt.IsTemporary)
        {
            PlatformLog.LogWarning($"RenderTexture.ReleaseTemporary: '{rt.name}' is not a temporary in use");
            return;
        }
        rt.IsTemporary = false;
        if (rt.IsDestroyed) return;
        FreeTemporaries.Add(rt);
        if (FreeTemporaries.Count > MaxPooled)
        {
            FreeTemporaries[0].Release();
            FreeTemporaries.RemoveAt(0);
        }
    }

    /// <summary>Frees every pooled texture not in use.</summary>
    internal static void ClearTemporaryPool()
    {
        foreach (var rt in FreeTemporaries) rt.Release();
        FreeTemporaries.Clear();
    }

    /// <summary>Back end: the GPU copy was drawn into, so CPU reads must fetch it first.</summary>
    internal void MarkGpuCopyNewer()
    {
        if (_surface is null) Create();
        GpuCopyIsNewer = true;
        _warnedStale = false;
    }

    /// <summary>
    /// Back end: stores read-back pixels (width * height * 4 RGBA bytes, bottom row first) as the CPU
    /// copy. The GPU already holds them, so the content version stays.
    /// </summary>
    internal bool StoreReadBack(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _width * _height * 4)
        {
            PlatformLog.LogError($"RenderTexture.StoreReadBack '{name}': expected {_width * _height * 4} bytes, got {rgba.Length}");
            return false;
        }
        var buffer = GC.AllocateUninitializedArray<byte>(rgba.Length);
        rgba.CopyTo(buffer);
        _surface = new PixelSurface(_width, _height, buffer);
        GpuCopyIsNewer = false;
        return true;
    }

    /// <summary>The CPU pixels brought up to date for a read; null when there is no storage.</summary>
    internal PixelSurface? SurfaceForRead()
    {
        if (_surface is null) return null;
        if (GpuCopyIsNewer)
        {
            try { Graphics.Backend.ReadBack(this); }
            catch (Exception e) { PlatformLog.LogException(e); }
            if (GpuCopyIsNewer && !_warnedStale)
            {
                _warnedStale = true;
                PlatformLog.LogWarning($"RenderTexture '{name}': the back end did not read back its GPU pixels; reading an older CPU copy");
            }
        }
        return _surface;
    }

    internal override PixelSurface? SurfaceForCopy() => SurfaceForRead();

    /// <summary>Takes the result of a CPU copy as the new content, creating the storage if needed.</summary>
    internal void ReceiveCopy(PixelSurface surface)
    {
        if (_surface is null) Create();
        _surface = surface;
        GpuCopyIsNewer = false;
        BumpContentVersion();
    }

    internal override void OnDestroyed()
    {
        if (ReferenceEquals(_active, this)) _active = null;
        FreeTemporaries.Remove(this);
        IsTemporary = false;
        Release();
    }
}
