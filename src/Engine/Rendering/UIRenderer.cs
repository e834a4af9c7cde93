using Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// Draws the canvases with MonoGame. Made by the window with its graphics device, it installs itself as
/// the engine's GPU back end (<see cref="Graphics.Backend"/>, <see cref="Texture.NativeRelease"/>) until
/// disposed.
/// </summary>
/// <remarks>
/// Blending is premultiplied alpha: textures are uploaded with their straight RGBA multiplied by alpha and
/// vertex colours are multiplied the same way, so bilinear filtering never bleeds the colour of
/// transparent texels. Everything is drawn with the stock <see cref="AlphaTestEffect"/> (texture ×
/// vertex colour, fragments with zero alpha discarded, which is what shapes stencil masks), from one
/// dynamic vertex and index buffer per frame, batched while texture, clip and stencil state stay the same.
/// The device needs a stencil buffer (<see cref="DepthFormat.Depth24Stencil8"/>) for <see cref="Mask"/>
/// and the HiDef profile for 32-bit indices.
/// </remarks>
public sealed class UIRenderer : IDisposable
{
    private static readonly BlendState NoColor = new() { Name = "UI.NoColor", ColorWriteChannels = ColorWriteChannels.None };
    private static readonly RasterizerState Unclipped = new() { Name = "UI.Unclipped", CullMode = CullMode.None, ScissorTestEnable = false };
    private static readonly RasterizerState Clipped = new() { Name = "UI.Clipped", CullMode = CullMode.None, ScissorTestEnable = true };
    private static readonly DepthStencilState NoStencil = new() { Name = "UI.NoStencil", DepthBufferEnable = false, StencilEnable = false };

    private readonly CanvasRenderList _list = new();
    private readonly AlphaTestEffect _effect;
    private readonly Dictionary<(StencilOp, int), DepthStencilState> _stencilStates = new();
    private readonly Dictionary<(FilterMode, TextureWrapMode), SamplerState> _samplers = new();
    private readonly IGraphicsBackend? _previousBackend;
    private readonly Action<Texture>? _previousRelease;
    private readonly Action<Texture> _release;
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];
    private int[] _indices = new int[1536];
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;
    private bool _warnedNoStencil;
    private bool _disposed;

    public UIRenderer(GraphicsDevice device)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        Textures = new GpuTextures(device);
        _effect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 0,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        _previousBackend = Graphics.Backend;
        _previousRelease = Texture.NativeRelease;
        Graphics.Backend = new GpuGraphicsBackend(this);
        _release = Textures.Release;
        Texture.NativeRelease = _release;
        Current = this;
    }

    /// <summary>The renderer of the window, null headless.</summary>
    public static UIRenderer? Current { get; private set; }

    public GraphicsDevice Device { get; }

    /// <summary>What <see cref="RenderFrame"/> clears to.</summary>
    public XnaColor ClearColor { get; set; } = XnaColor.Black;

    /// <summary>Texture uploads so far: one per texture per content change.</summary>
    public int UploadCount => Textures.UploadCount;

    /// <summary>Draw calls of the last <see cref="Draw"/>.</summary>
    public int LastBatchCount { get; private set; }

    internal GpuTextures Textures { get; }

    internal AlphaTestEffect Effect => _effect;

    /// <summary>Clears the back buffer and draws the canvases into it.</summary>
    public void RenderFrame()
    {
        if (_disposed) return;
        Device.SetRenderTarget(null);
        Device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, ClearColor, 1f, 0);
        Draw();
    }

    /// <summary>Draws the canvases into the back buffer over what it holds; the stencil buffer must be cleared (to 0) before.</summary>
    public void Draw()
    {
        if (_disposed) return;
        _list.Build();
        LastBatchCount = 0;
        var items = _list.items;
        if (items.Count == 0) return;

        var pp = Device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        if (width <= 0 || height <= 0) return;
        if (pp.DepthStencilFormat != DepthFormat.Depth24Stencil8 && !_warnedNoStencil && items.Any(i => i.stencilOp != StencilOp.None))
        {
            _warnedNoStencil = true;
            PlatformLog.LogWarning("[UIRenderer] the back buffer has no stencil; masks will not clip (request DepthFormat.Depth24Stencil8)");
        }
        Device.Viewport = new Viewport(0, 0, width, height);
        // The device skips a state assignment equal to its current one, and a scissor left from the
        // last frame's clipped draw would cut this frame's first unclipped ones: reset both for real.
        Device.ScissorRectangle = new Rectangle(0, 0, width, height);
        Device.RasterizerState = RasterizerState.CullNone;
        Device.RasterizerState = Unclipped;
        UploadGeometry();

        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, width, 0, height, -1f, 1f);
        Device.SetVertexBuffer(_vertexBuffer);
        Device.Indices = _indexBuffer;

        var i = 0;
        while (i < items.Count)
        {
            var first = items[i];
            var count = first.indexCount;
            var j = i + 1;
            while (j < items.Count && SameState(first, items[j]) && items[j].indexStart == first.indexStart + count)
            {
                count += items[j].indexCount;
                j++;
            }
            DrawBatch(first, count, width, height);
            i = j;
        }
        Device.DepthStencilState = NoStencil;
        Device.RasterizerState = Unclipped;
        Device.BlendState = BlendState.AlphaBlend;
    }

    private static bool SameState(in CanvasDrawItem a, in CanvasDrawItem b) =>
        ReferenceEquals(a.texture, b.texture) && a.clipRect == b.clipRect && a.stencilOp == b.stencilOp
        && a.stencilRef == b.stencilRef && a.colorWrite == b.colorWrite;

    private void DrawBatch(in CanvasDrawItem item, int indexCount, int width, int height)
    {
        if (item.clipRect is { } clip)
        {
            var x0 = Math.Clamp((int)MathF.Round(clip.xMin), 0, width);
            var x1 = Math.Clamp((int)MathF.Round(clip.xMax), 0, width);
            var y0 = Math.Clamp((int)MathF.Round(clip.yMin), 0, height);
            var y1 = Math.Clamp((int)MathF.Round(clip.yMax), 0, height);
            if (x1 <= x0 || y1 <= y0) return;
            // Scissor rectangles count rows from the top.
            Device.ScissorRectangle = new Rectangle(x0, height - y1, x1 - x0, y1 - y0);
            Device.RasterizerState = Clipped;
        }
        else
        {
            Device.RasterizerState = Unclipped;
        }
        Device.BlendState = item.colorWrite ? BlendState.AlphaBlend : NoColor;
        Device.DepthStencilState = StencilState(item.stencilOp, item.stencilRef);

        var texture = item.texture;
        _effect.Texture = Textures.Get(texture);
        foreach (var pass in _effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            Device.SamplerStates[0] = Sampler(texture);
            Device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, item.indexStart, indexCount / 3);
        }
        LastBatchCount++;
    }

    private void UploadGeometry()
    {
        var source = _list.VertexList;
        var tris = _list.IndexList;
        if (_vertices.Length < source.Count) _vertices = new VertexPositionColorTexture[Grow(_vertices.Length, source.Count)];
        if (_indices.Length < tris.Count) _indices = new int[Grow(_indices.Length, tris.Count)];
        for (var k = 0; k < source.Count; k++)
        {
            var v = source[k];
            var c = v.color;
            // Premultiplied: the colour channels carry the alpha.
            var a = c.a;
            var color = a == 255 ? new XnaColor(c.r, c.g, c.b, a)
                : new XnaColor((byte)((c.r * a + 127) / 255), (byte)((c.g * a + 127) / 255), (byte)((c.b * a + 127) / 255), a);
            // The mesh's texture v counts up from the bottom row, which is texture row 0: it passes straight through.
            _vertices[k] = new VertexPositionColorTexture(new Vector3(v.position.X, v.position.Y, 0f), color, new Vector2(v.uv0.X, v.uv0.Y));
        }
        for (var k = 0; k < tris.Count; k++) _indices[k] = tris[k];

        if (_vertexBuffer == null || _vertexBuffer.VertexCount < source.Count)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(Device, VertexPositionColorTexture.VertexDeclaration, _vertices.Length, BufferUsage.WriteOnly);
        }
        if (_indexBuffer == null || _indexBuffer.IndexCount < tris.Count)
        {
            _indexBuffer?.Dispose();
            _indexBuffer = new DynamicIndexBuffer(Device, IndexElementSize.ThirtyTwoBits, _indices.Length, BufferUsage.WriteOnly);
        }
        _vertexBuffer.SetData(_vertices, 0, source.Count, SetDataOptions.Discard);
        _indexBuffer.SetData(_indices, 0, tris.Count, SetDataOptions.Discard);
    }

    private static int Grow(int current, int needed)
    {
        var n = Math.Max(current, 16);
        while (n < needed) n *= 2;
        return n;
    }

    private DepthStencilState StencilState(StencilOp op, int stencilRef)
    {
        if (op == StencilOp.None) return NoStencil;
        if (_stencilStates.TryGetValue((op, stencilRef), out var state)) return state;
        state = new DepthStencilState
        {
            Name = $"UI.Stencil.{op}.{stencilRef}",
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
        };
        switch (op)
        {
            case StencilOp.Write:
                // Equal to the outer depth: inside every enclosing mask; raise to this mask's depth.
                state.ReferenceStencil = stencilRef - 1;
                state.StencilFunction = CompareFunction.Equal;
                state.StencilPass = StencilOperation.Increment;
                break;
            case StencilOp.Pop:
                state.ReferenceStencil = stencilRef;
                state.StencilFunction = CompareFunction.Equal;
                state.StencilPass = StencilOperation.Decrement;
                break;
            case StencilOp.TestNotEqual:
                state.ReferenceStencil = stencilRef;
                state.StencilFunction = CompareFunction.NotEqual;
                state.StencilPass = StencilOperation.Keep;
                break;
            default:
                state.ReferenceStencil = stencilRef;
                state.StencilFunction = CompareFunction.Equal;
                state.StencilPass = StencilOperation.Keep;
                break;
        }
        _stencilStates[(op, stencilRef)] = state;
        return state;
    }

    internal SamplerState Sampler(Texture? texture)
    {
        var filter = texture?.filterMode ?? FilterMode.Bilinear;
        var wrap = texture?.wrapMode ?? TextureWrapMode.Clamp;
        if (_samplers.TryGetValue((filter, wrap), out var sampler)) return sampler;
        var address = wrap == TextureWrapMode.Repeat ? TextureAddressMode.Wrap : TextureAddressMode.Clamp;
        sampler = new SamplerState
        {
            Name = $"UI.Sampler.{filter}.{wrap}",
            Filter = filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Linear,
            AddressU = address,
            AddressV = address,
            AddressW = address,
        };
        _samplers[(filter, wrap)] = sampler;
        return sampler;
    }

    /// <summary>The back buffer as a texture (straight alpha, opaque, bottom row first).</summary>
    internal Engine.Texture2D ReadBackBuffer()
    {
        var pp = Device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var top = new byte[w * h * 4];
        Device.GetBackBufferData(top);
        // The device hands rows from the top; engine textures start at the bottom.
        var bottom = new byte[top.Length];
        var stride = w * 4;
        for (var y = 0; y < h; y++) Buffer.BlockCopy(top, y * stride, bottom, (h - 1 - y) * stride, stride);
        for (var i = 3; i < bottom.Length; i += 4) bottom[i] = 255;
        var texture = new Engine.Texture2D(w, h) { name = "Screenshot" };
        texture.LoadRawTextureData(bottom);
        texture.Apply();
        return texture;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        if (Graphics.Backend is GpuGraphicsBackend mine && ReferenceEquals(mine.Renderer, this)) Graphics.Backend = _previousBackend;
        if (ReferenceEquals(Texture.NativeRelease, _release)) Texture.NativeRelease = _previousRelease;
        Textures.Dispose();
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _effect.Dispose();
        foreach (var s in _stencilStates.Values) s.Dispose();
        foreach (var s in _samplers.Values) s.Dispose();
    }
}
