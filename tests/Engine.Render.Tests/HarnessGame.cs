using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Render.Tests;

/// <summary>A window set up like the player's (stencil buffer, HiDef) that runs a scenario in its first draw and quits.</summary>
internal sealed class HarnessGame : Game
{
    private readonly Action<HarnessGame> _scenario;
    private bool _done;

    public HarnessGame(int width, int height, Action<HarnessGame> scenario)
    {
        _scenario = scenario;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    public UIRenderer Renderer { get; private set; } = null!;

    public Exception? Failure { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        Renderer = new UIRenderer(GraphicsDevice);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_done) return;
        _done = true;
        try { _scenario(this); }
        catch (Exception e) { Failure = e; }
        finally
        {
            Renderer.Dispose();
            Exit();
        }
    }
}
