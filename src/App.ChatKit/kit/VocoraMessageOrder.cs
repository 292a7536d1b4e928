using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The order of the message lists: the server's copies by their ids, which the service hands out in sequence, then the
/// user's own sends the server has not confirmed yet, by their local ids (the send times). So a list reads the same
/// whatever order the live events arrive in, and the same as the channel's store it is loaded from.
/// </summary>
public sealed class VocoraMessageOrder : IComparer<VocoraMessageCellModel>
{
    public static readonly VocoraMessageOrder Instance = new();

    public int Compare(VocoraMessageCellModel? x, VocoraMessageCellModel? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        bool xServer = x.DeliveryState == VocoraChatCellDeliveryState.Published;
        bool yServer = y.DeliveryState == VocoraChatCellDeliveryState.Published;
        if (xServer != yServer) return xServer ? -1 : 1;
        return x.Id.CompareTo(y.Id);
    }
}
