using System.Net.Sockets;
using System.Text;
using Microsoft.Win32.SafeHandles;
using TidyRooms.Engine;
using TidyRooms.Engine.Platform;

namespace TidyRooms.Platform;

/// <summary>
/// One game per settings file: two windows on one profile each kept their own copy and the last
/// to save overwrote the other's progress. The running game holds an exclusive advisory lock on
/// a file beside the settings file (the kernel drops it when the process ends, so a crash never
/// leaves a stale lock) and listens for a second start asking it to come to the front.
/// </summary>
public sealed class SingleGame : IDisposable
{
    /// <summary>What a second start prints before it ends.</summary>
    public const string AlreadyRunningLine = "TidyRooms is already running with this settings file";

    private const string RaiseWord = "raise\n";

    private readonly SafeFileHandle? _lock;
    private readonly FileStream? _windowsLock;
    private Socket? _listener;
    private int _raiseWanted;

    public enum Outcome { Ours, HeldByAnother, NoLock }

    public Outcome Result { get; }
    /// <summary>Why there is no lock, for the log.</summary>
    public string? Problem { get; }
    public string LockFile { get; }

    private SingleGame(string lockFile, Outcome result, string? problem, SafeFileHandle? handle, FileStream? windowsLock)
    {
        LockFile = lockFile;
        Result = result;
        Problem = problem;
        _lock = handle;
        _windowsLock = windowsLock;
    }

    public static string LockFileFor(string settingsPath) => Path.GetFullPath(settingsPath) + ".lock";

    /// <summary>Takes the lock for <paramref name="settingsPath"/>, or finds that another game holds it.</summary>
    public static SingleGame Claim(string settingsPath)
    {
        var lockFile = LockFileFor(settingsPath);
        try { Directory.CreateDirectory(Path.GetDirectoryName(lockFile)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SingleGame(lockFile, Outcome.NoLock, ex.Message, null, null);
        }
        if (UnixFile.Available)
        {
            var r = UnixFile.TryLock(lockFile, out var handle, out var problem);
            var game = new SingleGame(lockFile, r switch
            {
                UnixFile.LockResult.Taken => Outcome.Ours,
                UnixFile.LockResult.HeldElsewhere => Outcome.HeldByAnother,
                _ => Outcome.NoLock,
            }, problem, handle, null);
            if (game.Result == Outcome.Ours) game.Listen();
            return game;
        }
        // Elsewhere an exclusive open is the lock, and it too ends with the process.
        try
        {
            var fs = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new SingleGame(lockFile, Outcome.Ours, null, null, fs);
        }
        catch (IOException ex) when (File.Exists(lockFile) && ex is not FileNotFoundException and not DirectoryNotFoundException)
        {
            return new SingleGame(lockFile, Outcome.HeldByAnother, ex.Message, null, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new SingleGame(lockFile, Outcome.NoLock, ex.Message, null, null);
        }
    }

    /// <summary>True once each time a second start has asked for the window to come to the front.</summary>
    public bool TakeRaiseRequest() => Interlocked.Exchange(ref _raiseWanted, 0) == 1;

    /// <summary>The socket the running game listens on: in the abstract namespace, named by the lock file, so no file is made for it.</summary>
    private static UnixDomainSocketEndPoint EndPoint(string lockFile)
    {
        // Not a secret, only a name: a non-cryptographic hash keeps OpenSSL (some 15 ms and 4 MB) out of the start.
        var hash = Convert.ToHexStringLower(System.IO.Hashing.XxHash128.Hash(Encoding.UTF8.GetBytes(lockFile)));
        return new UnixDomainSocketEndPoint("\0tidyrooms-" + hash);
    }

    private void Listen()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(EndPoint(LockFile));
            s.Listen(4);
            _listener = s;
        }
        catch (SocketException ex)
        {
            Log.Line($"A second start cannot ask this window to the front: {ex.Message}");
            return;
        }
        new Thread(Serve) { IsBackground = true, Name = "Second start listener" }.Start();
    }

    private void Serve()
    {
        var buffer = new byte[16];
        while (_listener is { } l)
        {
            try
            {
                using var c = l.Accept();
                c.ReceiveTimeout = 1000;
                int n = 0, got;
                while (n < RaiseWord.Length && (got = c.Receive(buffer, n, buffer.Length - n, SocketFlags.None)) > 0) n += got;
                if (Encoding.ASCII.GetString(buffer, 0, n) == RaiseWord)
                {
                    Interlocked.Exchange(ref _raiseWanted, 1);
                    Log.Line("Another start with this settings file: the window is asked to the front");
                }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    /// <summary>Asks the game that holds the lock to bring its window to the front; false when it could not be reached.</summary>
    public static bool AskToRaise(string settingsPath)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { SendTimeout = 1000 };
            var connect = s.ConnectAsync(EndPoint(LockFileFor(settingsPath)));
            if (!connect.Wait(2000)) return false;
            s.Send(Encoding.ASCII.GetBytes(RaiseWord));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        var l = Interlocked.Exchange(ref _listener, null);
        l?.Dispose();
        _lock?.Dispose();
        _windowsLock?.Dispose();
    }
}
