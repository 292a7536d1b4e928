namespace TenvoraZuvo.App.Core;

/// <summary>
/// The level handed to <see cref="Logger.logMessageReceived"/> subscribers. The numbers are the ones the
/// remote log collector has always received (error 0, warning 2, information 3), so they must not change.
/// </summary>
public enum LogType
{
    Error = 0,
    Warning = 2,
    Log = 3,
}
