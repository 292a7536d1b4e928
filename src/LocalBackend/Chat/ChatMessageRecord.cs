namespace TenvoraZuvo.LocalBackend.Chat;

/// <summary>A chat message as stored and pushed; <see cref="Data"/> is the text of a JSON object of texts, or "".</summary>
public sealed record ChatMessageRecord(long Id, string Room, string Sender, string Nick, string Body, string Data, long CreatedMs);
