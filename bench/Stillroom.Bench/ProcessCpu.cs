using System.Runtime.InteropServices;

namespace Stillroom.Bench;

/// <summary>
/// CPU time the whole process has used (every thread: the software renderer draws on its own threads), read without
/// allocating. Unlike a frame's wall time, a frame's CPU time hardly grows when other jobs load the machine.
/// </summary>
internal static partial class ProcessCpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeVal
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public TimeVal User;
        public TimeVal System;
        // The rest of struct rusage (14 longs), unread.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static partial int GetRUsage(int who, out RUsage usage);

    /// <summary>User and system time of the process so far, milliseconds (NaN where it cannot be read).</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || GetRUsage(0, out var u) != 0)
            return double.NaN;
        return ((u.User.Seconds + u.System.Seconds) * 1000.0) + ((u.User.Microseconds + u.System.Microseconds) / 1000.0);
    }
}
