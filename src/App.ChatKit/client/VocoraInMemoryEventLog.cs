/*
 * Works as a queue between recording and posting: Put files an event, Read hands over the front of
 * the queue without removing it, and RollTo drops it once the post is dealt with.
 */
namespace TenvoraZuvo.App.Chat.Client;

/// <summary>The usage events in memory, in id order; lost when the app ends. Main thread only.</summary>
public sealed class VocoraInMemoryEventLog : IVocoraEventLog
{
    private readonly SortedList<long, VocoraEvent> _events = new(new VocoraInMemoryEventComparer());

    public int Count => _events.Count;

    public void Put(VocoraEvent? item)
    {
        if (item is null)
        {
            VocoraLogger.W("Empty item put in log");
            return;
        }
        _events.Add(item.Id, item);
    }

    public void Read(int count, Action<List<VocoraEvent>>? callback)
    {
        if (callback is null) return;
        // The callback runs before Read returns, and gets an empty list when nothing waits.
        var batch = new List<VocoraEvent>();
        foreach (var item in _events.Values)
        {
            batch.Add(item);
            if (batch.Count >= count) break;
        }
        callback(batch);
    }

    public void RollTo(VocoraEvent? item)
    {
        try
        {
            int index = -1;
            // Searches by reference, because the comparer never reports two keys equal and a
            // lookup by key would find nothing.
            for (int i = 0; i < _events.Count; i++)
            {
                if (ReferenceEquals(_events.Values[i], item))
                {
                    index = i;
                    break;
                }
            }
            // An item that was not found leaves index at -1, so nothing is removed.
            for (int i = index; i >= 0; i--) _events.RemoveAt(i);
        }
        catch (ArgumentException e)
        {
            VocoraLogger.E("Vocora Event Log RollTo " + e);
        }
    }
}
