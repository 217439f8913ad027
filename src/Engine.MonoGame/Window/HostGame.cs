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

    /// <summary>
    /// Grows (or shrinks) the window by <paramref name="factor"/> about its centre, no larger than its
    /// screen's usable area and keeping its shape, then pulled back onto the screen; the new size, or
    /// null when it stays as it was.
    /// </summary>
    public Point? GrowBy(float factor)
    {
        var b = Window.ClientBounds;
        var screen = ScreenOf(b);
        int w = (int)MathF.Round(b.Width * factor), h = (int)MathF.Round(b.Height * factor);
        if (screen is { } s)
        {
            // Room kept for the title bar.
            float fit = MathF.Min(1, MathF.Min(s.Width / (float)w, (s.Height - WindowPlacement.TitleRoom) / (float)h));
            w = Math.Max(WindowSize.Min, (int)(w * fit));
            h = Math.Max(WindowSize.Min, (int)(h * fit));
        }
        if (w == b.Width && h == b.Height) return null;
        Resize(w, h);
        var placed = new WindowPlacement(b.X + (b.Width - w) / 2, b.Y + (b.Height - h) / 2, w, h);
        if (screen is { } on) placed = placed.OntoScreens([on]);
        Window.Position = new Point(placed.X, placed.Y);
        return new Point(w, h);
    }

    private static PixelBounds? ScreenOf(Rectangle window)
    {
        var screens = SdlVideo.Displays();
        if (screens.Count == 0) return null;
        var onto = new WindowPlacement(window.X, window.Y, Math.Max(window.Width, WindowSize.Min), Math.Max(window.Height, WindowSize.Min)).OntoScreens(screens);
        foreach (var s in screens)
            if (onto.X >= s.X && onto.X < s.Right && onto.Y >= s.Y && onto.Y < s.Bottom) return s;
        return screens[0];
    }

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
