using System.Runtime.InteropServices;
using TidyRooms.Engine.Audio;
using TidyRooms.Engine.MonoGame.Input;
using TidyRooms.Engine.Platform;

namespace TidyRooms.Engine.MonoGame;

public sealed class DesktopHostOptions
{
    /// <summary>A window size asked for; null for the remembered one or two thirds of the display.</summary>
    public int? Width { get; set; }
    public int? Height { get; set; }
    /// <summary>The window's place and state from the last run; used again when it still fits a display.</summary>
    public WindowPlacement? Placement { get; set; }
    /// <summary>Told the window's place and state as the window closes.</summary>
    public Action<WindowPlacement>? PlacementChanged { get; set; }
    /// <summary>An SVG drawing for the window's icon.</summary>
    public string? IconFile { get; set; }
    public string Title { get; set; } = "TidyRooms";
    public bool FullScreen { get; set; }
    /// <summary>Capture the window to this PNG and quit…</summary>
    public string? ScreenshotFile { get; set; }
    /// <summary>…after this many seconds (and at least a few drawn frames).</summary>
    public double ScreenshotAfter { get; set; } = 3;
    /// <summary>Save a frame every 0.05 s of game time into this folder, from <see cref="FilmFrom"/> (or a SIGUSR1, if that comes first) for <see cref="FilmLength"/> seconds, then quit.</summary>
    public string? FilmDirectory { get; set; }
    public double FilmFrom { get; set; }
    public double FilmLength { get; set; }
    /// <summary>More than 0: quit after this many seconds (for scripts).</summary>
    public double QuitAfter { get; set; }
    /// <summary>Pause the game while the window is without focus (false keeps it playing, for scripts).</summary>
    public bool PauseWhenUnfocused { get; set; } = true;
    /// <summary>Asked every frame: true when something outside (a second start) wants the window at the front.</summary>
    public Func<bool>? RaiseRequested { get; set; }
    /// <summary>Where rasterised art is kept between runs; null for $XDG_CACHE_HOME/tidyrooms, "" for no disk cache.</summary>
    public string? ArtCacheDirectory { get; set; }
    /// <summary>
    /// Art the first scenes will draw, with the scale each is drawn at for a play area of the
    /// given height in pixels: drawn into the disk cache while the window opens.
    /// </summary>
    public Func<int, IEnumerable<(Engine.Rendering.Sprite Sprite, float Scale)>>? EarlyArt { get; set; }
}

/// <summary>What the window gives the game to build its runtime with.</summary>
public sealed class DesktopServices
{
    internal DesktopServices(IAudioOutput audio, IPlatform platform)
    {
        Audio = audio;
        Platform = platform;
    }

    public IAudioOutput Audio { get; }
    public IPlatform Platform { get; }
}

public static class DesktopHost
{
    /// <summary>Draw calls of the last drawn frame, as the graphics device counted them.</summary>
    public static int LastFrameDrawCalls { get; internal set; }
    /// <summary>Quads of the last drawn frame.</summary>
    public static int LastFrameQuads { get; internal set; }
    /// <summary>Atlas pages in use after the last drawn frame.</summary>
    public static int AtlasPages { get; internal set; }
    /// <summary>Managed bytes the main thread allocated during the last whole frame (loop, input, game, drawing).</summary>
    public static long LastFrameAllocatedBytes { get; internal set; }
    /// <summary>True when the last frame rasterised something new (a sprite upload or a label redraw).</summary>
    public static bool LastFrameRasterised { get; internal set; }
    /// <summary><see cref="System.Diagnostics.Stopwatch"/> timestamp of the end of the last frame's drawing (or of its deciding to draw nothing).</summary>
    public static long LastDrawEnd { get; internal set; }
    /// <summary>Window pixels the last drawn frame drew again (the rest it kept from the frame before).</summary>
    public static long LastFramePixels { get; internal set; }
    /// <summary>Frames drawn and presented, and frames skipped because the picture had not changed.</summary>
    public static long FramesDrawn { get; internal set; }
    public static long FramesSkipped { get; internal set; }

    private static volatile string? _quitSignal;
    /// <summary>The termination signal received, if any; the loop quits cleanly on it.</summary>
    public static string? QuitSignal => _quitSignal;

    private static volatile bool _filmCue;
    /// <summary>SIGUSR1 came while filming: the film starts now. Read once.</summary>
    internal static bool TakeFilmCue()
    {
        if (!_filmCue) return false;
        _filmCue = false;
        return true;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // not the runtime's default ending: the game saves and exits 0
        _quitSignal = context.Signal.ToString();
    }

    /// <summary>
    /// Gets the SVG drawing code compiled and the fonts found on background threads; call it first
    /// thing in Main so it overlaps opening the window.
    /// </summary>
    public static void WarmUp()
    {
        Rendering.SvgRasterizer.WarmUp();
        // Finding the fonts (fontconfig) takes a while the first time; the first label need not wait for it.
        Task.Run(() =>
        {
            Rendering.TextRasterizer.Typeface(false);
            Rendering.TextRasterizer.Typeface(true);
        });
    }

    /// <summary>
    /// Opens the window, creates the runtime through <paramref name="create"/> (the game registers
    /// its scenes and loads its first one there), runs the loop and returns the exit code.
    /// </summary>
    public static int Run(DesktopHostOptions options, Func<DesktopServices, Runtime> create)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(create);
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is null or ""
            && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
            Log.Warn("No DISPLAY is set: SDL draws offscreen at a size of its own; run under xvfb-run for a real window");
        // SDL would turn SIGINT and SIGTERM into a quit event of its own and leave SIGHUP deadly;
        // all three take one road instead: the loop sees the signal and quits as the window's close does.
        SdlBridge.SetHint("SDL_NO_SIGNAL_HANDLERS", "1");
        var signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToList();
        // A script that films a moment it cannot time in advance says when with SIGUSR1.
        if (options.FilmDirectory != null && OperatingSystem.IsLinux())
            signals.Add(PosixSignalRegistration.Create((PosixSignal)10, c => { c.Cancel = true; _filmCue = true; }));
        try
        {
            using var game = new HostGame(options, create);
            game.Run();
            return game.ExitCode;
        }
        catch (Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException ex)
        {
            Log.Error($"The window could not be opened: no usable OpenGL device ({ex.Message})");
            return 2;
        }
        finally
        {
            foreach (var r in signals) r.Dispose();
        }
    }
}
