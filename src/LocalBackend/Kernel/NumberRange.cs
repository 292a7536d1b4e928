/*
 * Carries two bounds without checking them, so a Min above Max is accepted and contains nothing.
 */
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>An inclusive range of whole numbers.</summary>
public sealed record NumberRange(
    [property: JsonPropertyName("min")] int Min,
    [property: JsonPropertyName("max")] int Max)
{
    /// <summary>
    /// Both ends count: for 1 to 49, 49 passes and 50 fails.
    /// </summary>
    public bool Contains(int n) => n >= Min && n <= Max;
}
