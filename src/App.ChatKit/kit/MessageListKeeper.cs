using TenvoraZuvo.App.Chat.Client;

namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// A message list's rows and the lookup that finds them, kept together: a message row goes into the lookup as it goes
/// into the rows, and leaves both at once. Where a new row stands is the list's own rule, handed in by the list (the
/// chat screen's keeps date headers between its rows; the in-show list has none). Main thread only.
/// </summary>
public sealed class MessageListKeeper
{
    private readonly VocoraMessageIndex _index = new();

    /// <summary>The rows in list order; a list may add and remove its own unfiled rows (date headers) here.</summary>
    public List<VocoraMessageCellModel> Items { get; } = new();

    /// <summary>Empties the rows and the lookup.</summary>
    public void Clear()
    {
        Items.Clear();
        _index.Clear();
    }

    /// <summary>
    /// Fills the list afresh for <paramref name="userId"/>: the stored messages in their order, then the rows kept from
    /// before that <paramref name="unconfirmed"/> picks and the store does not hold yet. With no store (null) the list
    /// stays empty. <paramref name="beforeEach"/> runs before each row goes in.
    /// </summary>
    public void Refill(string userId, IEnumerable<VocoraMessageCellModel>? stored, Func<VocoraMessageCellModel, bool> unconfirmed,
        Action<VocoraMessageCellModel>? beforeEach = null)
    {
        var kept = Items.Where(unconfirmed).ToList();
        Clear();
        _index.UserId = userId;
        if (stored == null) return;
        foreach (var model in stored) Append(model, beforeEach);
        foreach (var item in kept)
        {
            if (_index.Find(item) != null) continue;
            Append(item, beforeEach);
        }
    }

    private void Append(VocoraMessageCellModel model, Action<VocoraMessageCellModel>? beforeEach)
    {
        beforeEach?.Invoke(model);
        Items.Add(model);
        _index.File(model);
    }

    /// <summary>The user whose own messages are found by client id.</summary>
    public string UserId
    {
        get => _index.UserId;
        set => _index.UserId = value;
    }

    /// <summary>
    /// Takes <paramref name="model"/> in: a copy of a row merges into that row, which <paramref name="place"/> puts again
    /// (after <paramref name="detach"/> takes it out) when it no longer stands in order; a new message is placed and
    /// filed. True for a new message.
    /// </summary>
    public bool AddOrUpdate(VocoraMessageCellModel model, Action<VocoraMessageCellModel> place, Func<int, bool> isInPlace, Action<int> detach)
    {
        var existing = _index.Find(model);
        if (existing != null)
        {
            VocoraMessageIndex.Merge(existing, model);
            // The server's copy of an own send moves it among the server's messages by the server's order.
            int index = Items.LastIndexOf(existing);
            if (index >= 0 && !isInPlace(index))
            {
                detach(index);
                place(existing);
            }
            return false;
        }
        place(model);
        _index.File(model);
        return true;
    }

    /// <summary>Takes out the row <paramref name="model"/> is a copy of; false when there is none.</summary>
    public bool Remove(VocoraMessageCellModel model)
    {
        var existing = _index.Find(model);
        if (existing == null) return false;
        _index.Remove(existing);
        Items.Remove(existing);
        return true;
    }
}
