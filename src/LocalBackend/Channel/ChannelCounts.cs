namespace TenvoraZuvo.LocalBackend.Channel;

/// <summary>How many event channels each user has open; a user at the cap gets no more.</summary>
internal sealed class ChannelCounts
{
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>Counts one more channel of <paramref name="userId"/>; false (and nothing counted) at the cap.</summary>
    public bool TryOpen(string userId, int cap)
    {
        lock (_open)
        {
            int count = _open.GetValueOrDefault(userId);
            if (count >= cap) return false;
            _open[userId] = count + 1;
            return true;
        }
    }

    public void Close(string userId)
    {
        lock (_open)
        {
            if (!_open.TryGetValue(userId, out int count)) return;
            if (count <= 1) _open.Remove(userId);
            else _open[userId] = count - 1;
        }
    }

    public int OpenCount(string userId)
    {
        lock (_open) return _open.GetValueOrDefault(userId);
    }
}
