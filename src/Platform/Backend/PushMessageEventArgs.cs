namespace TenvoraZuvo.Platform.Backend;

/// <summary>A push message that arrived while the app runs; <see cref="Message"/> is null when it could not be read.</summary>
public sealed class PushMessageEventArgs(PushMessage? message) : EventArgs
{
    public PushMessage? Message { get; } = message;
}
