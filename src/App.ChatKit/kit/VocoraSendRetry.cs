using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// Publishes the user's messages for a chat screen and sends a failed one again: after a pause, and only while the chat
/// connection is up (a send while it is down waits for it). A refusal of the message itself (a bad argument: the
/// room, the text) is not sent again. A message still not through after <see cref="MaxAttempts"/> tries, or
/// <see cref="GiveUpSeconds"/> after its first failure, is given up: it turns <see cref="VocoraChatCellDeliveryState.NotSent"/>.
/// Main thread only; <see cref="Tick"/> runs in the owner's frame.
/// </summary>
public sealed class VocoraSendRetry
{
    public const int MaxAttempts = 4;
    public const double GiveUpSeconds = 60;

    /// <summary>The pause after the first, second and third failed try.</summary>
    public static readonly double[] RetryDelaysSeconds = [2, 5, 10];

    private readonly Func<double> _now;
    private readonly List<Send> _waiting = new();

    /// <param name="now">The owner's clock in seconds (the frame time).</param>
    public VocoraSendRetry(Func<double> now) => _now = now;

    /// <summary>Sends waiting for the connection or their next try.</summary>
    public int Waiting => _waiting.Count;

    private sealed class Send(string channelId, string body, Dictionary<string, string>? data, bool filter, bool persist,
        VocoraMessageCellModel model, Action onSent, Action onNotSent)
    {
        public string ChannelId { get; } = channelId;
        public string Body { get; } = body;
        public Dictionary<string, string>? Data { get; } = data;
        public bool Filter { get; } = filter;
        public bool Persist { get; } = persist;
        public VocoraMessageCellModel Model { get; } = model;
        public Action OnSent { get; } = onSent;
        public Action OnNotSent { get; } = onNotSent;
        public int Attempts { get; set; }
        public double DueAt { get; set; }
        public double? FirstFailedAt { get; set; }
    }

    /// <summary>
    /// Publishes <paramref name="body"/> with <paramref name="data"/> to the channel as the service's user;
    /// <paramref name="onSent"/> runs once the service took it, <paramref name="onNotSent"/> once it is given up.
    /// </summary>
    public void Publish(string channelId, string body, Dictionary<string, string>? data, bool filter, bool persist,
        VocoraMessageCellModel model, Action onSent, Action onNotSent) =>
        Attempt(new Send(channelId, body, data, filter, persist, model, onSent, onNotSent));

    /// <summary>Tries the sends whose pause is over while the connection is up, and gives up the ones past their time.</summary>
    public void Tick()
    {
        if (_waiting.Count == 0) return;
        double now = _now();
        bool connected = VocoraService.TryGetInstance(out var service) && service!.IsConnected;
        foreach (var send in _waiting.ToArray())
        {
            if (send.FirstFailedAt is { } failed && now - failed >= GiveUpSeconds)
            {
                _waiting.Remove(send);
                GiveUp(send, "the connection did not come back");
            }
            else if (connected && now >= send.DueAt)
            {
                _waiting.Remove(send);
                Attempt(send);
            }
        }
    }

    private void Attempt(Send send)
    {
        IVocoraChatClient? chat = null;
        string nick = "";
        bool translate = false;
        if (VocoraService.TryGetInstance(out var service) && service!.IsConnected && service.Client is { State: VocoraClientState.Opened } client)
        {
            chat = client.Chat;
            nick = service.UserName;
            translate = service.IsTranslationEnabled;
        }
        if (chat == null)
        {
            // Not connected: nothing is tried; the send goes once the connection is back.
            send.FirstFailedAt ??= _now();
            send.DueAt = _now();
            _waiting.Add(send);
            return;
        }
        send.Attempts++;
        try
        {
            chat.PublishMessage(send.ChannelId, nick, send.Body, "en", send.Data, translate, send.Filter, send.Persist, error => Done(send, error));
        }
        catch (VocoraException e)
        {
            Done(send, e);
        }
    }

    private void Done(Send send, VocoraException? error)
    {
        if (error == null)
        {
            send.OnSent();
            return;
        }
        if (error.Code == VocoraError.ERROR_BAD_ARGUMENT || send.Attempts >= MaxAttempts)
        {
            GiveUp(send, error.Reason ?? "refused");
            return;
        }
        double now = _now();
        send.FirstFailedAt ??= now;
        send.DueAt = now + RetryDelaysSeconds[Math.Min(send.Attempts, RetryDelaysSeconds.Length) - 1];
        _waiting.Add(send);
    }

    private static void GiveUp(Send send, string why)
    {
        VocoraLogger.W("A message to " + send.ChannelId + " was not sent: " + why);
        if (send.Model.DeliveryState != VocoraChatCellDeliveryState.Published) send.Model.DeliveryState = VocoraChatCellDeliveryState.NotSent;
        send.OnNotSent();
    }
}
