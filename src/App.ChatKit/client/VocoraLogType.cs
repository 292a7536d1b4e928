/*
 * Severities in rising order, which VocoraLogger compares with its level to drop lines.
 */
namespace TenvoraZuvo.App.Chat.Client;

public enum VocoraLogType
{
    Debug = 0,
    Warning = 1,
    Error = 2,
}
