/*
 * Selects parts of the kit as bits that can be combined.
 */
namespace TenvoraZuvo.App.Chat.Client;

[Flags]
public enum VocoraServices
{
    Chat = 1,
    Analytics = 2,
    Moderation = 4,
    /// <summary>
    /// The sum 1 + 2 + 4; adding a flag of 8 would make it 15.
    /// </summary>
    All = 7,
}
