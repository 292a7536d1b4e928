/*
 * Stores entries in a list of slots, with a dictionary from key to slot number for lookup. Remove
 * empties a slot and stacks its number, and Add takes the top number before it lengthens the list.
 * The three collections must change together.
 */
namespace TenvoraZuvo.App.Chat.Kit;

/// <summary>
/// A map that enumerates in insertion order, except that an entry added after a removal takes the place of the most
/// recently removed entry (the channel list's order depends on it).
/// </summary>
public sealed class VocoraOrderedMap<TValue>
{
    /// <summary>
    /// Null marks a removed entry; the slot stays, so the numbers in _index remain valid.
    /// </summary>
    private readonly List<(string Key, TValue Value)?> _slots = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();

    public int Count => _index.Count;

    public bool ContainsKey(string key) => _index.ContainsKey(key);

    public bool TryGetValue(string key, out TValue value)
    {
        if (_index.TryGetValue(key, out var slot))
        {
            value = _slots[slot]!.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    public void Add(string key, TValue value)
    {
        if (_index.ContainsKey(key)) throw new ArgumentException("The key is already present.", nameof(key));
        int slot;
        // With A, B, C in slots 0, 1, 2, removing A then C makes the next Add fill slot 2 and the
        // one after it slot 0.
        if (_free.Count > 0)
        {
            slot = _free.Pop();
            _slots[slot] = (key, value);
        }
        else
        {
            slot = _slots.Count;
            _slots.Add((key, value));
        }
        _index[key] = slot;
    }

    public bool Remove(string key)
    {
        if (!_index.Remove(key, out var slot)) return false;
        _slots[slot] = null;
        _free.Push(slot);
        return true;
    }

    public void Clear()
    {
        _slots.Clear();
        _index.Clear();
        // Old numbers would point past the emptied list.
        _free.Clear();
    }

    public IEnumerable<KeyValuePair<string, TValue>> Entries()
    {
        // Walks a copy, so the map may be changed during the loop; such changes do not show in it.
        foreach (var slot in _slots.ToArray())
            if (slot is { } entry) yield return new KeyValuePair<string, TValue>(entry.Key, entry.Value);
    }

    public IEnumerable<string> Keys => Entries().Select(e => e.Key);

    public IEnumerable<TValue> Values => Entries().Select(e => e.Value);
}
