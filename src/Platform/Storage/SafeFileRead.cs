using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>How a guarded read of a kept file went.</summary>
public enum FileReadOutcome
{
    Read,
    /// <summary>Nothing is there.</summary>
    Missing,
    /// <summary>A folder, a FIFO, a device or a socket (or a link to one): never opened.</summary>
    NotRegular,
    /// <summary>Larger than the cap: not read.</summary>
    TooLarge,
    /// <summary>The system refused the read.</summary>
    Failed,
}

/// <summary>
/// Reads the files the game keeps (saves, settings, profiles, downloaded images) without trusting them:
/// only regular files (a FIFO would block the open for ever, a link to /dev/zero never ends), and only up
/// to a size cap, checked before and during the read.
/// </summary>
public static partial class SafeFileRead
{
    /// <summary>The cap for saves and settings: real ones are a few KiB.</summary>
    public const long MaxSaveFileBytes = 4L * 1024 * 1024;

    public static FileReadOutcome TryRead(string path, long maxBytes, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "it is a folder";
            return FileReadOutcome.Failed;
        }
        var kind = KindOf(path, out long size);
        switch (kind)
        {
            case EntryKind.Missing: return FileReadOutcome.Missing;
            case EntryKind.Other:
                problem = $"it is {Describe(path)}, not a regular file";
                return FileReadOutcome.NotRegular;
        }
        if (size > maxBytes)
        {
            problem = $"it is {size:N0} bytes, over the cap of {maxBytes:N0}";
            return FileReadOutcome.TooLarge;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The file may grow between the look and the read: never take more than the cap.
            var buffer = new byte[Math.Min(size, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2 + 4096, maxBytes + 1));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes)
            {
                problem = $"it is more than the cap of {maxBytes:N0} bytes";
                return FileReadOutcome.TooLarge;
            }
            Array.Resize(ref buffer, total);
            bytes = buffer;
            return FileReadOutcome.Read;
        }
        catch (FileNotFoundException) { return FileReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { return FileReadOutcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return FileReadOutcome.Failed;
        }
    }

    /// <summary>True when a regular file (or a link to one) is at the path.</summary>
    public static bool IsRegularFile(string? path) => !string.IsNullOrEmpty(path) && KindOf(path, out _) == EntryKind.Regular;

    enum EntryKind { Missing, Regular, Other }

    static EntryKind KindOf(string path, out long size)
    {
        size = 0;
        if (TryStat(path, out int mode, out size, out bool missing))
        {
            if (missing) return EntryKind.Missing;
            return (mode & TypeMask) == TypeRegular ? EntryKind.Regular : EntryKind.Other;
        }
        // No statx here: fall back to what .NET can tell. Devices and FIFOs report no length, so an
        // empty answer is not opened (an empty save is no save anyway).
        FileSystemInfo info = new FileInfo(path);
        try
        {
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }
        catch (IOException) { return EntryKind.Other; } // a loop of links
        if (Directory.Exists(info.FullName)) return EntryKind.Other;
        if (!info.Exists) return EntryKind.Missing;
        size = ((FileInfo)info).Length;
        return size > 0 ? EntryKind.Regular : EntryKind.Other;
    }

    static string Describe(string path)
    {
        if (TryStat(path, out int mode, out _, out _))
            return (mode & TypeMask) switch
            {
                TypeFolder => "a folder",
                TypeFifo => "a FIFO",
                TypeCharDevice => "a character device",
                TypeBlockDevice => "a block device",
                TypeSocket => "a socket",
                _ => "something else",
            };
        return "empty or a device";
    }

    const int TypeMask = 0xF000, TypeFifo = 0x1000, TypeCharDevice = 0x2000, TypeFolder = 0x4000, TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;
    const int AtWorkingFolder = -100;
    const uint StatxType = 0x1, StatxSize = 0x200;
    const int NoEntry = 2, NotAFolder = 20;
    static bool _noStatx;

    /// <summary>Tests switch statx off to try the fallback that other systems take.</summary>
    internal static bool StatxDisabled { get; set; }

    /// <summary>
    /// The file's type and size through statx (links followed). Its buffer has one layout on every Linux
    /// architecture, unlike stat's. False when statx is not available.
    /// </summary>
    static unsafe bool TryStat(string path, out int mode, out long size, out bool missing)
    {
        mode = 0;
        size = 0;
        missing = false;
        if (_noStatx || StatxDisabled || !OperatingSystem.IsLinux()) return false;
        byte* buf = stackalloc byte[256];
        int rc;
        try { rc = Statx(AtWorkingFolder, path, 0, StatxType | StatxSize, buf); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _noStatx = true;
            return false;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is NoEntry or NotAFolder) { missing = true; return true; }
            return false; // ENOSYS in an old sandbox, EACCES...: let .NET's own checks answer
        }
        mode = *(ushort*)(buf + 28); // stx_mode
        size = (long)*(ulong*)(buf + 40); // stx_size
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
