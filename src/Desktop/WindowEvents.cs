using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Mainline.Engine;

namespace Mainline.Desktop;

/// <summary>
/// Presses as the window system reports them, one by one. Raylib keeps only where each mouse button
/// stands after a whole batch of window events, so a press and its release that arrive in the same
/// batch — a synthetic click, a remote desktop, an accessibility tool, a quick touchpad tap — leave
/// no trace in it. The GLFW inside the Raylib library calls a mouse-button callback for every event:
/// ours goes in front of Raylib's, counts the presses and hands every event on unchanged.
/// </summary>
public static unsafe class WindowEvents
{
    private const int GlfwPress = 1;

    private static readonly PressCounter s_presses = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;

    /// <summary>True once our callback sits in front of Raylib's.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Presses counted for this window since the last frame.</summary>
    public static PressCounter Presses => s_presses;

    /// <summary>
    /// Puts the callback in place; call once after the window opened. Returns why it could not (the
    /// input then falls back to Raylib's per-frame edges, which can miss such quick clicks).
    /// </summary>
    public static string? TryInstall(nint glfwWindow)
    {
        if (Installed) return null;
        if (glfwWindow == 0) return "no window";
        if (!OperatingSystem.IsLinux()) return "only wired for the Linux build of the window library";
        try
        {
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                LinkedFunctions.Find("glfwSetMouseButtonCallback");
            if (setCallback == null) return "the window library does not name its GLFW functions";
            s_raylibCallback = setCallback(glfwWindow, &OnMouseButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return e.Message;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress) s_presses.Press(button);
        var next = s_raylibCallback;
        if (next != null) next(window, button, action, mods);
    }

    /// <summary>
    /// Presses per mouse button between two frames. Written from the window system's callback and read
    /// by the frame, both on the main thread (events are only pumped inside the frame's present).
    /// </summary>
    public sealed class PressCounter
    {
        private readonly int[] _counts = new int[3];

        public void Press(int button)
        {
            if ((uint)button < (uint)_counts.Length) _counts[button]++;
        }

        /// <summary>Presses of <paramref name="button"/> since the last call, and starts counting afresh.</summary>
        public int Take(MouseButton button)
        {
            int n = _counts[(int)button];
            _counts[(int)button] = 0;
            return n;
        }
    }
}

/// <summary>
/// Functions linked inside the Raylib library but not exported by it (its own GLFW), found through the
/// library file's symbol table and checked against the code loaded in memory before use.
/// </summary>
internal static class LinkedFunctions
{
    private const string Anchor = "InitWindow"; // exported: gives where the library was loaded

    /// <summary>The address of a function in the loaded library, or 0 when its file carries no such symbol.</summary>
    public static nint Find(string name)
    {
        string path = LoadedLibraryPath() ?? throw new DllNotFoundException("the window library is not loaded");
        var elf = ElfSymbols.Read(File.ReadAllBytes(path));
        if (elf.Find(Anchor) is not { } anchor || elf.Find(name) is not { } wanted) return 0;
        var handle = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint loadedAnchor = NativeLibrary.GetExport(handle, Anchor);
        nint bias = loadedAnchor - (nint)anchor.Address;
        nint address = bias + (nint)wanted.Address;
        // The file on disk must be the one in memory: its code bytes have to match.
        if (!elf.CodeMatches(anchor, loadedAnchor) || !elf.CodeMatches(wanted, address))
            throw new InvalidDataException("the window library in memory differs from its file");
        return address;
    }

    private static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith("libraylib", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>The function symbols of a 64-bit little-endian ELF shared library.</summary>
internal sealed class ElfSymbols
{
    public readonly record struct Symbol(ulong Address, ulong Size);

    private readonly byte[] _file;
    private readonly Dictionary<string, Symbol> _functions = new(StringComparer.Ordinal);
    private readonly List<(ulong Address, ulong Size, ulong Offset)> _loaded = new();

    private ElfSymbols(byte[] file) => _file = file;

    public Symbol? Find(string name) => _functions.TryGetValue(name, out var s) ? s : null;

    public static ElfSymbols Read(byte[] file)
    {
        var e = new ElfSymbols(file);
        var span = file.AsSpan();
        ReadOnlySpan<byte> magic = [0x7F, (byte)'E', (byte)'L', (byte)'F'];
        const byte bits64 = 2, littleEndian = 1;
        if (span.Length < 64 || !span[..4].SequenceEqual(magic) || span[4] != bits64 || span[5] != littleEndian)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shnum * shentsize) > (ulong)span.Length) throw new InvalidDataException("damaged section table");
        for (int i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)shoff + i * shentsize, 64);
            uint type = U32(sh, 4);
            ulong flags = U64(sh, 8), addr = U64(sh, 0x10), offset = U64(sh, 0x18), size = U64(sh, 0x20);
            const uint progbits = 1, symtab = 2;
            const ulong alloc = 2;
            if (type == progbits && (flags & alloc) != 0) e._loaded.Add((addr, size, offset));
            if (type != symtab) continue;
            var strtab = span.Slice((int)shoff + (int)U32(sh, 0x28) * shentsize, 64);
            ulong strOffset = U64(strtab, 0x18), strSize = U64(strtab, 0x20);
            ulong entsize = U64(sh, 0x38);
            if (entsize < 24 || offset + size > (ulong)span.Length || strOffset + strSize > (ulong)span.Length) throw new InvalidDataException("damaged symbol table");
            var strings = span.Slice((int)strOffset, (int)strSize);
            for (ulong p = offset; p + 24 <= offset + size; p += entsize)
            {
                var sym = span.Slice((int)p, 24);
                const int func = 2;
                if ((sym[4] & 0xF) != func || U64(sym, 8) == 0) continue;
                int nameStart = (int)U32(sym, 0);
                if (nameStart >= strings.Length) continue;
                int nameLength = strings[nameStart..].IndexOf((byte)0);
                if (nameLength <= 0) continue;
                e._functions.TryAdd(Encoding.ASCII.GetString(strings.Slice(nameStart, nameLength)), new Symbol(U64(sym, 8), U64(sym, 16)));
            }
        }
        return e;
    }

    /// <summary>Whether the first bytes of <paramref name="symbol"/>'s code equal those at <paramref name="loaded"/>.</summary>
    public unsafe bool CodeMatches(Symbol symbol, nint loaded)
    {
        int length = (int)Math.Min(Math.Max(symbol.Size, 1), 32);
        foreach (var (address, size, offset) in _loaded)
        {
            if (symbol.Address < address || symbol.Address + (ulong)length > address + size) continue;
            var file = _file.AsSpan((int)(offset + symbol.Address - address), length);
            return file.SequenceEqual(new ReadOnlySpan<byte>((void*)loaded, length));
        }
        return false;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
