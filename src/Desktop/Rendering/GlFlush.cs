using System.Runtime.InteropServices;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// glFlush and the renderer's name straight from the system's OpenGL library (Raylib exposes neither);
/// both do nothing where the library or the functions cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private const int GlRenderer = 0x1F01;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<int, byte*> _getString;
    private static bool _loaded;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return;
        if (NativeLibrary.TryGetExport(handle, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(handle, "glGetString", out var g)) _getString = (delegate* unmanaged<int, byte*>)g;
    }

    /// <summary>The current context's renderer ("llvmpipe (LLVM 19.1.7, 256 bits)", a GPU's name), or "" when unknown.</summary>
    public static string RendererName()
    {
        Load();
        if (_getString == null) return "";
        byte* s = _getString(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>Whether the context draws on the processor (Mesa's llvmpipe or softpipe, SwiftShader).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    public static void Now()
    {
        Load();
        if (_flush != null) _flush();
    }
}
