using Microsoft.Xna.Framework;

namespace Engine.MonoGame.Window;

/// <summary>The MonoGame side of <see cref="DesktopHost"/>: the window, the device and the frame calls.</summary>
internal sealed class HostGame : Game
{
    private readonly DesktopHost _host;
    private bool _resizing;

    public HostGame(DesktopHost host, string title)
    {
        _host = host;
        Graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // One frame per display refresh (vsync); the scene clock follows real elapsed time, so a
        // 144 Hz screen neither judders nor runs the game fast.
        IsFixedTimeStep = false;
        // The pacer decides how long a frame waits, in the background too.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // A new or resized back buffer holds nothing yet: the next frame is drawn whatever it shows.
        Window.ClientSizeChanged += (_, _) => _host.ForceRedraw();
        Graphics.DeviceReset += (_, _) => _host.ForceRedraw();
    }

    public GraphicsDeviceManager Graphics { get; }

    /// <summary>The window's bounds before it filled the screen; what leaving fullscreen goes back to.</summary>
    public Rectangle Windowed { get; private set; }

    public bool Fullscreen => Graphics.IsFullScreen;

    /// <summary>Sizes the window (and its back buffer) in logical pixels.</summary>
    public void Resize(int width, int height)
    {
        _resizing = true;
        try
        {
            Graphics.PreferredBackBufferWidth = width;
            Graphics.PreferredBackBufferHeight = height;
            Graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    /// <summary>
    /// Borderless fullscreen on the window's screen (no change of the display's mode, so switching is
    /// instant and other windows keep their places), or back to the window it was.
    /// </summary>
    public void SetFullscreen(bool on, Rectangle? windowed = null)
    {
        if (on == Graphics.IsFullScreen) return;
        _resizing = true;
        try
        {
            if (on)
            {
                Windowed = windowed ?? Window.ClientBounds;
                var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
                Graphics.HardwareModeSwitch = false;
                Graphics.PreferredBackBufferWidth = mode.Width;
                Graphics.PreferredBackBufferHeight = mode.Height;
                Graphics.IsFullScreen = true;
                Graphics.ApplyChanges();
            }
            else
            {
                Graphics.IsFullScreen = false;
                Graphics.PreferredBackBufferWidth = Windowed.Width;
                Graphics.PreferredBackBufferHeight = Windowed.Height;
                Graphics.ApplyChanges();
                Window.Position = new Point(Windowed.X, Windowed.Y);
            }
        }
        finally { _resizing = false; }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _host.OnExiting();
        base.OnExiting(sender, args);
    }

    protected override void LoadContent() => _host.OnLoad(GraphicsDevice);

    protected override void Update(GameTime gameTime)
    {
        // The window system may size the window later than asked (fullscreen on another screen, a tiling
        // manager) without an event: the back buffer follows what the window really is.
        OnClientSizeChanged(this, EventArgs.Empty);
        _host.OnUpdate(gameTime);
        base.Update(gameTime);
    }

    private bool _present = true;

    protected override void Draw(GameTime gameTime)
    {
        _present = _host.OnDraw();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        // A frame left as the window shows it is not presented: the back buffer holds nothing new.
        if (_present) base.EndDraw();
        _host.AfterPresent();
    }

    // Keep the back buffer at the window's real size so the scene is drawn 1:1, never stretched.
    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == Graphics.PreferredBackBufferWidth && b.Height == Graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            Graphics.PreferredBackBufferWidth = b.Width;
            Graphics.PreferredBackBufferHeight = b.Height;
            Graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }
}
