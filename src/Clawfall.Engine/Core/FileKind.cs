using System.Runtime.InteropServices;

namespace Clawfall.Engine;

public enum FileKindResult { Missing, Regular, Directory, Other }

/// <summary>
/// What a path names, found without opening it: opening a FIFO waits for a writer and a device can read forever,
/// so the game looks before it reads a file that a person may have replaced by something else.
/// </summary>
public static partial class FileKind
{
    /// <summary>The kind of the file (links followed) and its size in bytes (0 unless regular).</summary>
    public static FileKindResult Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out size)) return kind;
        if (Directory.Exists(path)) return FileKindResult.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return FileKindResult.Missing;
        size = info.Length;
        return FileKindResult.Regular;
    }

    const int AtFdCwd = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int ModeOffset = 28, SizeOffset = 40, StatxBufferSize = 256;
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;
    const int NoEntry = 2, NotADirectory = 20;

    static bool TryStatx(string path, out FileKindResult kind, out long size)
    {
        kind = FileKindResult.Missing;
        size = 0;
        var buffer = new byte[StatxBufferSize];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType | StatxSize, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is NoEntry or NotADirectory) return true;
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
        int mode = BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask;
        kind = mode switch
        {
            TypeRegular => FileKindResult.Regular,
            TypeDirectory => FileKindResult.Directory,
            _ => FileKindResult.Other,
        };
        if (kind == FileKindResult.Regular) size = BitConverter.ToInt64(buffer, SizeOffset);
        return true;
    }

    // The statx record has the same layout on every Linux architecture, unlike stat's.
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string pathname, int flags, uint mask, [Out] byte[] buffer);
}
