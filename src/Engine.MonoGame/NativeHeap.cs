using System.Runtime.InteropServices;

namespace TidyRooms.Engine.MonoGame;

/// <summary>
/// Hands freed native memory back to the system. Drawing a scene's art on many threads leaves
/// glibc's per-thread heaps holding pages nobody uses; once a scene is loaded they can go.
/// </summary>
internal static partial class NativeHeap
{
    private static int _busy;
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public static void TrimSoon()
    {
        if (_unavailable || Interlocked.Exchange(ref _busy, 1) == 1) return;
        Task.Run(() =>
        {
            try { MallocTrim(0); }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { _unavailable = true; } // not glibc
            finally { Volatile.Write(ref _busy, 0); }
        });
    }
}
