using Microsoft.Xna.Framework.Graphics;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Rendering;

/// <summary>The GPU copy of one engine texture, kept in <see cref="Texture.NativeHandle"/>.</summary>
internal sealed class GpuTexture : IDisposable
{
    public GpuTexture(GpuTextures owner, XnaTexture2D texture)
    {
        Owner = owner;
        Texture = texture;
    }

    public GpuTextures Owner { get; }

    /// <summary>A render target for render textures, a plain texture otherwise.</summary>
    public XnaTexture2D Texture { get; }

    /// <summary>The <see cref="Engine.Texture.contentVersion"/> the GPU copy matches; -1 before the first upload.</summary>
    public long Version { get; set; } = -1;

    public void Dispose() => Texture.Dispose();
}

/// <summary>
/// Keeps engine textures on the GPU. GPU copies hold premultiplied alpha (the blending the renderer
/// uses); CPU pixels stay straight alpha, so uploads multiply and read-backs divide. A texture is
/// uploaded again only when its content version or size changed.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly HashSet<Texture> _owned = new();
    private byte[] _scratch = Array.Empty<byte>();
    private XnaTexture2D? _white;

    public GpuTextures(GraphicsDevice device) => Device = device;

    public GraphicsDevice Device { get; }

    /// <summary>Uploads done so far (diagnostics and tests).</summary>
    public int UploadCount { get; private set; }

    /// <summary>A 1x1 opaque white texture for untextured draws.</summary>
    public XnaTexture2D White
    {
        get
        {
            if (_white is { IsDisposed: false }) return _white;
            _white = new XnaTexture2D(Device, 1, 1, false, SurfaceFormat.Color);
            _white.SetData(new byte[] { 255, 255, 255, 255 });
            return _white;
        }
    }

    /// <summary>The GPU texture to sample for <paramref name="texture"/>, uploaded if it changed; white when it has no pixels.</summary>
    public XnaTexture2D Get(Texture? texture)
    {
        switch (texture)
        {
            case Engine.Texture2D t when t.IsAlive:
                return Sync(t);
            case RenderTexture rt when rt.IsAlive:
                if (!rt.IsCreated()) rt.Create();
                return Target(rt);
            default:
                return White;
        }
    }

    /// <summary>The render target of a render texture, made on first use with its CPU pixels uploaded.</summary>
    public RenderTarget2D Target(RenderTexture rt)
    {
        if (!rt.IsCreated()) rt.Create();
        var gpu = Own(rt);
        if (gpu == null)
        {
            var depth = rt.depth >= 24 ? DepthFormat.Depth24Stencil8 : rt.depth >= 16 ? DepthFormat.Depth16 : DepthFormat.None;
            var target = new RenderTarget2D(Device, rt.width, rt.height, false, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents);
            gpu = Adopt(rt, target);
        }
        // CPU writes (headless copies, Create) bump the version; the GPU copy follows them.
        if (gpu.Version != rt.contentVersion && !rt.GpuCopyIsNewer)
        {
            if (rt.SurfaceForCopy() is { } surface) Upload(gpu.Texture, surface);
            gpu.Version = rt.contentVersion;
        }
        return (RenderTarget2D)gpu.Texture;
    }

    /// <summary>Records that the GPU copy of <paramref name="rt"/> was drawn into and is now ahead of the CPU pixels.</summary>
    public void MarkDrawn(RenderTexture rt)
    {
        rt.MarkGpuCopyNewer();
        if (Own(rt) is { } gpu) gpu.Version = rt.contentVersion;
    }

    /// <summary>Reads a render target's pixels into the render texture's CPU copy, straight alpha, bottom row first.</summary>
    public void ReadBack(RenderTexture rt)
    {
        if (Own(rt) is not { Texture: RenderTarget2D target } || !rt.GpuCopyIsNewer) return;
        var bytes = new byte[target.Width * target.Height * 4];
        target.GetData(bytes);
        Unpremultiply(bytes);
        rt.StoreReadBack(bytes);
    }

    /// <summary>Frees the GPU copy of a texture (the engine's release hook).</summary>
    public void Release(Texture texture)
    {
        if (texture.NativeHandle is not GpuTexture gpu || !ReferenceEquals(gpu.Owner, this)) return;
        _owned.Remove(texture);
        gpu.Dispose();
    }

    public void Dispose()
    {
        foreach (var t in _owned.ToArray())
        {
            if (t.NativeHandle is GpuTexture gpu && ReferenceEquals(gpu.Owner, this))
            {
                gpu.Dispose();
                t.NativeHandle = null;
            }
        }
        _owned.Clear();
        _white?.Dispose();
        _white = null;
    }

    private XnaTexture2D Sync(Engine.Texture2D t)
    {
        var gpu = Own(t);
        if (gpu != null && (gpu.Texture.Width != t.width || gpu.Texture.Height != t.height))
        {
            Release(t);
            t.NativeHandle = null;
            gpu = null;
        }
        gpu ??= Adopt(t, new XnaTexture2D(Device, t.width, t.height, false, SurfaceFormat.Color));
        if (gpu.Version != t.contentVersion)
        {
            Upload(gpu.Texture, t.SurfaceForCopy());
            gpu.Version = t.contentVersion;
        }
        return gpu.Texture;
    }

    /// <summary>This store's GPU copy of the texture; a handle left by another device is dropped.</summary>
    private GpuTexture? Own(Texture t)
    {
        switch (t.NativeHandle)
        {
            case GpuTexture gpu when ReferenceEquals(gpu.Owner, this) && !gpu.Texture.IsDisposed:
                return gpu;
            case null:
                return null;
            default:
                // A stale handle of a disposed renderer or another back end; its owner freed it or will.
                t.NativeHandle = null;
                return null;
        }
    }

    private GpuTexture Adopt(Texture t, XnaTexture2D texture)
    {
        var gpu = new GpuTexture(this, texture);
        t.NativeHandle = gpu;
        _owned.Add(t);
        return gpu;
    }

    private void Upload(XnaTexture2D target, PixelSurface surface)
    {
        var count = surface.ByteCount;
        if (_scratch.Length < count) _scratch = new byte[count];
        var src = surface.Data;
        var dst = _scratch;
        for (var i = 0; i < count; i += 4)
        {
            var a = src[i + 3];
            if (a == 255)
            {
                dst[i] = src[i];
                dst[i + 1] = src[i + 1];
                dst[i + 2] = src[i + 2];
            }
            else
            {
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
            }
            dst[i + 3] = a;
        }
        // Row 0 of the engine's pixels is the bottom row and lands in texture row 0, which v = 0 samples.
        target.SetData(dst, 0, count);
        UploadCount++;
    }

    internal static void Unpremultiply(byte[] bytes)
    {
        for (var i = 0; i < bytes.Length; i += 4)
        {
            var a = bytes[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
                continue;
            }
            bytes[i] = (byte)Math.Min(255, (bytes[i] * 255 + a / 2) / a);
            bytes[i + 1] = (byte)Math.Min(255, (bytes[i + 1] * 255 + a / 2) / a);
            bytes[i + 2] = (byte)Math.Min(255, (bytes[i + 2] * 255 + a / 2) / a);
        }
    }
}
