using System.Reflection;
using Engine;
using Engine.Hosting;
using Microsoft.Xna.Framework;

namespace Player;

/// <summary>The desktop window: owns the MonoGame loop and hands each fixed step to the engine host.</summary>
public sealed class PlayerGame : Game
{
    private readonly EngineHost _host;
    private readonly Assembly[] _scriptAssemblies;
    private bool _booted;
    private DesktopInput? _input;

    public PlayerGame(EngineSettings settings, EngineHost host, Assembly[] scriptAssemblies)
    {
        _host = host;
        _scriptAssemblies = scriptAssemblies;

        // Registers itself with the game as its graphics service.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.WindowWidth,
            PreferredBackBufferHeight = settings.WindowHeight,
        };

        Window.Title = Application.productName;
        Window.AllowUserResizing = settings.Resizable;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);

        // The window can gain focus before Initialize; the host hears of focus only once booted.
        Activated += (_, _) => { if (_booted) _host.SetFocus(true); };
        Deactivated += (_, _) => { if (_booted) _host.SetFocus(false); };
        // Raised both for Exit() and for the window being closed.
        Exiting += (_, _) => _host.Shutdown();
    }

    protected override void Initialize()
    {
        base.Initialize();
        // Booted after the graphics device exists, so start-up hooks may use it.
        _input = new DesktopInput(_host.Runtime.Input, Window);
        _host.Boot(null, _scriptAssemblies);
        _booted = true;
        _host.SetFocus(IsActive);
    }

    protected override void Update(GameTime gameTime)
    {
        _input?.Poll(IsActive, GraphicsDevice.PresentationParameters.BackBufferHeight);
        _host.Tick();
        if (_host.QuitRequested) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
        base.Draw(gameTime);
    }
}
