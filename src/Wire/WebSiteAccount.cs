using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>The account part ("data") of a login, register or social-login answer.</summary>
public sealed record WebSiteAccount(
    [property: JsonPropertyName("is_phone_verified")] bool? IsPhoneVerified,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("phone_number")] string? PhoneNumber,
    [property: JsonPropertyName("is_new"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? IsNew = null);
