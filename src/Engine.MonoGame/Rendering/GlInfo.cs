using System.Runtime.InteropServices;
using TidyRooms.Engine.MonoGame.Input;

namespace TidyRooms.Engine.MonoGame.Rendering;

/// <summary>What draws the window: the OpenGL renderer's name, asked through SDL of the current context.</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>GL_RENDERER of the current context, or "" when it cannot be asked.</summary>
    public static string Renderer()
    {
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)SdlBridge.ExportOf("SDL_GL_GetProcAddress");
        if (getProc == null) return "";
        fixed (byte* name = "glGetString\0"u8)
        {
            var getString = (delegate* unmanaged[Cdecl]<uint, byte*>)getProc(name);
            if (getString == null) return "";
            var text = getString(GlRenderer);
            return text == null ? "" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        }
    }

    /// <summary>True for renderers that draw on the CPU, where every pixel drawn costs the machine.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Apple Software", StringComparison.OrdinalIgnoreCase);
}
