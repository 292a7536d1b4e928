using System.Text.Json.Serialization;

namespace TenvoraZuvo.Wire;

/// <summary>Body of <c>POST /analytics/events</c>: at most <see cref="MaxEvents"/> events in the order they were logged.</summary>
public sealed record AnalyticsBatch([property: JsonPropertyName("events")] List<AnalyticsEventRecord>? Events)
{
    public const int MaxEvents = 100;
}
