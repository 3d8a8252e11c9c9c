using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TidyRooms.Engine.MonoGame.Input;

/// <summary>
/// The few SDL2 calls MonoGame does not expose, made on the very library MonoGame loaded. An
/// event watch sees every event as SDL queues it, so a click whose press and release fall
/// between two frames is not lost the way a once-a-frame poll would lose it.
/// </summary>
internal static unsafe class SdlBridge
{
    private static IntPtr _lib;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _addWatch;
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delWatch;
    private static delegate* unmanaged[Cdecl]<void> _enableSaver;
    private static delegate* unmanaged[Cdecl]<void> _disableSaver;
    private static InputCollector? _sink;

    private static bool Load()
    {
        if (_lib != IntPtr.Zero) return true;
        // MonoGame keeps its handle in the internal class Sdl; fall back to loading by name.
        var field = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl")?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        if (field?.GetValue(null) is IntPtr h && h != IntPtr.Zero) _lib = h;
        else
        {
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2" })
                if (NativeLibrary.TryLoad(name, typeof(SdlBridge).Assembly, null, out h)) { _lib = h; break; }
        }
        if (_lib == IntPtr.Zero) return false;
        _addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_AddEventWatch");
        _delWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)Export("SDL_DelEventWatch");
        _enableSaver = (delegate* unmanaged[Cdecl]<void>)Export("SDL_EnableScreenSaver");
        _disableSaver = (delegate* unmanaged[Cdecl]<void>)Export("SDL_DisableScreenSaver");
        return true;
    }

    private static IntPtr Export(string name) => NativeLibrary.TryGetExport(_lib, name, out var p) ? p : IntPtr.Zero;

    /// <summary>Any SDL function by name, or zero when SDL (or the function) is not there.</summary>
    public static IntPtr ExportOf(string name) => Load() ? Export(name) : IntPtr.Zero;

    /// <summary>Starts feeding SDL's events to the collector; false when SDL's watch is not available.</summary>
    public static bool Install(InputCollector sink)
    {
        if (!Load() || _addWatch == null) return false;
        _sink = sink;
        _addWatch(&OnEvent, IntPtr.Zero);
        return true;
    }

    public static void Uninstall()
    {
        if (_sink == null) return;
        if (_delWatch != null) _delWatch(&OnEvent, IntPtr.Zero);
        _sink = null;
    }

    /// <summary>Sets an SDL hint; before SDL starts for the hints SDL reads at start-up. False when SDL is not there.</summary>
    public static bool SetHint(string name, string value)
    {
        if (!Load()) return false;
        var f = (delegate* unmanaged[Cdecl]<byte*, byte*, int>)Export("SDL_SetHint");
        if (f == null) return false;
        var n = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        var v = System.Text.Encoding.UTF8.GetBytes(value + "\0");
        fixed (byte* pn = n, pv = v) return f(pn, pv) != 0;
    }

    /// <summary>Lets the screen saver run (or not). False when SDL is not there.</summary>
    public static bool SetScreenSaver(bool allowed)
    {
        if (!Load()) return false;
        var f = allowed ? _enableSaver : _disableSaver;
        if (f == null) return false;
        f();
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        // Nothing may escape into native code.
        try
        {
            var sink = _sink;
            if (sink == null || sdlEvent == IntPtr.Zero) return 1;
            var ev = new ReadOnlySpan<byte>((void*)sdlEvent, SdlEvents.EventSize);
            if (SdlEvents.TryTranslate(ev, out var input)) sink.Push(input);
            else if (SdlEvents.ChangesPicture(ev)) sink.PictureLost();
        }
        catch (Exception) { }
        return 1;
    }
}
