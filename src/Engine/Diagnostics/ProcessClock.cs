using System.Globalization;
using System.Runtime.InteropServices;
using Roarshambo.Engine.Hosting;

namespace Roarshambo.Engine.Diagnostics;

/// <summary>
/// This process's age and the processor time it has used. On Linux both come from the system directly:
/// the runtime's process class is a library of its own, loaded and compiled for two numbers at start-up.
/// </summary>
public static partial class ProcessClock
{
    /// <summary>Processor time all this process's threads have used.</summary>
    public static TimeSpan ProcessorTime => Environment.CpuUsage.TotalTime;

    /// <summary>Seconds since the system created this process (the runtime's own start included).</summary>
    public static double AgeSeconds()
    {
        if (OperatingSystem.IsLinux() && LinuxAge() is double age)
        {
            return age;
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (SystemClock.Now() - self.StartTime).TotalSeconds;
    }

    private const int ClockBootTime = 7;
    private const int ClockTicksName = 2;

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

    /// <summary>Time since boot now, less the start time in /proc/self/stat (clock ticks since boot); null where either is missing.</summary>
    private static double? LinuxAge()
    {
        try
        {
            var ticks = SysConf(ClockTicksName);
            if (ticks <= 0 || ClockGetTime(ClockBootTime, out var now) != 0)
            {
                return null;
            }
            return StartTicks(File.ReadAllText("/proc/self/stat")) is long start
                ? now.Seconds + now.Nanoseconds / 1e9 - start / (double)ticks
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The start time field of a /proc stat line: the 22nd, counted after the command name, which is in
    /// parentheses and may itself hold spaces and parentheses.
    /// </summary>
    internal static long? StartTicks(string stat)
    {
        var close = stat.LastIndexOf(')');
        if (close < 0)
        {
            return null;
        }
        // Fields from the state (the 3rd) on; the start time is the 22nd.
        var fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 19 && long.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : null;
    }
}
