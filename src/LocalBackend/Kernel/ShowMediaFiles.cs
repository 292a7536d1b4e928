/*
 * Holds one media file name per part of the show, each with a default used when the JSON leaves
 * its key out. ShowSettings.Validate walks All and checks each name.
 */
using System.Text.Json.Serialization;

namespace TenvoraZuvo.LocalBackend.Kernel;

/// <summary>The recorded host video of each part of the show, by media file name.</summary>
public sealed record ShowMediaFiles
{
    [JsonPropertyName("intro")] public string Intro { get; init; } = "intro.testcard";
    [JsonPropertyName("question")] public string Question { get; init; } = "question.testcard";
    [JsonPropertyName("powerRound")] public string PowerRound { get; init; } = "power-round.testcard";
    [JsonPropertyName("winners")] public string Winners { get; init; } = "winners.testcard";
    [JsonPropertyName("outro")] public string Outro { get; init; } = "outro.testcard";

    /// <summary>
    /// Derived from the properties, so kept out of the JSON. A property missing here would escape
    /// validation, and the keys must match the JSON names because error messages quote them.
    /// </summary>
    [JsonIgnore]
    public IEnumerable<(string Key, string Value)> All =>
        [("intro", Intro), ("question", Question), ("powerRound", PowerRound), ("winners", Winners), ("outro", Outro)];
}
