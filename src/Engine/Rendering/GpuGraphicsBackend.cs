using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Rendering;

/// <summary>
/// Texture copies on the GPU: blits into render textures draw a full-target quad; copies into a
/// <see cref="Engine.Texture2D"/> need its CPU pixels, so they read the source back and copy on the CPU.
/// </summary>
internal sealed class GpuGraphicsBackend : IGraphicsBackend
{
    private readonly VertexPositionColorTexture[] _quad = new VertexPositionColorTexture[4];

    public GpuGraphicsBackend(UIRenderer renderer) => Renderer = renderer;

    public UIRenderer Renderer { get; }

    public void Blit(Texture source, RenderTexture dest)
    {
        if (ReferenceEquals(source, dest))
        {
            PlatformLog.LogWarning($"Graphics.Blit: '{dest.name}' cannot be drawn into itself; nothing copied");
            return;
        }
        var device = Renderer.Device;
        var textures = Renderer.Textures;
        var from = textures.Get(source);
        var target = textures.Target(dest);

        var previousTargets = device.GetRenderTargets();
        var previousViewport = device.Viewport;
        device.SetRenderTarget(target);
        device.Viewport = new Viewport(0, 0, target.Width, target.Height);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;

        var effect = Renderer.Effect;
        var projection = effect.Projection;
        var alphaFunction = effect.AlphaFunction;
        effect.Projection = Matrix.Identity;
        effect.AlphaFunction = CompareFunction.Always;
        effect.Texture = from;
        // A render target's row 0 is drawn at the top of clip space: v = 0 (the source's row 0) goes there,
        // so rows keep their order and the bottom-row-first convention holds on the GPU too.
        var white = Microsoft.Xna.Framework.Color.White;
        _quad[0] = new VertexPositionColorTexture(new Vector3(-1f, 1f, 0f), white, new Vector2(0f, 0f));
        _quad[1] = new VertexPositionColorTexture(new Vector3(1f, 1f, 0f), white, new Vector2(1f, 0f));
        _quad[2] = new VertexPositionColorTexture(new Vector3(-1f, -1f, 0f), white, new Vector2(0f, 1f));
        _quad[3] = new VertexPositionColorTexture(new Vector3(1f, -1f, 0f), white, new Vector2(1f, 1f));
        try
        {
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.SamplerStates[0] = Renderer.Sampler(source);
                device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _quad, 0, 2);
            }
        }
        finally
        {
            effect.Projection = projection;
            effect.AlphaFunction = alphaFunction;
            device.SetRenderTargets(previousTargets);
            device.Viewport = previousViewport;
        }
        textures.MarkDrawn(dest);
    }

    public void CopyTexture(Texture source, Texture dest)
    {
        switch (dest)
        {
            case RenderTexture rt:
                Blit(source, rt);
                break;
            default:
                CpuGraphicsBackend.Instance.CopyTexture(source, dest);
                break;
        }
    }

    public void ReadBack(RenderTexture rt) => Renderer.Textures.ReadBack(rt);
}
