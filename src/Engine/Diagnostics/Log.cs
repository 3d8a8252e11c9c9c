namespace TidyRooms.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Diagnostic lines. The log file gets every line with a timestamp in front; the terminal gets
/// warnings and errors only, or every line when <see cref="Verbose"/> is set. The text of a line
/// is never changed, so a diagnostic line reads the same wherever it goes.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Test hook: sees every line.</summary>
    public static event Action<string>? LineWritten;
    /// <summary>Test hook: sees every line with its level.</summary>
    public static event Action<LogLevel, string>? Written;
    public static bool ToStandardError { get; set; } = true;
    /// <summary>Every line to the terminal, not only warnings and errors.</summary>
    public static bool Verbose { get; set; }
    /// <summary>Where the terminal's lines go (standard error unless a test says otherwise).</summary>
    public static TextWriter Terminal { get; set; } = Console.Error;

    /// <summary>A plain diagnostic line: the log file, and the terminal only when verbose.</summary>
    public static void Line(string text) => Write(LogLevel.Info, text);
    /// <summary>Something went wrong and the game carries on.</summary>
    public static void Warn(string text) => Write(LogLevel.Warning, text);
    /// <summary>Something failed that should not have.</summary>
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Set by tests: a warning or an error then also throws, at the place that went wrong, unless
    /// the test said it expects that line. A game run only logs it and carries on.
    /// </summary>
    public static bool ThrowOnWarning { get; set; }

    private static readonly AsyncLocal<List<string>?> Expected = new();

    /// <summary>Warnings and errors containing <paramref name="text"/> are expected in this flow (not thrown) until disposed.</summary>
    public static IDisposable ExpectWarning(string text)
    {
        var list = Expected.Value ??= [];
        lock (list) list.Add(text);
        return new ExpectScope(list, text);
    }

    private static bool IsExpected(string text)
    {
        var list = Expected.Value;
        if (list == null) return false;
        lock (list)
            foreach (var e in list)
                if (text.Contains(e, StringComparison.Ordinal)) return true;
        return false;
    }

    private sealed class ExpectScope(List<string> list, string text) : IDisposable
    {
        public void Dispose() { lock (list) list.Remove(text); }
    }

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            if (ToStandardError && (Verbose || level != LogLevel.Info))
                try { Terminal.WriteLine(text); } catch (IOException) { }
            if (_file != null)
                try { _file.WriteLine(Stamp(level, text)); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { _file = null; }
        }
        LineWritten?.Invoke(text);
        Written?.Invoke(level, text);
        if (level != LogLevel.Info && ThrowOnWarning && !IsExpected(text)) throw new WiringException(text);
    }

    private static string Stamp(LogLevel level, string text) =>
        DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture)
        + level switch { LogLevel.Warning => " warning: ", LogLevel.Error => " error: ", _ => " " } + text;

    /// <summary>The log file in use, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Also writes lines to this file (its folder is created). The file of the run before is kept
    /// beside it as NAME.1, so the trace of a crash survives the next start. Failures leave
    /// logging to the terminal only.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = null;
                if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
                _file = new StreamWriter(path, append: false) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                FilePath = null;
                try { Terminal.WriteLine($"Log file {path} could not be opened: {ex.Message}"); } catch (IOException) { }
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    /// <summary>
    /// Writes every exception nobody caught to the log (and so the file) before the process ends.
    /// </summary>
    public static void WriteUnhandledExceptions()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Crash(e.ExceptionObject);
    }

    /// <summary>The crash report of one uncaught exception.</summary>
    public static void Crash(object exception)
    {
        Error($"Unhandled exception, the game stops: {exception}");
        CloseFile();
    }

    /// <summary>Collects lines while the returned scope lives (for tests).</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = [];
    internal LogCapture() { Log.LineWritten += OnLine; }
    private void OnLine(string l) { lock (_lines) _lines.Add(l); }
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    public void Dispose() => Log.LineWritten -= OnLine;
}

/// <summary>A warning or error line turned into a failure (tests only).</summary>
public sealed class WiringException(string message) : Exception(message);
