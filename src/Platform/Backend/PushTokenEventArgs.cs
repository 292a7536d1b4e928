namespace TenvoraZuvo.Platform.Backend;

/// <summary>The push token of this installation for the signed-in user.</summary>
public sealed class PushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
