using System.Runtime.InteropServices;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// glFlush, the renderer's name and its size limits straight from the system's OpenGL library (Raylib
/// exposes none of them); each does nothing where the library or the functions cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private const int GlRenderer = 0x1F01;
    private const int GlMaxTextureSize = 0x0D33, GlMaxViewportDims = 0x0D3A;
    private static delegate* unmanaged<void> _flush;
    private static delegate* unmanaged<int, byte*> _getString;
    private static delegate* unmanaged<int, int*, void> _getIntegers;
    private static bool _loaded;
    private static nint _library;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return;
        _library = handle;
        if (NativeLibrary.TryGetExport(handle, "glFlush", out var f)) _flush = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(handle, "glGetString", out var g)) _getString = (delegate* unmanaged<int, byte*>)g;
        if (NativeLibrary.TryGetExport(handle, "glGetIntegerv", out var i)) _getIntegers = (delegate* unmanaged<int, int*, void>)i;
    }

    /// <summary>Another function of the system's OpenGL library by name, or 0 where it is not there.</summary>
    public static nint Function(string name)
    {
        Load();
        return _library != 0 && NativeLibrary.TryGetExport(_library, name, out var f) ? f : 0;
    }

    /// <summary>The largest square the current context can draw into (texture and viewport), or 0 when unknown.</summary>
    public static int MaxDrawableSize()
    {
        Load();
        if (_getIntegers == null) return 0;
        int texture = 0;
        int* viewport = stackalloc int[2];
        _getIntegers(GlMaxTextureSize, &texture);
        _getIntegers(GlMaxViewportDims, viewport);
        int max = texture;
        if (viewport[0] > 0) max = max > 0 ? Math.Min(max, viewport[0]) : viewport[0];
        if (viewport[1] > 0) max = Math.Min(max, viewport[1]);
        return Math.Max(max, 0);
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
