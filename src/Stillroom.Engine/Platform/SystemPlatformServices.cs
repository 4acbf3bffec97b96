namespace Stillroom.Engine.Platform;

/// <summary>
/// The real operating system. Folder answers are the platform's own: on Linux .NET reads the XDG user-dirs
/// settings (XDG_DESKTOP_DIR, XDG_PICTURES_DIR) for them. Nothing here writes anything.
/// </summary>
public sealed class SystemPlatformServices : IPlatformServices
{
    public DateTime LocalNow => DateTime.Now;

    public string UserName => Environment.UserName;

    public string DesktopFolder => Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);

    public string PicturesFolder => Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);

    public IReadOnlyList<string> ListFiles(string folder, string pattern)
    {
        if (string.IsNullOrEmpty(folder))
            return [];
        try
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = false,
                IgnoreInaccessible = true,
                MatchType = MatchType.Simple,
                AttributesToSkip = FileAttributes.Directory | FileAttributes.Device,
            };
            return Directory.GetFiles(folder, pattern, options);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException or ArgumentException)
        {
            throw new IOException($"Cannot list '{folder}': {e.Message}", e);
        }
    }

    public byte[] ReadAllBytes(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            // A link is followed to what it names; only a regular file of a sane size is read.
            var target = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo;
            if (target is null || !target.Exists || (target.Attributes & (FileAttributes.Directory | FileAttributes.Device)) != 0)
                throw new IOException($"'{path}' is not a regular file.");
            if (target.Length > maxBytes)
                throw new IOException($"'{path}' is {target.Length} bytes, over the limit of {maxBytes}.");

            // Devices, FIFOs and sockets report no size on Unix; the open below cannot block on them, and the
            // checks on the open handle (seekable, a size within the limit) turn them away.
            using var handle = OperatingSystem.IsWindows()
                ? File.OpenHandle(target.FullName, FileMode.Open, FileAccess.Read, FileShare.Read)
                : UnixFile.OpenReadNonBlocking(target.FullName);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            if (!stream.CanSeek)
                throw new IOException($"'{path}' is not a regular file.");
            var length = stream.Length;
            if (length > maxBytes)
                throw new IOException($"'{path}' is {length} bytes, over the limit of {maxBytes}.");
            if (length == 0)
                throw new IOException($"'{path}' is empty or not a regular file.");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException($"Cannot read '{path}': {e.Message}", e);
        }
    }
}
