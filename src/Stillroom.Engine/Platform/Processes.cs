using System.Diagnostics;

namespace Stillroom.Engine.Platform;

/// <summary>Questions about the other processes of the machine.</summary>
public static class Processes
{
    /// <summary>Whether a process with this id is running (one of any user's: a file it left may still be in use).</summary>
    public static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
