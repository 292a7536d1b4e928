namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>
/// What an event channel asks of the push side: to bind it to a push token when its client says so, and to forget it
/// when it closes. Called on the channel's own read loop; a refusal is the binder's to send on the channel.
/// </summary>
internal interface IPushBinder
{
    void Bind(ChannelConnection connection, string? token);

    void Release(ChannelConnection connection);
}
