using System.Runtime.InteropServices;

namespace Wakehouse.Engine.Core;

/// <summary>What sits at a path, seen through any symbolic links.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Reading files the game did not write itself (the player's preferences, the assets folder, input
/// scripts) without trusting them: only regular files are opened, so a FIFO cannot hang the start and a
/// device cannot be read forever, and nothing larger than a cap is read into memory.
/// </summary>
public static class SafeFile
{
    /// <summary>What is at <paramref name="path"/>, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (OperatingSystem.IsWindows())
            return path.StartsWith(@"\\.\", StringComparison.Ordinal) || path.StartsWith(@"\\?\pipe", StringComparison.OrdinalIgnoreCase) ? FileKind.Other : FileKind.Regular;
        int mode = UnixMode(path);
        if (mode == NoSuchFile) return FileKind.Missing; // a dangling link: nothing is there to read
        if (mode == Unreachable) return FileKind.Other; // a link loop, a path the system will not take
        if (mode < 0) return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Other, // FIFO, character or block device, socket
        };
    }

    /// <summary>
    /// The bytes of a regular file no longer than <paramref name="cap"/>; an <see cref="IOException"/>
    /// (or <see cref="InvalidDataException"/> for the size) that says what is wrong otherwise.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long cap)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case FileKind.Directory: throw new IOException($"{path} is a folder, not a file");
            case FileKind.Other: throw new IOException($"{path} is not a regular file (a pipe or a device); it is not read");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > cap) throw TooLarge(path, fs.Length, cap);
        // The length can change under us: read at most one byte past the cap, whatever it said.
        var buffer = new byte[(int)Math.Min(cap + 1, Math.Max(fs.Length, 0) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > cap) throw TooLarge(path, total, cap);
                Array.Resize(ref buffer, (int)Math.Min(cap + 1, (long)buffer.Length * 2));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > cap) throw TooLarge(path, total, cap);
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The UTF-8 text of a regular file no longer than <paramref name="cap"/> bytes.</summary>
    public static string ReadAllText(string path, long cap)
    {
        var bytes = ReadAllBytes(path, cap);
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    private static InvalidDataException TooLarge(string path, long size, long cap) =>
        new($"{path} is {Describe(size)}, more than the {Describe(cap)} allowed; it is not read");

    /// <summary>A size in the words a message uses: "812 bytes", "3.4 KB", "1.2 MB".</summary>
    public static string Describe(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (1024.0 * 1024.0):0.#} MB" : bytes >= 1024 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";

    /// <summary>True when the file's own permissions say it is not to be written (even for a user who could).</summary>
    public static bool IsMarkedReadOnly(string path)
    {
        try
        {
            if ((File.GetAttributes(path) & FileAttributes.ReadOnly) != 0) return true;
            return !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// True when both paths name one file: the same path once links are followed, or (on Linux) the same
    /// file under two names. False when either cannot be looked at.
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        try
        {
            if (Resolved(a) == Resolved(b)) return true;
            return OperatingSystem.IsLinux() && Identity(a) is { } ia && Identity(b) is { } ib && ia == ib;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private static string Resolved(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        return info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
    }

    /// <summary>
    /// The path with every link on the way resolved (the system's realpath), or null when it does not
    /// exist or the system cannot say. Windows answers the full path as it is.
    /// </summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return Path.GetFullPath(path);
        try
        {
            IntPtr resolved = LibcRealPath(path, IntPtr.Zero);
            if (resolved == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(resolved); }
            finally { LibcFree(resolved); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Path.GetFullPath(path); }
    }

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    private static extern IntPtr LibcRealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void LibcFree(IntPtr pointer);

    // ---- the file type from the system, which .NET does not expose ----

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const uint StatxIno = 0x100;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int LinuxStatx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat(string path, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStatIntel(string path, byte[] buffer);

    /// <summary>The device and inode of a file (links followed) on Linux, or null.</summary>
    private static (uint Major, uint Minor, ulong Inode)? Identity(string path)
    {
        try
        {
            var buffer = new byte[512];
            // stx_ino is the u64 at byte 32, stx_dev_major and stx_dev_minor the u32s at 136 and 140.
            if (LinuxStatx(AtFdCwd, path, 0, StatxIno, buffer) != 0) return null;
            return (BitConverter.ToUInt32(buffer, 136), BitConverter.ToUInt32(buffer, 140), BitConverter.ToUInt64(buffer, 32));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private const int NoSuchFile = -2, Unreachable = -3;

    // ENOENT and ENOTDIR: nothing there (a dangling link among them); anything else: there, but not reachable.
    private static int Failed() => Marshal.GetLastPInvokeError() is 2 or 20 ? NoSuchFile : Unreachable;

    /// <summary>st_mode of the file (links followed), or below 0: -1 when the system cannot tell, else why not.</summary>
    private static int UnixMode(string path)
    {
        try
        {
            var buffer = new byte[512];
            if (OperatingSystem.IsLinux())
            {
                // struct statx has one layout on every architecture: stx_mode is the u16 at byte 28.
                if (LinuxStatx(AtFdCwd, path, 0, StatxType, buffer) != 0) return Failed();
                return BitConverter.ToUInt16(buffer, 28);
            }
            if (OperatingSystem.IsMacOS())
            {
                // struct stat (64-bit inodes): st_dev is an int32, st_mode the u16 after it.
                int rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatIntel(path, buffer) : MacStat(path, buffer);
                return rc != 0 ? Failed() : BitConverter.ToUInt16(buffer, 4);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return -1;
    }
}
