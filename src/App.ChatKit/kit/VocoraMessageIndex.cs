using System.Globalization;
using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// The message lists' lookup from id text to item. The user's own messages are filed and found under their client
/// id ("clientId", the <see cref="VocoraMessageCellModel.AlternateId"/>), so the server's copy of a sent message finds
/// its pending item; everyone else's are filed and found by server id only, so another user's message that happens to
/// carry the same client id never takes the place of one of ours.
/// </summary>
public sealed class VocoraMessageIndex
{
    private readonly Dictionary<string, VocoraMessageCellModel> _lookup = new(StringComparer.Ordinal);

    public string UserId { get; set; } = "";

    public int Count => _lookup.Count;

    public void Clear() => _lookup.Clear();

    private bool IsOwn(VocoraChannelMessage model) => model.From == UserId && model is VocoraMessageCellModel { AlternateId: not 0 };

    private static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Files an item under its first free key; false when both are taken.</summary>
    public bool File(VocoraMessageCellModel item)
    {
        var first = IsOwn(item) ? Key(item.AlternateId) : Key(item.Id);
        if (_lookup.TryAdd(first, item)) return true;
        var second = IsOwn(item) ? Key(item.Id) : Key(item.AlternateId);
        return item.AlternateId != 0 && _lookup.TryAdd(second, item);
    }

    /// <summary>The filed item that <paramref name="incoming"/> is a copy of, or null.</summary>
    public VocoraMessageCellModel? Find(VocoraMessageCellModel incoming)
    {
        if (IsOwn(incoming) && _lookup.TryGetValue(Key(incoming.AlternateId), out var own)) return own;
        return _lookup.TryGetValue(Key(incoming.Id), out var item) ? item : null;
    }

    /// <summary>Removes the entry of <paramref name="item"/>, whichever key holds it.</summary>
    public void Remove(VocoraMessageCellModel item)
    {
        foreach (var key in new[] { Key(item.AlternateId), Key(item.Id) })
            if (_lookup.TryGetValue(key, out var filed) && ReferenceEquals(filed, item))
            {
                _lookup.Remove(key);
                return;
            }
    }

    /// <summary>
    /// Takes the incoming copy into the existing item. A published item never goes back to an earlier state, and keeps
    /// the server's id and time against a later local copy.
    /// </summary>
    public static void Merge(VocoraMessageCellModel existing, VocoraMessageCellModel incoming)
    {
        if (ReferenceEquals(existing, incoming)) return;
        if (existing.DeliveryState == VocoraChatCellDeliveryState.Published && incoming.DeliveryState != VocoraChatCellDeliveryState.Published)
            return;
        existing.Update(incoming);
    }
}
