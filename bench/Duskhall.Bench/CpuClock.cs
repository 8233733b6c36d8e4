using System.Runtime.InteropServices;

namespace Duskhall.Bench;

/// <summary>
/// The processor time the whole process has used (every thread, the software rasteriser's
/// included), in milliseconds. Work done, where the wall clock also counts waiting for a core: on
/// a shared machine it moves far less with the load, so it tells a change in the work itself.
/// </summary>
internal static class CpuClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSec, UserMicro, SysSec, SysMicro;
        public long MaxRss, Ixrss, Idrss, Isrss, Minflt, Majflt, Nswap, Inblock, Oublock, Msgsnd, Msgrcv, Nsignals, Nvcsw, Nivcsw;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Usage usage);

    public static double Milliseconds
    {
        get
        {
            if (!OperatingSystem.IsLinux() || GetRusage(0, out var u) != 0) return double.NaN;
            return (u.UserSec + u.SysSec) * 1000.0 + (u.UserMicro + u.SysMicro) / 1000.0;
        }
    }
}
