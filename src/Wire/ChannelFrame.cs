namespace TenvoraZuvo.Wire;

/// <summary>One decoded frame of the event channel; which members are set depends on <see cref="Op"/>.</summary>
public sealed record ChannelFrame(string Op, long Id, string? Path, bool Exists, object? Data, WireError? Error);
