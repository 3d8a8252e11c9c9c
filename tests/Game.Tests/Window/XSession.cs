using System.Diagnostics;
using System.Text;

namespace TidyRooms.Game.Tests.Window;

/// <summary>
/// The real game on a private X display, played with xdotool like a person at a mouse, with
/// screenshots by ImageMagick's import. Waits follow the game's log lines, not the clock.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _xvfb;
    private readonly Process? _windowManager;
    private readonly Process _game;
    private readonly StringBuilder _log = new();
    private readonly string _display;

    public XSession(string workDir, params string[] gameArgs) : this(workDir, windowManager: false, gameArgs) { }

    /// <param name="windowManager">Also run openbox, a real window manager, before the game starts.</param>
    /// <param name="fixedSize">Open the window at 1280x720 unless the arguments give a size; false lets the game choose (and remember) it.</param>
    /// <param name="xResources">X resources to load (xrdb) before the game starts, e.g. "Xft.dpi: 192" for a desktop at 200 %.</param>
    public XSession(string workDir, bool windowManager, string[] gameArgs, string screen = "1280x720x24", bool fixedSize = true, string? xResources = null)
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import", "xwininfo" }.Concat(windowManager ? ["openbox"] : []))
            if (WindowRun.FindOnPath(tool) == null) throw new InvalidOperationException($"{tool} is missing: install xvfb xdotool imagemagick x11-utils openbox (see the README)");
        // The server picks a free display itself and writes its number on standard output: no
        // guessing among numbers that other sessions (or stale lock files) may hold.
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(10_000) || !int.TryParse(number.Result, out int n))
            throw new InvalidOperationException("Xvfb did not start");
        _display = ":" + n;
        // Drain the server's chatter: a full pipe would stall the X server, and the game with it.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();

        if (windowManager)
        {
            var wm = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, ArgumentList = { "--sm-disable" } };
            wm.Environment["DISPLAY"] = _display;
            wm.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "wm-config");
            _windowManager = Process.Start(wm)!;
            _windowManager.ErrorDataReceived += (_, _) => { };
            _windowManager.OutputDataReceived += (_, _) => { };
            _windowManager.BeginErrorReadLine();
            _windowManager.BeginOutputReadLine();
            // A window manager announces itself on the root window once it manages windows.
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!X("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                if (DateTime.UtcNow > end) throw new InvalidOperationException("openbox did not start");
                Thread.Sleep(50);
            }
        }

        if (xResources != null)
        {
            if (WindowRun.FindOnPath("xrdb") == null) throw new InvalidOperationException("xrdb is missing: install x11-xserver-utils (see the README)");
            var rdb = new ProcessStartInfo("xrdb") { UseShellExecute = false, RedirectStandardInput = true, ArgumentList = { "-merge", "-" } };
            rdb.Environment["DISPLAY"] = _display;
            using var p = Process.Start(rdb)!;
            p.StandardInput.Write(xResources + "\n");
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000) || p.ExitCode != 0) throw new InvalidOperationException("xrdb could not load the resources");
        }

        _workDir = workDir;
        _fixedSize = fixedSize;
        _game = Process.Start(GameStart(gameArgs))!;
        _game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
        _game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_log) _log.AppendLine(e.Data); };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
    }

    private readonly string _workDir;
    private readonly bool _fixedSize;

    public int GamePid => _game.Id;

    /// <summary>The game started on this display with this session's folders.</summary>
    private ProcessStartInfo GameStart(string[] gameArgs)
    {
        // Started from a background job, the tests ignore SIGINT and the game would inherit that;
        // env gives it the default handling a program run in a terminal has (and execs, keeping the pid).
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("--default-signal=INT,QUIT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(WindowRun.GameDll);
        // The waits below read the game's log lines, which the terminal only gets with --verbose.
        psi.ArgumentList.Add("--verbose");
        // The clicks below are in screen pixels of a window that fills the 1280x720 screen.
        if (_fixedSize && !gameArgs.Contains("--size")) { psi.ArgumentList.Add("--size"); psi.ArgumentList.Add("1280x720"); }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        WindowRun.PinEnglish(psi);
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(_workDir, "config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(_workDir, "state");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_workDir, "cache");
        return psi;
    }

    /// <summary>
    /// Runs the game once more on this display, with the same folders, until it ends by itself;
    /// its exit code (null when it was still running after <paramref name="seconds"/> and was
    /// killed), standard output and standard error.
    /// </summary>
    public (int? Code, string Output, string Errors) RunAnotherGame(double seconds, params string[] gameArgs)
    {
        using var p = Process.Start(GameStart(gameArgs))!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        int? code = null;
        if (p.WaitForExit(TimeSpan.FromSeconds(seconds))) { p.WaitForExit(); code = p.ExitCode; }
        else { p.Kill(true); p.WaitForExit(5000); }
        lock (output) lock (errors) return (code, output.ToString(), errors.ToString());
    }

    public string Log { get { lock (_log) return _log.ToString(); } }

    /// <summary>Waits until the log has a line containing <paramref name="text"/> (after <paramref name="after"/> lines).</summary>
    public int WaitFor(string text, double seconds = 20, int after = 0)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var lines = Log.Split('\n');
            for (int i = after; i < lines.Length; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal)) return i + 1;
            if (_game.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no log line \"{text}\" within {seconds} s; log so far:\n{Log}");
    }

    /// <summary>
    /// Tabs the focus ring onto <paramref name="name"/> (the game logs "Focus on NAME"); seeing
    /// <paramref name="enterOn"/> on the way, presses Enter there. Returns the log line after it.
    /// </summary>
    public int TabTo(string name, int after, string? enterOn = null, int tries = 30)
    {
        for (int i = 0; i < tries; i++)
        {
            KeyHeld("Tab");
            // A Tab while a pop-up is still opening is refused, as a click would be: press it again.
            try { after = WaitFor("Focus on ", 2, after); }
            catch (TimeoutException) { continue; }
            var line = Log.Split('\n')[after - 1];
            if (line.Contains("Focus on " + name, StringComparison.Ordinal)) return after;
            // A key can be missed by a busy game: the pop-up it opens is then not there, and the ring comes round again.
            if (enterOn != null && line.Contains("Focus on " + enterOn, StringComparison.Ordinal)) KeyHeld("Return");
        }
        throw new InvalidOperationException($"the ring never reached {name}:\n{Log}");
    }

    /// <summary>Runs an X client on this display and returns what it printed.</summary>
    public string X(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return output + err.Result;
    }

    /// <summary>The game window's place and size on the screen (its client area), or null while it has none.</summary>
    public (int X, int Y, int Width, int Height)? GameWindow()
    {
        var id = X("xdotool", "search", "--pid", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var w in id)
        {
            var info = X("xwininfo", "-id", w.Trim());
            if (!info.Contains("IsViewable", StringComparison.Ordinal)) continue;
            int Field(string name) => int.Parse(info.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal)).Split(':')[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
        }
        return null;
    }

    /// <summary>Asks the window manager to close the game's window, as its close button does.</summary>
    public void CloseThroughWindowManager()
    {
        if (WindowRun.FindOnPath("wmctrl") == null) throw new InvalidOperationException("wmctrl is missing: install it (see the README)");
        foreach (var w in X("xdotool", "search", "--pid", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (X("xwininfo", "-id", w.Trim()).Contains("IsViewable", StringComparison.Ordinal)) X("wmctrl", "-i", "-c", w.Trim());
    }

    public void Key(string key)
    {
        Xdo("key", key);
        Thread.Sleep(60);
    }

    /// <summary>
    /// A key held down for <paramref name="holdMs"/> (at least a frame, so a busy game cannot miss it),
    /// or left down when <paramref name="holdMs"/> is null.
    /// </summary>
    public void KeyHeld(string key, int? holdMs = 50)
    {
        Xdo("keydown", key);
        if (holdMs is not { } ms) return;
        Thread.Sleep(ms);
        Xdo("keyup", key);
    }

    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    public void Click(int x, int y)
    {
        Xdo("mousemove", x.ToString(), y.ToString()); Thread.Sleep(60);
        Xdo("mousedown", "1"); Thread.Sleep(90);
        Xdo("mouseup", "1"); Thread.Sleep(60);
    }

    /// <summary>
    /// Clicks, and clicks again every so often, until the log shows <paramref name="text"/>, as a
    /// person does when a screen is still busy; returns the line count after the match.
    /// </summary>
    public int ClickUntil(int x, int y, string text, int after, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Click(x, y);
            try { return WaitFor(text, 0.8, after); }
            catch (TimeoutException) when (DateTime.UtcNow < end) { }
        }
    }

    /// <summary>Moves the mouse in small steps with no button held.</summary>
    public void Move(int x1, int y1, int x2, int y2, double seconds = 0.5)
    {
        int k = Math.Max(2, (int)(seconds / 0.03));
        for (int i = 1; i <= k; i++)
        {
            Xdo("mousemove", (x1 + (x2 - x1) * i / k).ToString(), (y1 + (y2 - y1) * i / k).ToString());
            Thread.Sleep((int)(seconds * 1000 / k));
        }
    }

    public void Drag(int x1, int y1, int x2, int y2, double seconds = 0.7)
    {
        Xdo("mousemove", x1.ToString(), y1.ToString()); Thread.Sleep(60);
        Xdo("mousedown", "1"); Thread.Sleep(100);
        int k = Math.Max(2, (int)(seconds / 0.03));
        for (int i = 1; i <= k; i++)
        {
            Xdo("mousemove", (x1 + (x2 - x1) * i / k).ToString(), (y1 + (y2 - y1) * i / k).ToString());
            Thread.Sleep((int)(seconds * 1000 / k));
        }
        Thread.Sleep(100);
        Xdo("mouseup", "1");
    }

    /// <summary>Sends a signal (TERM, INT, HUP ...) to the game, as a logout or Ctrl+C would.</summary>
    public void Signal(string name)
    {
        using var p = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-s", name, _game.Id.ToString() } })!;
        p.WaitForExit(5000);
    }

    /// <summary>The game's exit code once it has quit; null when it is still running after <paramref name="seconds"/>.</summary>
    public int? WaitForExit(double seconds)
    {
        if (!_game.WaitForExit(TimeSpan.FromSeconds(seconds))) return null;
        _game.WaitForExit(); // the output's last lines
        return _game.ExitCode;
    }

    public void Shot(string file)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, ArgumentList = { "-window", "root", file } };
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(10000);
    }

    private readonly List<Process> _clients = [];

    /// <summary>Starts another X client on this display (another window to switch to); it ends with the session.</summary>
    public Process Open(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        _clients.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var c in _clients)
        {
            try { if (!c.HasExited) { c.Kill(true); c.WaitForExit(5000); } } catch (InvalidOperationException) { }
            c.Dispose();
        }
        try { if (!_game.HasExited) { _game.Kill(true); _game.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { if (_windowManager is { HasExited: false }) { _windowManager.Kill(true); _windowManager.WaitForExit(5000); } } catch (InvalidOperationException) { }
        _windowManager?.Dispose();
        // Asked to end, the X server removes its lock and socket; killed, it would leave them behind.
        try
        {
            if (!_xvfb.HasExited)
            {
                using (var term = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-s", "TERM", _xvfb.Id.ToString() } })) term?.WaitForExit(2000);
                if (!_xvfb.WaitForExit(3000)) { _xvfb.Kill(true); _xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        _game.Dispose();
        _xvfb.Dispose();
        // A killed server leaves its lock and socket behind, and sixty of them use up every display.
        var n = _display[1..];
        foreach (var f in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
