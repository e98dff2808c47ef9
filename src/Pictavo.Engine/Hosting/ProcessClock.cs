using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Pictavo.Engine.Hosting;

/// <summary>How long ago this process started, its runtime's own start-up included.</summary>
internal static partial class ProcessClock
{
    private const int ClockBootTime = 7;
    private const int ClockTicksName = 2;

    /// <summary>Wall time since the process started; null when the system does not say.</summary>
    public static TimeSpan? SinceStart()
    {
        try
        {
            return OperatingSystem.IsLinux() ? SinceStartLinux() : DateTime.Now - Process.GetCurrentProcess().StartTime;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException
                                      or NotSupportedException or System.ComponentModel.Win32Exception or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The runtime's own start time rests on a boot time it estimates; the kernel's boot clock and the start tick in
    // /proc/self/stat are on one clock.
    private static TimeSpan? SinceStartLinux()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        // The command name (field 2) may hold spaces and parentheses: fields are counted after its last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
        long ticksPerSecond = SysConf(ClockTicksName);
        if (ticksPerSecond <= 0 || ClockGetTime(ClockBootTime, out var now) != 0) return null;
        double seconds = now.Seconds + now.Nanoseconds / 1e9 - (double)startTicks / ticksPerSecond;
        return TimeSpan.FromSeconds(seconds);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);
}
