using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TidyRooms.Engine.MonoGame.Audio;

/// <summary>
/// ALSA prints every failed step of opening a device to the terminal ("ALSA lib confmisc.c ...",
/// eight lines on a machine without a sound card). Its error handler is replaced by one that
/// keeps them out of the terminal; the one line that matters (the game runs silent) is ours.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _installed;
    private static int _count;

    /// <summary>How many messages ALSA has handed over since the handler was installed.</summary>
    public static int Swallowed => Volatile.Read(ref _count);

    /// <summary>Installs the handler once; false where there is no ALSA (not Linux, or no libasound).</summary>
    public static bool Install()
    {
        if (_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        // The same soname OpenAL opens, so the handler is set on the library it will use.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        // ALSA keeps the library loaded for as long as the handler may be called: never freed.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&OnError);
        _installed = true;
        return true;
    }

    // The handler is variadic in C; the fixed arguments come first in the same registers, and the
    // rest (the format's values) are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(byte* file, int line, byte* function, int err, byte* fmt) =>
        Interlocked.Increment(ref _count);
}
