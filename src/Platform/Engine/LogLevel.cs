/*
 * Grades engine log lines; MemoryLogSink filters by exact level, not by minimum.
 */
namespace TenvoraZuvo.Platform.Engine;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
