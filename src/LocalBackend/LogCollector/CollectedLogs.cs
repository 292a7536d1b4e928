using TenvoraZuvo.LocalBackend.Kernel;
using TenvoraZuvo.LocalBackend.Storage;

namespace TenvoraZuvo.LocalBackend.LogCollector;

/// <summary>
/// The collected logs of one running back end: "logs/{tag}-{yyyy-MM-dd}.jsonl", under the caps of the settings
/// (<see cref="BackendSettings.LogCollectorTotalBytes"/>, <see cref="BackendSettings.LogCollectorMaxTags"/> files,
/// <see cref="BackendSettings.LogFileQuotaBytes"/> a file).
/// </summary>
public sealed class CollectedLogs(BackendRuntime runtime, ILoggerFactory loggers)
{
    public DayCappedFolder Files { get; } = new(Path.Combine(runtime.DataDirectory, LogCollectorRoutes.FolderName),
        runtime.Settings.LogCollectorTotalBytes, runtime.Settings.LogCollectorMaxTags, runtime.Settings.LogFileQuotaBytes,
        runtime.Clock, loggers.CreateLogger("TenvoraZuvo.LogCollector"), "log collector posts");
}
