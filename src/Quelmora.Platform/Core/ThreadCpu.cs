using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quelmora.Platform.Core;

/// <summary>
/// CPU time of the calling thread in nanoseconds: what the thread itself used, whatever else the machine ran
/// meanwhile. Linux and macOS through clock_gettime's thread clock, Windows through GetThreadTimes; elsewhere the
/// wall clock.
/// </summary>
public static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeLinux = 3;
    private const int ClockThreadCpuTimeMac = 16;

    public static long Nanoseconds()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            if (ClockGetTime(OperatingSystem.IsLinux() ? ClockThreadCpuTimeLinux : ClockThreadCpuTimeMac, out TimeSpec t) == 0)
            {
                return (t.Seconds * 1_000_000_000L) + t.Nanoseconds;
            }
        }
        else if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user))
        {
            return (kernel + user) * 100;
        }

        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("kernel32")]
    private static partial nint GetCurrentThread();

    [LibraryImport("kernel32")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
}
