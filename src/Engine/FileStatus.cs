using System.Runtime.InteropServices;

namespace Alphabet.Engine;

/// <summary>Where a file lives on disk: two names with the same one are one file (a hard link, say).</summary>
public readonly record struct FileId(ulong Device, ulong Inode);

/// <summary>What kind of file a name leads to (links followed).</summary>
public enum FileType { Regular, Folder, Pipe, Socket, Other }

/// <summary>
/// What the file system says of a file, links followed: where it lives, its type and size, and how many names
/// (hard links) it has. Linux only; elsewhere nothing is known, as when there is no such file.
/// </summary>
public readonly record struct FileStatus(FileId Id, FileType Type, long Size, uint Names)
{
    public bool Regular => Type == FileType.Regular;

    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxNlink = 0x4, StatxIno = 0x100, StatxSize = 0x200;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatX(int dirFd, string path, int flags, uint mask, byte[] buffer);

    /// <summary>The file a path names; null when there is none (or no way to tell).</summary>
    public static FileStatus? Of(string path) => Read(AtFdCwd, path, 0);

    /// <summary>The file an open descriptor is.</summary>
    public static FileStatus? Of(int fd) => Read(fd, "", AtEmptyPath);

    private static FileStatus? Read(int dirFd, string path, int flags)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var b = new byte[256];
        try
        {
            if (StatX(dirFd, path, flags, StatxType | StatxNlink | StatxIno | StatxSize, b) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        // struct statx, the same on every architecture: stx_nlink (u32) at 16, stx_mode (u16) at 28, stx_ino (u64)
        // at 32, stx_size (u64) at 40, stx_dev_major and _minor (u32) at 136 and 140.
        ulong device = (ulong)BitConverter.ToUInt32(b, 136) << 32 | BitConverter.ToUInt32(b, 140);
        var type = (BitConverter.ToUInt16(b, 28) & 0xF000) switch
        {
            0x8000 => FileType.Regular,
            0x4000 => FileType.Folder,
            0x1000 => FileType.Pipe,
            0xC000 => FileType.Socket,
            _ => FileType.Other,
        };
        return new FileStatus(new FileId(device, BitConverter.ToUInt64(b, 32)), type, (long)BitConverter.ToUInt64(b, 40), BitConverter.ToUInt32(b, 16));
    }
}
