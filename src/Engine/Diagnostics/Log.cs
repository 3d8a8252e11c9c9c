namespace TidyRooms.Engine;

/// <summary>Plain diagnostic lines, without levels: to standard error, a log file and any listeners.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Test hook: sees every line.</summary>
    public static event Action<string>? LineWritten;
    public static bool ToStandardError { get; set; } = true;

    public static void Line(string text)
    {
        lock (Gate)
        {
            if (ToStandardError) Console.Error.WriteLine(text);
            try { _file?.WriteLine(text); } catch (IOException) { _file = null; }
        }
        LineWritten?.Invoke(text);
    }

    /// <summary>Also writes lines to this file (its folder is created); failures leave logging to stderr only.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                _file?.Dispose();
                _file = new StreamWriter(path, append: false) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"Log file {path} could not be opened: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
