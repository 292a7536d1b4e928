/*
 * Pairs two ranges that stay nullable because JSON may hold null; ShowSettings.Validate refuses
 * that before reading their bounds.
 */
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>The lottery ranges sent as "lotteryLimits".</summary>
public sealed record LotteryLimits
{
    [JsonPropertyName("regular")] public NumberRange? Regular { get; init; } = new(1, 49);
    [JsonPropertyName("power")] public NumberRange? Power { get; init; } = new(1, 99);
}
