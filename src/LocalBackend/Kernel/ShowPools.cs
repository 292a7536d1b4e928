/*
 * Holds the prize amounts and picks one for a power question. ForReward counts against the tier
 * numbers: index 5 gives PowerTier1 (200000 by default) and index 1 gives PowerTier5 (20000).
 * Index 0 gives PowerTier6, and so does an index outside 0 to 6, without an error. Daily is not
 * reachable through it.
 */
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>The prize pools of a show, whole amounts.</summary>
public sealed record ShowPools
{
    [JsonPropertyName("daily")] public long Daily { get; init; } = 100000;
    [JsonPropertyName("jackpot")] public long Jackpot { get; init; } = 1000000;
    [JsonPropertyName("powerTier1")] public long PowerTier1 { get; init; } = 200000;
    [JsonPropertyName("powerTier2")] public long PowerTier2 { get; init; } = 100000;
    [JsonPropertyName("powerTier3")] public long PowerTier3 { get; init; } = 60000;
    [JsonPropertyName("powerTier4")] public long PowerTier4 { get; init; } = 40000;
    [JsonPropertyName("powerTier5")] public long PowerTier5 { get; init; } = 20000;
    [JsonPropertyName("powerTier6")] public long PowerTier6 { get; init; } = 10000;

    /// <summary>
    /// ShowSettings.Validate holds each listed amount to 0 to int.MaxValue, though the type is
    /// long; a new pool must be added here to be checked.
    /// </summary>
    [JsonIgnore]
    public IEnumerable<(string Key, long Value)> All =>
    [
        ("daily", Daily), ("jackpot", Jackpot), ("powerTier1", PowerTier1), ("powerTier2", PowerTier2), ("powerTier3", PowerTier3),
        ("powerTier4", PowerTier4), ("powerTier5", PowerTier5), ("powerTier6", PowerTier6),
    ];

    /// <summary>The pool of the power question with reward index <paramref name="rewardIdx"/> (6 the jackpot).</summary>
    public long ForReward(int rewardIdx) => rewardIdx switch
    {
        6 => Jackpot,
        5 => PowerTier1,
        4 => PowerTier2,
        3 => PowerTier3,
        2 => PowerTier4,
        1 => PowerTier5,
        _ => PowerTier6,
    };
}
