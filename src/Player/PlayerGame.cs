using System.Reflection;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Player;

/// <summary>What the window does besides running: quit after a number of drawn frames, writing a screenshot first.</summary>
public sealed record FrameCapture(int Frames, string? ScreenshotPath);

/// <summary>The desktop window: owns the MonoGame loop, hands each fixed step to the engine host and draws the canvases.</summary>
public sealed class PlayerGame : Game
{
    private readonly EngineHost _host;
    private readonly Assembly[] _scriptAssemblies;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FrameCapture? _capture;
    private readonly string? _firstScene;
    private bool _booted;
    private bool _resizing;
    private int _framesDrawn;
    private DesktopInput? _input;
    private UIRenderer? _renderer;

    public PlayerGame(EngineSettings settings, EngineHost host, Assembly[] scriptAssemblies, FrameCapture? capture = null, string? firstScene = null)
    {
        _firstScene = firstScene;
        _host = host;
        _scriptAssemblies = scriptAssemblies;
        _capture = capture;

        // Registers itself with the game as its graphics service. Masks need the stencil buffer; the
        // renderer's 32-bit indices need the HiDef profile.
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };

        Window.Title = Application.productName;
        Window.AllowUserResizing = settings.Resizable;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        ApplyFrameRate();

        // The window can gain focus before Initialize; the host hears of focus only once booted.
        Activated += (_, _) => { if (_booted) _host.SetFocus(true); };
        Deactivated += (_, _) => { if (_booted) _host.SetFocus(false); };
        // Raised both for Exit() and for the window being closed.
        Exiting += (_, _) => _host.Shutdown();
    }

    protected override void Initialize()
    {
        base.Initialize();
        _renderer = new UIRenderer(GraphicsDevice);
        ApplyScreenSize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Booted after the graphics device exists, so start-up hooks may use it.
        _input = new DesktopInput(_host.Runtime.Input, Window);
        _host.Boot(_firstScene, _scriptAssemblies);
        _booted = true;
        _host.SetFocus(IsActive);
    }

    protected override void Update(GameTime gameTime)
    {
        _input?.Poll(IsActive, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _host.Tick();
        ApplyFrameRate();
        if (_host.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, Microsoft.Xna.Framework.Color.Black, 1f, 0);
        _renderer?.Draw();
        base.Draw(gameTime);
        _framesDrawn++;
        if (_capture != null && _framesDrawn >= _capture.Frames)
        {
            // Read before the frame is presented, while the back buffer still holds it.
            if (_capture.ScreenshotPath is { } path && _renderer != null && ScreenCapture.WriteBackBuffer(_renderer, path))
                PlatformLog.Log($"[Player] screenshot of frame {_framesDrawn} written to {Path.GetFullPath(path)}");
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _renderer?.Dispose();
            _renderer = null;
        }
        base.Dispose(disposing);
    }

    // A user resize changes the window; the back buffer follows, and the engine hears the new size.
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        _resizing = true;
        try
        {
            if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
        }
        finally
        {
            _resizing = false;
        }
        ApplyScreenSize();
    }

    // Game code may change the target frame rate; the fixed step follows it.
    private void ApplyFrameRate()
    {
        var step = TimeSpan.FromSeconds(1.0 / Application.targetFrameRate);
        if (TargetElapsedTime != step) TargetElapsedTime = step;
    }

    private void ApplyScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Screen.SetSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }
}
