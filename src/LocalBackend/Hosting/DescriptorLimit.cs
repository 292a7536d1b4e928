using System.Runtime.InteropServices;

namespace TenvoraZuvo.LocalBackend.Hosting;

/// <summary>
/// The process's limit of open file descriptors (the soft limit of RLIMIT_NOFILE), which every accepted connection,
/// open file and the database draw on. The .NET runtime raises the soft limit to the hard one as it starts, so what
/// an operator sets with <c>ulimit -Hn</c> is what the back end gets. Read on Linux; elsewhere, or when the call
/// fails, <see cref="Default"/>.
/// </summary>
internal static partial class DescriptorLimit
{
    public const long Default = 1024;

    // RLIMIT_NOFILE on Linux (every architecture .NET runs on).
    private const int NoFile = 7;

    /// <summary>The soft limit now; the runtime may have raised it to the hard limit at start.</summary>
    public static long Current() => Read().Soft;

    /// <summary>The soft and the hard limit now.</summary>
    public static (long Soft, long Hard) Read()
    {
        if (!OperatingSystem.IsLinux()) return (Default, Default);
        try
        {
            if (GetRLimit(NoFile, out var limit) != 0) return (Default, Default);
            // RLIM_INFINITY reads as the largest value; no budget needs more than int.MaxValue.
            long soft = limit.Current == 0 ? Default : (long)Math.Min(limit.Current, int.MaxValue);
            return (soft, (long)Math.Min(Math.Max(limit.Maximum, limit.Current), int.MaxValue));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (Default, Default);
        }
    }

    /// <summary>Says at start what the connection budget was drawn from and what it is.</summary>
    public static void LogAtStart(ILogger log, ConnectionBudget budget)
    {
        var (soft, hard) = Read();
        LogBudget(log, soft, hard, budget.Http, budget.Broker);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Open files: soft limit {Soft}, hard limit {Hard}; connections held at most: HTTP {Http}, chat broker {Broker}")]
    private static partial void LogBudget(ILogger log, long soft, long hard, int http, int broker);

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static extern int GetRLimit(int resource, out RLimit limit);
}
