using System.Runtime.InteropServices;

namespace Stillroom;

/// <summary>
/// A reason the game cannot start, told to the player. It always goes to the error stream; on Windows, where the
/// release is a windowed program with no console to print to, it also shows in a message box, unless a script has
/// taken the error stream (a pipe or a file).
/// </summary>
internal static partial class StartupError
{
    private const int StdErrorHandle = -12;
    private const uint FileTypeDisk = 1, FileTypePipe = 3;
    private const uint IconError = 0x10;

    public static void Show(string message)
    {
        Console.Error.WriteLine(message);
        if (OperatingSystem.IsWindows() && !ErrorStreamTaken())
            _ = MessageBoxW(IntPtr.Zero, message, "Stillroom", IconError);
    }

    // Console.IsErrorRedirected says yes when there is no stream at all, as for a double-clicked windowed program.
    private static bool ErrorStreamTaken()
    {
        var handle = GetStdHandle(StdErrorHandle);
        if (handle == IntPtr.Zero || handle == new IntPtr(-1))
            return false;
        var type = GetFileType(handle);
        return type is FileTypeDisk or FileTypePipe;
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(IntPtr owner, string text, string caption, uint type);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);
}
