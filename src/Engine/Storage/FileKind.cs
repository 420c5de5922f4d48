using System.Runtime.InteropServices;

namespace Mainline.Engine;

/// <summary>What sits at a path, found without opening it (opening a named pipe blocks until a writer comes).</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link whose target does not exist (or a loop of links).</summary>
    DanglingLink,
    /// <summary>A named pipe, device or socket: nothing the game should read or replace.</summary>
    Special,
}

public static partial class FileKinds
{
    /// <summary>The kind of what is at <paramref name="path"/>, links followed.</summary>
    public static FileKind Of(string path)
    {
        var info = new FileInfo(path);
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        if (info.LinkTarget is not null)
        {
            try
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) return FileKind.DanglingLink;
            }
            catch (IOException) { return FileKind.DanglingLink; } // a loop of links
        }
        if (OperatingSystem.IsWindows()) return FileKind.Regular;
        if (OperatingSystem.IsLinux() && TypeFromStatx(path) is { } kind) return kind;
        // Elsewhere without the file type: pipes and devices report no length, and an empty file holds nothing to read.
        return new FileInfo(path).Length == 0 ? FileKind.Special : FileKind.Regular;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;

    private static bool _noStatx;

    private static unsafe FileKind? TypeFromStatx(string path)
    {
        if (_noStatx) return null;
        // struct statx has the same layout on every Linux architecture; 256 bytes.
        byte* buffer = stackalloc byte[256];
        int rc;
        try { rc = Statx(AtFdCwd, path, 0, StatxType, buffer); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return null;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is 2 or 40 ? FileKind.DanglingLink : null; // ENOENT, ELOOP
        }
        if ((*(uint*)buffer & StatxType) == 0) return null;
        int mode = *(ushort*)(buffer + StatxModeOffset) & TypeMask;
        return mode switch
        {
            TypeRegular => FileKind.Regular,
            TypeDirectory => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
