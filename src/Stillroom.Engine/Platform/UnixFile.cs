using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stillroom.Engine.Platform;

/// <summary>
/// Opening a file for reading without ever blocking. A plain open of a FIFO waits for a writer forever;
/// with O_NONBLOCK it returns at once, and the caller then refuses anything that is not seekable.
/// </summary>
internal static partial class UnixFile
{
    public static SafeFileHandle OpenReadNonBlocking(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux())
            flags = 0x800 | 0x100 | 0x80000; // O_NONBLOCK | O_NOCTTY | O_CLOEXEC (same on x64 and arm64)
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            flags = 0x4 | 0x20000 | 0x1000000;
        else
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        var fd = Open(path, flags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == 13 || errno == 1
                ? new UnauthorizedAccessException($"Permission denied (errno {errno}).")
                : new IOException($"Cannot open it (errno {errno}).");
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>
    /// Whether the open file is a regular file (not a device, FIFO, socket or folder); null where the system
    /// cannot say. statx's record has the same layout on every Linux architecture, unlike stat's.
    /// </summary>
    public static unsafe bool? IsRegularFile(SafeFileHandle handle)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        const int AtEmptyPath = 0x1000, StatxType = 0x1, ModeOffset = 28, TypeMask = 0xF000, RegularType = 0x8000;
        var record = stackalloc byte[256];
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, record) != 0)
                return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null; // a C library older than statx
        }
        finally
        {
            if (added)
                handle.DangerousRelease();
        }

        return (*(ushort*)(record + ModeOffset) & TypeMask) == RegularType;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
