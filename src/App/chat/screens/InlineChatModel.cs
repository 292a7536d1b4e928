using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Screens;

/// <summary>One row of an inline chat list: the sender's avatar value and nick, the message text and the row's height.</summary>
public sealed class InlineChatModel
{
    public string Avatar { get; set; } = "";

    public string Nick { get; set; } = "";

    public string Message { get; set; } = "";

    /// <summary>The row's height in canvas units, as the list measured it (0 until then).</summary>
    public float Height { get; set; }

    /// <summary>The row of a channel message: its nick, its body as the text, and its data's "avatar" (or "").</summary>
    public static InlineChatModel Create(VocoraChannelMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new InlineChatModel
        {
            Nick = message.Nick ?? "",
            Message = message.Body ?? "",
            Avatar = message.Data is { } data && data.TryGetValue("avatar", out var avatar) ? avatar ?? "" : "",
        };
    }
}
