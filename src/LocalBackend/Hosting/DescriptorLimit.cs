using System.Runtime.InteropServices;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The process's limit of open file descriptors (the soft limit of RLIMIT_NOFILE), which every accepted connection,
/// open file and the database draw on. Read on Linux; elsewhere, or when the call fails, <see cref="Default"/>.
/// </summary>
internal static partial class DescriptorLimit
{
    public const long Default = 1024;

    // RLIMIT_NOFILE on Linux (every architecture .NET runs on).
    private const int NoFile = 7;

    /// <summary>The soft limit now; the runtime may have raised it to the hard limit at start.</summary>
    public static long Current()
    {
        if (!OperatingSystem.IsLinux()) return Default;
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0) return Default;
            // RLIM_INFINITY reads as the largest value; no budget needs more than int.MaxValue.
            return limit.Current == 0 ? Default : (long)Math.Min(limit.Current, int.MaxValue);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Default;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
