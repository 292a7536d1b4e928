/*
 * Carries one user change to VocoraUserModel.Update, where Reason picks the fields that count:
 * Online for Presence, the texts for Profile.
 */
namespace TenvoraZuvo.App.Chat.Client;

public sealed class VocoraUserUpdateEventData
{
    public enum UpdateReason
    {
        Profile = 0,
        Presence = 1,
        Unknown = 2,
    }

    public UpdateReason Reason { get; set; } = UpdateReason.Unknown;
    public string? UserId { get; set; }
    public string? Nick { get; set; }
    public string? StatusMessage { get; set; }
    public string? ProfileUrl { get; set; }
    public bool Online { get; set; }
}
