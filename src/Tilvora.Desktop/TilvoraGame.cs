using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Tilvora.Platform;
using Camera = Tilvora.Platform.Camera;

namespace Tilvora.Desktop;

/// <summary>The window: feeds the pointer, steps the runtime, draws, and captures for scripts.</summary>
public sealed class TilvoraGame : Game
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    readonly GraphicsDeviceManager graphics;
    readonly string assetDir;
    readonly ScriptPlayer? script;
    SceneRenderer? renderer;
    SpriteBatch? blit;
    string? pendingCapture;
    int frameRate;
    bool resizing;
    readonly AutoPlayer? autoplay;
    readonly Stopwatch clock = new();
    // Redraw only when the picture would change; a draw a second anyway, in case the window was uncovered.
    int drawnSignature, pendingSignature;
    bool forceDraw = true;
    long lastDrawTicks;

    /// <summary>Frame statistics, when asked for.</summary>
    public FrameStats? Stats { get; init; }

    public TilvoraGame(string assetDir, ScriptPlayer? script, (int Width, int Height)? size = null, AutoPlayer? autoplay = null)
    {
        this.assetDir = assetDir;
        this.script = script;
        this.autoplay = autoplay;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = size?.Width ?? DefaultWidth,
            PreferredBackBufferHeight = size?.Height ?? DefaultHeight,
            SynchronizeWithVerticalRetrace = false,
        };
        Window.Title = "Tilvora";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        SetFrameRate(60);
        Window.ClientSizeChanged += OnResize;
    }

    void SetFrameRate(int fps)
    {
        frameRate = fps;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / fps);
    }

    void OnResize(object? sender, EventArgs e)
    {
        forceDraw = true;
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        resizing = true;
        try
        {
            if (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height)
            {
                graphics.PreferredBackBufferWidth = b.Width;
                graphics.PreferredBackBufferHeight = b.Height;
                graphics.ApplyChanges();
            }
            Camera.SetWindow(b.Width, b.Height);
        }
        finally { resizing = false; }
    }

    protected override void LoadContent()
    {
        var pp = GraphicsDevice.PresentationParameters;
        Camera.SetWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        renderer = new SceneRenderer(GraphicsDevice, assetDir);
        blit = new SpriteBatch(GraphicsDevice);
        Input.touchSupported = TouchPanel.GetCapabilities().IsConnected;
    }

    protected override void Update(GameTime gameTime)
    {
        // The frame with a capture has to be drawn before anything moves on.
        if (pendingCapture != null) return;
        if (Engine.TargetFrameRate > 0 && Engine.TargetFrameRate != frameRate) SetFrameRate(Engine.TargetFrameRate);

        float dt;
        if (autoplay != null)
        {
            if (autoplay.Finished) { Exit(); return; }
            autoplay.BeforeStep();
            Input.SetPointer(autoplay.Pointer.X, autoplay.Pointer.Y, autoplay.Down);
            dt = ScriptPlayer.FrameTime;
        }
        else if (script != null)
        {
            if (script.QuitRequested || script.Finished) { Exit(); return; }
            string? capture = script.Advance();
            if (script.QuitRequested) { Exit(); return; }
            // Script pixels are those of the default window; place them in the current view.
            var sp = script.Pointer;
            Input.SetPointer(Camera.ViewX + sp.X * Camera.ViewWidth / DefaultWidth,
                Camera.ViewY + sp.Y * Camera.ViewHeight / DefaultHeight, script.Down);
            pendingCapture = capture;
            dt = ScriptPlayer.FrameTime;
        }
        else
        {
            FeedLivePointer();
            FeedLiveKeys();
            dt = Math.Clamp((float)gameTime.ElapsedGameTime.TotalSeconds, 0f, 0.1f);
        }

        long before = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        clock.Restart();
        Engine.Step(dt);
        autoplay?.AfterStep();
        Stats?.RecordUpdate(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        if (Engine.QuitRequested) Exit();
        SkipDrawWhenUnchanged();
    }

    void SkipDrawWhenUnchanged()
    {
        if (script != null || autoplay != null) return;   // scripted runs draw every frame for their captures
        pendingSignature = RenderList.Signature();
        bool stale = Stopwatch.GetElapsedTime(lastDrawTicks).TotalSeconds >= 1;
        if (forceDraw || stale || pendingSignature != drawnSignature) return;
        SuppressDraw();
        // The loop's own wait spins through the last two milliseconds of every frame; an unchanged
        // frame instead sleeps its whole time in one go, so the next update is due when it wakes.
        Thread.Sleep(1000 / frameRate + 1);
    }

    void FeedLivePointer()
    {
        var touches = TouchPanel.GetState();
        if (touches.Count > 0)
        {
            var t = touches[0];
            Input.SetPointer(t.Position.X, t.Position.Y, t.State is TouchLocationState.Pressed or TouchLocationState.Moved);
            return;
        }
        var m = Mouse.GetState(Window);
        Input.SetPointer(m.X, m.Y, IsActive && m.LeftButton == ButtonState.Pressed);
    }

    static readonly (Keys host, Key game)[] keyMap =
    [
        (Keys.Escape, Key.Escape), (Keys.Enter, Key.Enter), (Keys.Space, Key.Space), (Keys.Tab, Key.Tab),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.D1, Key.D1), (Keys.D2, Key.D2), (Keys.D3, Key.D3), (Keys.F11, Key.F11),
        (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt), (Keys.Back, Key.Backspace),
        (Keys.Delete, Key.Delete), (Keys.Home, Key.Home), (Keys.End, Key.End),
    ];

    void FeedLiveKeys()
    {
        var k = Keyboard.GetState();
        foreach (var (host, game) in keyMap) Input.SetKey(game, IsActive && k.IsKeyDown(host));
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer == null) return;
        long before = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        clock.Restart();
        drawnSignature = pendingSignature;
        forceDraw = false;
        lastDrawTicks = Stopwatch.GetTimestamp();
        if (pendingCapture == null)
        {
            renderer.Draw();
        }
        else
        {
            string path = pendingCapture;
            pendingCapture = null;
            DrawAndCapture(path);
        }
        base.Draw(gameTime);
        Stats?.RecordDraw(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Draws the frame off screen, shows it, and saves exactly that picture.</summary>
    void DrawAndCapture(string path)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false,
            SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        renderer!.Draw();
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Color.Black);
        blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
        blit.Draw(target, Vector2.Zero, Color.White);
        blit.End();
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var file = File.Create(full)) target.SaveAsPng(file, target.Width, target.Height);
            Debug.Log("Captured " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError("Capture to " + path + " failed: " + e.Message);
        }
    }

    // A frame is shown only once the values it shows are on disk; the save ran beside update and draw.
    protected override void EndDraw()
    {
        SaveSchedule.WaitSaved();
        base.EndDraw();
        if (Stats != null && Stats.FirstFrameSeconds == null)
            Stats.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        blit?.Dispose();
        base.UnloadContent();
    }
}
