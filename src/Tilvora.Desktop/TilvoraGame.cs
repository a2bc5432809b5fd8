using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Tilvora.Platform;
using Camera = Tilvora.Platform.UI.Camera;
using Process = System.Diagnostics.Process;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Tilvora.Desktop;

/// <summary>The window: feeds the pointer, steps the runtime, draws, and captures for scripts.</summary>
public sealed class TilvoraGame : Game
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    readonly GraphicsDeviceManager graphics;
    readonly string assetDir;
    ScriptPlayer? script;
    SceneRenderer? renderer;
    SpriteBatch? blit;
    string? pendingCapture;
    int frameRate;
    bool resizing;
    readonly AutoPlayer? autoplay;
    readonly Stopwatch clock = new();
    // Redraw only when the picture would change. An uncovered window is shown again at once where
    // SDL tells of it; an unchanged picture is shown again anyway a second after its last change,
    // then after twice as long each time up to LongestUnshown, as the window system does not tell
    // of every loss (the first frames, before the window is settled, can be lost without a word).
    int drawnSignature, pendingSignature;
    double showAgainAfter = 1;
    const double LongestUnshown = 30;
    bool forceDraw = true;
    bool splashShown, followedFirstFrame;
    long lastDrawTicks;
    // Live play with nothing moving sleeps (FrameRest) until input or the next timed wait.
    double restFor;
    long unchangedSince;

    /// <summary>Live input takes over once the script has played (a scenario's steps), instead of the program ending.</summary>
    public bool HandOverAfterScript { get; init; }

    /// <summary>Frame statistics, when asked for.</summary>
    public FrameStats? Stats { get; init; }

    /// <summary>Draws every frame whole, straight to the window, instead of redrawing only what changed in a kept picture.</summary>
    public bool FullRedraw { get; init; }

    readonly FramePacer pacer = new(60, Tilvora.Platform.Runtime.Debug.LogWarning);

    readonly DesktopWindow? desktopWindow;
    readonly WindowSettings? savedWindow;
    readonly bool sizeGiven;
    double lastActivityNote = double.NegativeInfinity;

    /// <summary>Run once, in the first update after the first frame was shown (with the full atlas): what the first frame need not wait for.</summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Told about once a second that the window has a player at it (active and running).</summary>
    public Action? Activity { get; set; }

    /// <summary><paramref name="windowFile"/> keeps the window's size, place and full-screen state between runs.</summary>
    public TilvoraGame(string assetDir, ScriptPlayer? script, (int Width, int Height)? size = null, string? windowFile = null, AutoPlayer? autoplay = null)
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
        // The step is fixed by the pacer, which sleeps where the framework's fixed step would spin.
        IsFixedTimeStep = false;
        SetFrameRate(60);
        Window.ClientSizeChanged += OnResize;
        // Typed characters come from the window's text events, so keyboard layouts and dead keys apply.
        Window.TextInput += (_, e) => { if (this.script == null && IsActive) Input.AddText(e.Character); };
        if (windowFile != null)
        {
            savedWindow = WindowSettings.Load(windowFile);
            sizeGiven = size != null;
            desktopWindow = new DesktopWindow(Window, graphics, windowFile);
            Tilvora.Platform.Platform.Window = desktopWindow;
        }
    }

    protected override void Initialize()
    {
        base.Initialize();
        desktopWindow?.Restore(savedWindow, sizeGiven);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        desktopWindow?.Save();
        base.OnExiting(sender, args);
    }

    void SetFrameRate(int fps)
    {
        frameRate = fps;
        pacer.SetRate(fps);
    }

    void OnResize(object? sender, EventArgs e)
    {
        forceDraw = true;
        renderer?.WindowChanged();
        if (resizing) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        resizing = true;
        try
        {
            // Full screen, the back buffer is the display; the window's own reports may lag behind it.
            if (desktopWindow?.FullScreen == true)
            {
                var pp = GraphicsDevice.PresentationParameters;
                Camera.SetWindow(pp.BackBufferWidth, pp.BackBufferHeight);
                return;
            }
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
        // Among the first lines of the log, once a GL context exists to name its driver.
        Debug.Log("GL renderer: " + GlRenderer.Describe());
        var pp = GraphicsDevice.PresentationParameters;
        Camera.SetWindow(pp.BackBufferWidth, pp.BackBufferHeight);
        renderer = new SceneRenderer(GraphicsDevice, assetDir) { Plain = FullRedraw };
        MainThread.Posted = SdlEvents.Wake;
        SdlEvents.WatchExposure();
        blit = new SpriteBatch(GraphicsDevice);
        Input.touchSupported = TouchPanel.GetCapabilities().IsConnected;
    }

    protected override void Update(GameTime gameTime)
    {
        // Nothing waits for a frame's turn before the first frame is shown: the framework runs an
        // update before its loop, and the loop's first one would wait most of a frame for its slot.
        double elapsed = !splashShown ? 0 : restFor > 0 ? pacer.Rest(restFor, SdlEvents.Wait) : pacer.Wait();
        double rested = restFor;
        restFor = 0;
        Stats?.RecordUpdateStart(Stopwatch.GetTimestamp());
        if (splashShown && !followedFirstFrame)
        {
            followedFirstFrame = true;
            renderer?.LoadFullAtlas();
            AfterFirstFrame?.Invoke();
        }
        // The frame with a capture has to be drawn before anything moves on.
        if (pendingCapture != null) return;
        // The splash is drawn once before its first step, which already opens the home screen:
        // the player sees it while that scene is built and first drawn. Nothing steps until that
        // draw (the framework runs one update before its loop, and that one draws nothing).
        if (!splashShown && Engine.ActiveSceneName == Scenes.Splash)
        {
            if (!FullRedraw) renderer?.Prepare();
            return;
        }
        if (Engine.TargetFrameRate > 0 && Engine.TargetFrameRate != frameRate) SetFrameRate(Engine.TargetFrameRate);

        if (HandOverAfterScript && script is { Finished: true, QuitRequested: false })
        {
            script = null;
            forceDraw = true;
        }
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
            // Script pixels are those of the reference frame of the arrangement (540 x 960 portrait,
            // 960 x 540 landscape); place them in the current frame.
            foreach (var key in AllKeys) Input.SetKey(key, script.IsKeyDown(key));
            foreach (var b in AllPadButtons) Input.SetPadButton(b, script.IsPadDown(b));
            var sp = script.Pointer;
            var (refW, refH) = Camera.Landscape ? (DefaultHeight, DefaultWidth) : (DefaultWidth, DefaultHeight);
            // A named place is found where the arrangement of the moment has put it.
            var at = script.TargetPoint() is { } world ? Camera.WorldToScreenPoint(world)
                : new System.Numerics.Vector2(Camera.FrameX + sp.X * Camera.FramePixelWidth / refW, Camera.FrameY + sp.Y * Camera.FramePixelHeight / refH);
            Input.SetPointer(at.X, at.Y, script.Down);
            pendingCapture = capture;
            foreach (char c in script.TakeText()) Input.AddText(c);
            if (script.TakeScroll() is var notches and not 0) Input.AddScroll(notches);
            dt = ScriptPlayer.FrameTime;
        }
        else
        {
            // A rest is stepped through in full, in pieces, before the input that may have ended it.
            double step = FrameRest.StepTime(elapsed, rested);
            for (; step > FrameRest.MaxStep; step -= FrameRest.MaxStep) Engine.Step((float)FrameRest.MaxStep);
            Input.SetFocus(IsActive);
            FeedLivePointer();
            FeedLiveKeys();
            FeedGamePad();
            dt = (float)step;
        }

        long before = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        clock.Restart();
        Engine.Step(dt);
        autoplay?.AfterStep();
        Stats?.RecordUpdate(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - before);
        if (desktopWindow?.Apply() == true)
        {
            forceDraw = true;
            renderer?.WindowChanged();
        }
        double now = gameTime.TotalGameTime.TotalSeconds;
        if (IsActive && now - lastActivityNote >= 1)
        {
            lastActivityNote = now;
            Activity?.Invoke();
        }
        if (Engine.QuitRequested) Exit();
        SkipDrawWhenUnchanged();
    }

    void SkipDrawWhenUnchanged()
    {
        bool changed;
        if (FullRedraw)
        {
            if (script != null || autoplay != null) return;   // scripted runs draw every frame for their captures
            pendingSignature = RenderList.Signature();
            changed = pendingSignature != drawnSignature;
        }
        else
        {
            changed = renderer?.Prepare() ?? false;
            if (script != null || autoplay != null) return;
        }
        if (SdlEvents.TakeExposed()) forceDraw = true;
        bool stale = Stopwatch.GetElapsedTime(lastDrawTicks).TotalSeconds >= showAgainAfter;
        if (forceDraw || changed)
        {
            unchangedSince = Stopwatch.GetTimestamp();
            showAgainAfter = 1;
            return;
        }
        if (stale)
        {
            showAgainAfter = Math.Min(showAgainAfter * 2, LongestUnshown);
            return;
        }
        SuppressDraw();
        // An unchanged picture with nothing held, no tween and no sequence due for a while: the
        // next frame waits for input or that sequence instead of stepping at the frame rate.
        if (SdlEvents.CanWait && !Input.AnythingHeld)
        {
            double unchangedFor = Stopwatch.GetElapsedTime(unchangedSince).TotalSeconds;
            restFor = FrameRest.For(Engine.SecondsUntilDue(), unchangedFor, frameRate);
        }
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
        // One notch of a wheel is 120 units.
        if (IsActive && m.ScrollWheelValue != lastWheel) Input.AddScroll((m.ScrollWheelValue - lastWheel) / 120f);
        lastWheel = m.ScrollWheelValue;
    }

    int lastWheel;

    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    // Several host keys may stand for one game key (both Enters, the keypad's digits).
    static readonly (Key game, Keys[] host)[] keyMap =
    [
        (Key.Escape, [Keys.Escape]), (Key.Enter, [Keys.Enter]), (Key.Space, [Keys.Space]), (Key.Tab, [Keys.Tab]),
        (Key.Left, [Keys.Left]), (Key.Right, [Keys.Right]), (Key.Up, [Keys.Up]), (Key.Down, [Keys.Down]),
        (Key.D1, [Keys.D1, Keys.NumPad1]), (Key.D2, [Keys.D2, Keys.NumPad2]), (Key.D3, [Keys.D3, Keys.NumPad3]),
        (Key.F11, [Keys.F11]), (Key.LeftAlt, [Keys.LeftAlt]), (Key.RightAlt, [Keys.RightAlt]),
        (Key.Backspace, [Keys.Back]), (Key.Delete, [Keys.Delete]), (Key.Home, [Keys.Home]), (Key.End, [Keys.End]),
        (Key.LeftShift, [Keys.LeftShift]), (Key.RightShift, [Keys.RightShift]), (Key.Pause, [Keys.Pause, Keys.P]),
    ];

    void FeedLiveKeys()
    {
        var k = Keyboard.GetState();
        foreach (var (game, host) in keyMap)
        {
            bool down = false;
            foreach (var h in host) down |= k.IsKeyDown(h);
            Input.SetKey(game, IsActive && down);
        }
    }

    static readonly (Buttons host, PadButton game)[] padMap =
    [
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    ];

    /// <summary>The first gamepad; a window in the background hears none of it.</summary>
    void FeedGamePad()
    {
        var pad = GamePad.GetState(PlayerIndex.One);
        bool live = IsActive && pad.IsConnected;
        foreach (var (host, game) in padMap) Input.SetPadButton(game, live && pad.IsButtonDown(host));
        var stick = live ? pad.ThumbSticks.Left : Vector2.Zero;
        Input.SetPadStick(stick.X, stick.Y);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (renderer == null) return;
        long before = Stats != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        // Counted from here: a frame shown without a swap does not start the framework's count again.
        long drawsBefore = GraphicsDevice.Metrics.DrawCount;
        clock.Restart();
        drawnSignature = pendingSignature;
        forceDraw = false;
        splashShown = true;
        lastDrawTicks = Stopwatch.GetTimestamp();
        if (pendingCapture == null)
        {
            if (FullRedraw) renderer.Draw();
            else renderer.DrawChanges();
        }
        else
        {
            string path = pendingCapture;
            pendingCapture = null;
            // A capture is the picture the window is shown: its back buffer where the window system
            // has it at the frame's size, else the kept render target, else a picture of its own.
            bool fromWindow = renderer.WindowReadable();
            if (!FullRedraw && renderer.KeepsPicture && (fromWindow || !renderer.KeepsInWindow))
            {
                renderer.DrawChanges();
                using var window = fromWindow ? renderer.ReadWindowPicture() : null;
                Save(window ?? renderer.Kept, path);
            }
            else if (fromWindow)
            {
                renderer.Draw();
                using var window = renderer.ReadWindowPicture();
                Save(window, path);
            }
            else DrawAndCapture(path);
        }
        Stats?.RecordDrawCalls(GraphicsDevice.Metrics.DrawCount - drawsBefore);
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
        Save(target, path);
    }

    static void Save(Texture2D? picture, string path)
    {
        if (picture == null) return;
        try
        {
            using var png = new MemoryStream();
            picture.SaveAsPng(png, picture.Width, picture.Height);
            // Whole or not at all, as every file the game writes; a link at the name is replaced.
            DurableFile.Write(path, png.GetBuffer().AsSpan(0, (int)png.Length));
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
        // A frame drawn into the window's kept back buffer is shown by copying what changed; a swap
        // would leave that buffer undefined.
        if (renderer?.Present() != true) base.EndDraw();
        if (Stats != null && Stats.FirstFrameSeconds == null)
            Stats.FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
    }

    protected override void UnloadContent()
    {
        MainThread.Posted = null;
        renderer?.Dispose();
        blit?.Dispose();
        pacer.Dispose();
        base.UnloadContent();
    }
}
