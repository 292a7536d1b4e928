using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.Analytics;

/// <summary>
/// The analytics events of one running back end: one file a day, "analytics/events-{yyyy-MM-dd}.jsonl", under the caps
/// of the settings (<see cref="BackendSettings.AnalyticsTotalBytes"/> in all, <see cref="BackendSettings.AnalyticsFileQuotaBytes"/>
/// a day).
/// </summary>
public sealed class AnalyticsEvents(BackendRuntime runtime, ILoggerFactory loggers)
{
    /// <summary>Files the folder holds at most: a year of days, besides what the bytes allow.</summary>
    public const int MaxDays = 366;

    public DayCappedFolder Files { get; } = new(Path.Combine(runtime.DataDirectory, AnalyticsRoutes.FolderName),
        runtime.Settings.AnalyticsTotalBytes, MaxDays, runtime.Settings.AnalyticsFileQuotaBytes,
        runtime.Clock, loggers.CreateLogger("TenvoraZuvo.Analytics"), "analytics batches");
}
