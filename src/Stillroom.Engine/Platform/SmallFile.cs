namespace Stillroom.Engine.Platform;

/// <summary>The file cannot be used, for a reason one line can say ("is a folder", "is not a regular file", ...).</summary>
public sealed class FileRefusedException(string reason) : IOException(reason)
{
    public string Reason { get; } = reason;
}

/// <summary>
/// Reads a small file of the game's own (settings) whole, refusing what is not a regular file or is over the cap:
/// a FIFO must not hang the start, and a link to a device must not be read without end.
/// </summary>
public static class SmallFile
{
    /// <summary>Why a path that exists cannot take a file the game writes (a folder, a device, a FIFO), or null if it can.</summary>
    public static string? RefusalToWrite(string path)
    {
        if (DevicePaths.NamesDevice(path))
            return "is a device, not a file";
        if (Directory.Exists(path))
            return "is a folder";
        if (!File.Exists(path))
            return null;
        try
        {
            using var handle = OperatingSystem.IsWindows()
                ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)
                : UnixFile.OpenReadNonBlocking(path);
            return UnixFile.IsRegularFile(handle) == false ? "is not a regular file" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // opening it for writing will say what is wrong
        }
    }

    /// <exception cref="FileRefusedException">A folder, a device or FIFO, or more than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="UnauthorizedAccessException">Permission denied.</exception>
    /// <exception cref="IOException">Any other failure to open or read it.</exception>
    public static byte[] Read(string path, long maxBytes)
    {
        if (Directory.Exists(path))
            throw new FileRefusedException("is a folder");
        using var handle = OperatingSystem.IsWindows()
            ? File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read)
            : UnixFile.OpenReadNonBlocking(path);
        if (UnixFile.IsRegularFile(handle) == false)
            throw new FileRefusedException("is not a regular file");
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        if (!stream.CanSeek)
            throw new FileRefusedException("is not a regular file");
        if (stream.Length > maxBytes)
            throw new FileRefusedException($"is {stream.Length} bytes, over the limit of {maxBytes}");

        // Read to the end, not to the stated length: a file may be growing, and the cap still holds.
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > maxBytes)
                throw new FileRefusedException($"is over the limit of {maxBytes} bytes");
            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
