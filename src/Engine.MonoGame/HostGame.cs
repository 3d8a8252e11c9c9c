using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using TidyRooms.Engine.Input;
using TidyRooms.Engine.MonoGame.Audio;
using TidyRooms.Engine.MonoGame.Input;
using TidyRooms.Engine.MonoGame.Rendering;
using TidyRooms.Engine.Rendering;
using EngineKey = TidyRooms.Engine.Input.Key;
using NVector2 = System.Numerics.Vector2;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// The window and its loop: one runtime frame per tick (60 per second at most), input gathered
/// between frames, the draw list rendered inside the runtime's draw phase. A frame that would
/// show the same picture as the last one drawn is neither drawn nor presented: a still screen
/// leaves its picture up and costs only the game's own frame.
/// </summary>
internal sealed class HostGame : Game
{
    private const int ScreenshotMinFrames = 5;

    private readonly DesktopHostOptions _options;
    private readonly Func<DesktopServices, Runtime> _create;
    private readonly GraphicsDeviceManager _graphics;
    private readonly InputCollector _input = new();
    private readonly GamePadCursor _pad = new();
    private readonly InputFrame _frame = new();
    private readonly DrawList _drawList = new();
    private readonly StillScreen _still = new();
    /// <summary>This frame's picture goes out (false: the last one stays on screen).</summary>
    private bool _present = true;
    private bool _inputThisFrame;
    /// <summary>A scene's first frame went out; its timing is logged once it is on screen.</summary>
    private bool _logArtAfterPresent;
    /// <summary>The scene whose first frame is being presented (a load asked for in that frame is already built by then).</summary>
    private string _drawnScene = "";
    private bool _startNow;
    private readonly Stopwatch _clock = new();
    private SoundEffectOutput? _audio;
    private WindowPlatform? _platform;
    private Runtime? _runtime;
    private SceneWalker? _walker;
    private Renderer? _renderer;
    private RetainedCanvas? _canvas;
    private Cursors? _cursors;
    private PlayArea _area;
    private bool _sdlEvents;
    private bool _sceneLoaded = true;
    private bool _quitNotified;
    private bool _applyingSize;
    private bool _screenshotTaken;
    private int _framesDrawn;
    private double _lastFrameAt = -1;
    private const float FrameTime = 1f / 60f;
    private FramePacer _pacer = new(FrameTime);
    private TickClock _tick = new(Stopwatch.Frequency / 60);
    private Point _windowedSize;
    private Point _windowedPosition;
    /// <summary>The remembered place, made to fit today's displays; null when there is none to use.</summary>
    private readonly WindowPlacement? _placement;
    /// <summary>Where the client area should be until the window manager has framed the window and put it there.</summary>
    private Point? _placeTarget;
    private int _placeTries;
    private double _placeUntil;
    private bool _fullScreen;
    private bool _borderlessFullScreen;
    // The draw phase's callback and its arguments live in fields so a frame allocates nothing.
    private readonly Action _drawScene;
    private int _drawWidth, _drawHeight;
    private double _drawNow;
    private long _frameStartBytes = -1;
    private bool _loggedFirstArt;
    private readonly DiskRasterCache? _disk;
    /// <summary>The window's icon being drawn; set on the window by the first frame after it is done.</summary>
    private Task<byte[][]>? _icon;
    private bool _focused = true;
    private bool _collectNextFrame;
    private readonly FilmRecorder? _film;

    public HostGame(DesktopHostOptions options, Func<DesktopServices, Runtime> create)
    {
        _options = options;
        _create = create;
        _drawScene = DrawScene;
        if (options.Width == null && options.Placement is { } stored)
        {
            _placement = SdlWindow.Clamp(stored, SdlWindow.UsableDisplays());
            if (_placement != stored)
                Log.Line($"Remembered window {Describe(stored)} does not fit the displays; " + (_placement is { } c ? $"using {Describe(c)}" : "opening as on a first start"));
        }
        _windowedSize = FirstWindowSize(options, _placement);
        if (options.FilmDirectory is { } filmDir) _film = new FilmRecorder(filmDir, options.FilmFrom, options.FilmLength, 0.05);
        // The icon and the first scenes' art are drawn on other threads while the window opens.
        if (options.IconFile is { } iconFile) _icon = Task.Run(() => AppIcon.WindowSizes.Select(size => AppIcon.Render(iconFile, size)).ToArray());
        var cacheDir = options.ArtCacheDirectory ?? DiskRasterCache.DefaultDirectory();
        _disk = cacheDir.Length > 0 ? new DiskRasterCache(cacheDir) : null;
        if (_disk != null && options.EarlyArt is { } early) DrawEarly(_disk, early);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _windowedSize.X,
            PreferredBackBufferHeight = _windowedSize.Y,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferMultiSampling = false,
        };
        // The loop keeps its own beat (TickClock): MonoGame's fixed step waits by spinning.
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero; // keep running (and drawing) without focus, e.g. under Xvfb
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.OrientationChanged += (_, _) => _still.Invalidate();
        Activated += (_, _) => OnFocus(true);
        Deactivated += (_, _) => OnFocus(false);
        Exiting += (_, _) => { ReportPlacement(); NotifyQuit(); };
    }

    /// <summary>
    /// The size asked for, else the remembered one when it still fits a display, else about
    /// two thirds of the display in 16:9.
    /// </summary>
    private static Point FirstWindowSize(DesktopHostOptions options, WindowPlacement? placement)
    {
        if (options.Width is { } w && options.Height is { } h) return new Point(Math.Max(64, w), Math.Max(36, h));
        if (placement is { } p) return new Point(p.Width, p.Height);
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var (fw, fh) = SdlWindow.FirstSize(mode.Width, mode.Height, DisplayScale.Current.Scale);
        return new Point(fw, fh);
    }

    /// <summary>The play area's height once the window is open at the size it is about to get.</summary>
    private int ExpectedPlayHeight()
    {
        var size = _windowedSize;
        if (_options.FullScreen || _options.Placement is { FullScreen: true })
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            size = new Point(mode.Width, mode.Height);
        }
        return PlayArea.Fit(size.X, size.Y).Height;
    }

    /// <summary>Queues the first scenes' art on the art lane, as the scenes will want it, unless the disk cache has it.</summary>
    private void DrawEarly(DiskRasterCache disk, Func<int, IEnumerable<(Sprite Sprite, float Scale)>> early)
    {
        int height = ExpectedPlayHeight();
        Task.Run(() =>
        {
            try
            {
                foreach (var (sprite, scale) in early(height))
                {
                    if (sprite.SourceFile is not { } file || sprite.IsPlaceholder || scale <= 0f) continue;
                    var bytes = File.ReadAllBytes(file);
                    var (w, h, _) = SvgRasterizer.SizeFor(sprite.DesignSize, scale);
                    var key = DiskRasterCache.Key(bytes, w, h);
                    if (disk.Contains(key)) continue;
                    ArtLane.AddForKey(key, new ArtWork(() =>
                    {
                        try { disk.Write(key, SvgRasterizer.RasterizeBytes(bytes, sprite.DesignSize, scale)); }
                        catch (Exception ex)
                        {
                            // The scene draws it again and says what went wrong.
                            Log.Line($"Drawing {sprite.Path} ahead failed: {ex.Message}");
                        }
                    }), bytes.Length);
                }
            }
            catch (Exception ex)
            {
                Log.Line($"The first scenes' art could not be drawn ahead: {ex.Message}");
            }
        });
    }

    private static string Describe(WindowPlacement p) => $"{p.X},{p.Y} {p.Width}x{p.Height}" + (p.FullScreen ? " full screen" : "");

    /// <summary>
    /// The window's place for the next start: where its client area is (as the window manager
    /// placed it, which is what the next start asks for), its windowed place even while full
    /// screen. A place the displays would not take again is not written: the stored one stays.
    /// </summary>
    private void ReportPlacement()
    {
        if (_options.PlacementChanged is not { } report) return;
        try
        {
            // Still being put in place: the place asked for is the one to come back to.
            var pos = _fullScreen ? _windowedPosition : _placeTarget ?? Window.Position;
            var size = _fullScreen ? _windowedSize : new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var now = new WindowPlacement(pos.X, pos.Y, size.X, size.Y, _fullScreen);
            if (SdlWindow.Clamp(now, SdlWindow.UsableDisplays()) is { } fits && (fits with { FullScreen = now.FullScreen }) == now) report(now);
            else Log.Line($"The window's place {Describe(now)} is not kept: the displays would not take it again");
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            Log.Warn($"The window's place could not be read: {ex.Message}");
        }
    }

    public int ExitCode { get; private set; }

    /// <summary>A few frames a second are enough for a window in the background.</summary>
    private static readonly TimeSpan BackgroundFrameTime = TimeSpan.FromSeconds(0.25);

    /// <summary>
    /// Focus lost pauses the game as a phone app in the background: game time stops, the game
    /// is silenced (the game's pause handler) and drawing slows down; focus back resumes it.
    /// The screen saver is held off only while the window has focus.
    /// </summary>
    private void OnFocus(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        _still.Invalidate();
        Log.Line(focused ? "Window focused" : "Window lost focus");
        if (_platform != null) _platform.Focused = focused;
        if (!_options.PauseWhenUnfocused) return;
        InactiveSleepTime = focused ? TimeSpan.Zero : BackgroundFrameTime;
        _runtime?.NotifyPause(!focused);
    }

    protected override void LoadContent()
    {
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        SdlWindow.SetMinimumSize(Window.Handle, Math.Min(SdlWindow.MinWidth, mode.Width), Math.Min(SdlWindow.MinHeight, mode.Height));
        if (_placement is { } p) PlaceClientAt(new Point(p.X, p.Y));
        if (_options.FullScreen || _options.Placement is { FullScreen: true }) SetFullScreen(true);
        // Tidying the cache folder walks it; that is no work for the first frame.
        if (_disk is { } disk) Task.Run(disk.Trim);
        _renderer = new Renderer(GraphicsDevice, _disk);
        // Drawn on the CPU, a frame that changes a little draws only what it changes; a GPU draws a whole frame for next to nothing.
        string gl = GlInfo.Renderer();
        bool parts = Environment.GetEnvironmentVariable("TIDYROOMS_REDRAW") switch { "whole" => false, "parts" => true, _ => GlInfo.IsSoftware(gl) };
        if (parts) _canvas = new RetainedCanvas(GraphicsDevice, _renderer);
        Log.Line($"OpenGL renderer {(gl.Length > 0 ? gl : "unknown")}; " + (parts ? "frames that change a little draw only what changed" : "changed frames are drawn whole"));
        GraphicsDevice.DeviceReset += (_, _) => _still.Invalidate();
        var (scale, source) = DisplayScale.Current;
        Log.Line($"Display scale {scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} ({source})");
        _cursors = new Cursors(GraphicsDevice, scale);
        _audio = SoundEffectOutput.Open();
        _platform = new WindowPlatform();
        _sdlEvents = SdlBridge.Install(_input);
        if (!_sdlEvents)
        {
            Log.Warn("SDL's event stream is not available; input is polled once a frame");
            Window.KeyDown += OnWindowKeyDown;
        }

        UpdatePlayArea();
        _runtime = _create(new DesktopServices(_audio, _platform));
        _runtime.ScreenWidth = _area.Width;
        _runtime.ScreenHeight = _area.Height;
        _runtime.SpriteWarmer = _renderer.Cache;
        _runtime.SceneCapture = new GpuSceneCapture(GraphicsDevice, _renderer, _runtime);
        _runtime.SceneLoaded += _ =>
        {
            _sceneLoaded = true;
            // The new scene's first frame starts at once instead of waiting out the loop's tick
            // (up to a frame): building the scene has already made this frame late.
            _startNow = true;
        };
        _walker = new SceneWalker(_runtime);
        _platform.Focused = _focused;
        _platform.KeepScreenOn = _platform.KeepScreenOn; // SDL turns the screen saver off by default; follow the platform
        if (!_focused && _options.PauseWhenUnfocused) _runtime.NotifyPause(true);
        _clock.Start();
    }

    private void OnWindowKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (FromXna(e.Key, Keyboard.GetState().IsKeyDown(Keys.LeftShift) || Keyboard.GetState().IsKeyDown(Keys.RightShift)) is { } key)
            _input.PushKey(key);
    }

    /// <summary>The game's key for one of MonoGame's (when SDL's own events are not read).</summary>
    internal static EngineKey? FromXna(Keys k, bool shift) => k switch
    {
        Keys.Escape => EngineKey.Back,
        Keys.F11 => EngineKey.FullScreen,
        Keys.Space => EngineKey.Space,
        Keys.Enter => EngineKey.Enter,
        Keys.Tab => shift ? EngineKey.BackTab : EngineKey.Tab,
        Keys.Left => EngineKey.Left,
        Keys.Right => EngineKey.Right,
        Keys.Up => EngineKey.Up,
        Keys.Down => EngineKey.Down,
        Keys.H => EngineKey.Hint,
        Keys.P => EngineKey.Pause,
        >= Keys.A and <= Keys.Z => Enum.Parse<EngineKey>(k.ToString()),
        >= Keys.D0 and <= Keys.D9 => EngineKey.D0 + (k - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => EngineKey.NumPad0 + (k - Keys.NumPad0),
        >= Keys.F1 and <= Keys.F10 => EngineKey.F1 + (k - Keys.F1),
        Keys.F12 => EngineKey.F12,
        Keys.Back => EngineKey.Backspace,
        Keys.Delete => EngineKey.Delete,
        Keys.Insert => EngineKey.Insert,
        Keys.Home => EngineKey.Home,
        Keys.End => EngineKey.End,
        Keys.PageUp => EngineKey.PageUp,
        Keys.PageDown => EngineKey.PageDown,
        Keys.OemMinus => EngineKey.Minus,
        Keys.OemPlus => EngineKey.Equals,
        Keys.OemOpenBrackets => EngineKey.LeftBracket,
        Keys.OemCloseBrackets => EngineKey.RightBracket,
        Keys.OemSemicolon => EngineKey.Semicolon,
        Keys.OemQuotes => EngineKey.Apostrophe,
        Keys.OemComma => EngineKey.Comma,
        Keys.OemPeriod => EngineKey.Period,
        Keys.OemQuestion => EngineKey.Slash,
        Keys.OemPipe => EngineKey.Backslash,
        Keys.OemTilde => EngineKey.Grave,
        _ => null,
    };

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        _still.Invalidate();
        if (_applyingSize || _fullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _applyingSize = true;
        try
        {
            _windowedSize = new Point(b.Width, b.Height);
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally { _applyingSize = false; }
    }

    /// <summary>
    /// Full screen through SDL's desktop full-screen state, which asks the window manager for its
    /// full-screen state. With no window manager nobody grants that request, so the window itself
    /// covers the display, borderless at its corner. Leaving puts the window back at its earlier
    /// size and place.
    /// </summary>
    private void SetFullScreen(bool on)
    {
        if (_fullScreen == on) return;
        _still.Invalidate();
        _applyingSize = true;
        try
        {
            if (on)
            {
                var b = Window.ClientBounds;
                _windowedSize = new Point(b.Width, b.Height);
                _windowedPosition = Window.Position;
                var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _borderlessFullScreen = !X11WindowManager.Present();
                if (_borderlessFullScreen)
                {
                    Window.IsBorderless = true;
                    Window.Position = Point.Zero;
                }
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = !_borderlessFullScreen;
                _graphics.ApplyChanges();
                if (_borderlessFullScreen) Window.Position = Point.Zero;
            }
            else
            {
                _graphics.IsFullScreen = false;
                if (_borderlessFullScreen) Window.IsBorderless = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
                _graphics.ApplyChanges();
                PlaceClientAt(_windowedPosition);
            }
            _fullScreen = on;
            Log.Line(on ? "Full screen" : $"Windowed at {_windowedPosition.X},{_windowedPosition.Y} {_windowedSize.X}x{_windowedSize.Y}");
        }
        finally { _applyingSize = false; }
    }

    private void UpdatePlayArea()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _area = PlayArea.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>
    /// Puts the window's client area at <paramref name="at"/>. Asked before the window manager
    /// has framed the window, the frame's corner lands there instead and the client area sits
    /// lower by the title bar; so the place is asked for again once the frame is known (SDL then
    /// allows for it), for a couple of seconds at most.
    /// </summary>
    private void PlaceClientAt(Point at)
    {
        Window.Position = at;
        _placeTarget = at;
        _placeTries = 0;
        _placeUntil = double.NaN; // counted from the first frame drawn: the window shows only then
    }

    protected override void Update(GameTime gameTime)
    {
        // every tick, drawn or not: a stream that stopped is said in the log
        _audio?.Pump();
        // Everything else happens once per drawn frame, in Draw.
        if (_placeTarget is { } target && !_fullScreen && _framesDrawn > 0)
        {
            if (double.IsNaN(_placeUntil)) _placeUntil = _clock.Elapsed.TotalSeconds + 2.5;
            var at = Window.Position;
            if (at != target && _placeTries < 3)
            {
                _placeTries++;
                Log.Line($"Window placed at {at.X},{at.Y}; moving its client area to {target.X},{target.Y}");
                Window.Position = target;
                if (at != Window.Position) _placeUntil = _clock.Elapsed.TotalSeconds + 1.0;
            }
            else if (_clock.Elapsed.TotalSeconds > _placeUntil || (at == target && _placeTries > 0)) _placeTarget = null;
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        var rt = _runtime!;
        _present = true;
        if (_options.RaiseRequested?.Invoke() == true)
        {
            SdlWindow.Raise(Window.Handle);
            _still.Invalidate();
            Log.Line("Window raised");
        }
        if (_input.TakePictureLost()) _still.Invalidate();
        if (_icon is { IsCompleted: true } icon)
        {
            _icon = null;
            AppIcon.SetOnWindow(Window.Handle, _options.IconFile!, icon);
        }
        // Everything the thread allocated since the last frame began: the loop, input, the game and drawing.
        // Never in a scene's own first frame (the intro's frame is followed by the next scene's).
        if (_collectNextFrame && !_sceneLoaded)
        {
            // The frame after a scene's first: the old scene and the new one's decoded art are
            // garbage, and one compacting collection hands their pages back to the system (the
            // pause fits in this frame; the scene's own first frame is already out).
            _collectNextFrame = false;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.TrimSoon();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_frameStartBytes >= 0) DesktopHost.LastFrameAllocatedBytes = bytes - _frameStartBytes;
        _frameStartBytes = bytes;
        double now = _clock.Elapsed.TotalSeconds;
        // A film runs on the fixed frame time, so its frames are evenly spaced in game time.
        float dt = _lastFrameAt < 0 || _film != null ? FrameTime : _pacer.Step(Math.Clamp(now - _lastFrameAt, 0.0, 0.1));
        _lastFrameAt = now;

        UpdatePlayArea();
        rt.ScreenWidth = _area.Width;
        rt.ScreenHeight = _area.Height;

        var pp = GraphicsDevice.PresentationParameters;
        var client = Window.ClientBounds;
        var pointScale = new NVector2(
            client.Width > 0 ? (float)pp.BackBufferWidth / client.Width : 1f,
            client.Height > 0 ? (float)pp.BackBufferHeight / client.Height : 1f);
        if (!_sdlEvents)
        {
            var ms = Mouse.GetState();
            _input.Poll(ms.LeftButton == ButtonState.Pressed, new NVector2(ms.X, ms.Y) / pointScale);
            _input.PollWheel(ms.ScrollWheelValue);
        }
        PollGamePad(dt, client, pointScale);
        _frame.Clear();
        _input.Drain(_frame, _area, pointScale, new NVector2(pp.BackBufferWidth, pp.BackBufferHeight));
        _inputThisFrame = _frame.Any || _pad.MovedThisFrame;
        // Captures read the frame back, so it has to be drawn.
        bool shotDue = _options.ScreenshotFile != null && !_screenshotTaken && _framesDrawn + 1 >= ScreenshotMinFrames && now >= _options.ScreenshotAfter;
        if (shotDue || _film != null) _still.Invalidate();
        bool toggleFullScreen = _frame.KeysPressed.Contains(EngineKey.FullScreen);

        _drawWidth = pp.BackBufferWidth;
        _drawHeight = pp.BackBufferHeight;
        _drawNow = now;
        rt.RunFrame(dt, _frame, _drawScene);
        _framesDrawn++;
        _cursors?.Show(rt);

        if (shotDue)
        {
            _screenshotTaken = true;
            ExitCode = Screenshot.Save(GraphicsDevice, _options.ScreenshotFile!) ? 0 : 1;
            Exit();
        }
        if (_film != null)
        {
            if (DesktopHost.TakeFilmCue()) _film.StartAt(rt.Time);
            _film.AfterFrame(GraphicsDevice, rt.Time);
            if (_film.Done) Exit();
        }
        if (_options.QuitAfter > 0 && now >= _options.QuitAfter) Exit();
        if (_platform!.QuitRequested) Exit();
        if (DesktopHost.QuitSignal is { } signal && !_quitNotified)
        {
            Log.Line($"Quit on {signal}");
            Exit();
        }

        base.Draw(gameTime);
        if (toggleFullScreen) SetFullScreen(!_fullScreen);
    }

    /// <summary>The first game pad drives the pointer; the system cursor is moved along so it shows where.</summary>
    private void PollGamePad(float dt, Rectangle client, NVector2 pointScale)
    {
        GamePadState gp;
        try { gp = GamePad.GetState(PlayerIndex.One); }
        catch (Exception) { return; } // no pad support in this SDL: the mouse and keys still work
        var ms = Mouse.GetState();
        var state = new PadState(gp.IsConnected, new NVector2(gp.ThumbSticks.Left.X, gp.ThumbSticks.Left.Y),
            gp.Buttons.A == ButtonState.Pressed, gp.Buttons.B == ButtonState.Pressed, gp.Buttons.Start == ButtonState.Pressed);
        // The mouse state is in back-buffer pixels, SDL's events in window points.
        _pad.Update(state, dt, new NVector2(client.Width, client.Height), new NVector2(ms.X, ms.Y) / pointScale, _input);
        if (_pad.MovedThisFrame)
        {
            var at = _pad.Position * pointScale;
            Mouse.SetPosition((int)at.X, (int)at.Y);
        }
    }

    private void DrawScene()
    {
        bool loading = _sceneLoaded;
        _sceneLoaded = false;
        var before = GraphicsDevice.Metrics;
        try
        {
            _walker!.BuildDrawList(_drawList);
            if (loading) _still.Invalidate();
            bool changed = _still.Decide(_drawList, _runtime!.Camera, _drawWidth, _drawHeight, _inputThisFrame);
            int rasterised = _renderer!.Cache.Rasterised;
            // Pictures are made ready every frame: one that arrives for a still screen is a change too.
            _renderer.Prepare(_drawList, _runtime.Camera, _area, loading, _drawNow);
            DesktopHost.LastFrameRasterised = _renderer.Cache.Rasterised != rasterised;
            if (!changed && !DesktopHost.LastFrameRasterised)
            {
                _present = false;
                DesktopHost.LastDrawEnd = System.Diagnostics.Stopwatch.GetTimestamp();
                return;
            }
            // A scene's first frame is drawn whole anyway: straight onto the window, so the kept
            // picture's first use (some 25 ms under a software renderer) is never the frame the
            // player waits for; the next frame fills it, whole.
            if (_canvas is { } canvas && !loading)
            {
                canvas.Render(_drawList, _runtime.Camera, _area, _drawWidth, _drawHeight, _still);
                if (canvas.LastWhole)
                {
                    // Figures of a whole frame (the copy onto the window is one more call).
                    DesktopHost.LastFrameDrawCalls = (int)(GraphicsDevice.Metrics - before).DrawCount - 1;
                    DesktopHost.LastFrameQuads = _renderer.LastQuads;
                }
                DesktopHost.LastFramePixels = canvas.LastPixels;
            }
            else
            {
                _canvas?.Forget();
                _renderer.Render(_drawList, _runtime.Camera, _area, _drawWidth, _drawHeight);
                DesktopHost.LastFrameDrawCalls = (int)(GraphicsDevice.Metrics - before).DrawCount;
                DesktopHost.LastFrameQuads = _renderer.LastQuads;
                DesktopHost.LastFramePixels = (long)_drawWidth * _drawHeight;
            }
            DesktopHost.AtlasPages = _renderer.AtlasPages;
            DesktopHost.LastDrawEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            DesktopHost.FramesDrawn++;
            if (loading)
            {
                _logArtAfterPresent = true;
                _drawnScene = _runtime.ActiveSceneName;
                _collectNextFrame = true;
            }
        }
        catch (Exception ex)
        {
            _renderer?.Cache.LogOnce($"Drawing the frame failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    protected override void EndDraw()
    {
        if (_present)
        {
            base.EndDraw();
            if (_logArtAfterPresent)
            {
                _logArtAfterPresent = false;
                LogArtTiming();
            }
        }
        else DesktopHost.FramesSkipped++; // the last picture stays on screen
        // The wait comes after the frame, so the next one starts with the input that came meanwhile.
        long end = Stopwatch.GetTimestamp();
        if (_startNow)
        {
            _startNow = false;
            _tick.StartAt(end);
        }
        else TickClock.Sleep(_tick.Wait(end));
    }

    /// <summary>
    /// How long after the process started a scene's first frame was on screen (presented). The
    /// first frame with art is the first that shows a picture over most of the window, not the
    /// intro's flat colour.
    /// </summary>
    private void LogArtTiming()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        bool art = !_loggedFirstArt && _renderer!.LastFrameShowsPicture;
        Log.Line($"Scene {_drawnScene} drawn {ms:F0} ms after the process started" + (art ? " (first frame with art)" : ""));
        _loggedFirstArt |= art;
    }

    private void NotifyQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        _runtime?.NotifyQuit();
    }

    protected override void UnloadContent()
    {
        NotifyQuit();
        SdlBridge.Uninstall();
        _canvas?.Dispose();
        _renderer?.Dispose();
        _cursors?.Dispose();
        _audio?.Dispose();
        base.UnloadContent();
    }
}
