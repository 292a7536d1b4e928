using System.Text.Json;

namespace TenvoraZuvo.Wire;

/// <summary>JSON options for the small fixed-shape bodies of the auth and development routes.</summary>
public static class AuthWire
{
    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web)
    {
        MaxDepth = 8,
    };
}
