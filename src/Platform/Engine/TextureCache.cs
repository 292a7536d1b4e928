namespace TenvoraZuvo.Platform.Engine;

/// <summary>
/// Decoded pictures by key, one texture per key shared by all its holders. A texture that no holder references any
/// more stays idle while the idle textures fit the byte budget, the most recently used kept first; past the budget
/// the least recently used idle ones are unloaded (the window host then frees their GPU copies) and forgotten.
/// Main thread only.
/// </summary>
public sealed class TextureCache
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // Idle entries, least recently used first. An entry here may have been taken up again since; trimming skips it.
    private readonly LinkedList<Entry> _idle = new();

    /// <param name="idleBudgetBytes">The most bytes of pixels kept for textures nobody holds; 0 unloads each at its release.</param>
    public TextureCache(long idleBudgetBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(idleBudgetBytes);
        IdleBudgetBytes = idleBudgetBytes;
    }

    /// <summary>The most bytes of pixels kept for textures that nobody holds.</summary>
    public long IdleBudgetBytes { get; }

    /// <summary>Textures held by the cache, in use or idle.</summary>
    public int Count => _entries.Count;

    /// <summary>Bytes of pixels of the textures the cache holds.</summary>
    public long Bytes { get; private set; }

    /// <summary>The texture kept under <paramref name="key"/>, or null; a hit counts as a use.</summary>
    public Texture2D? Get(string key)
    {
        if (!_entries.TryGetValue(key, out var entry)) return null;
        if (entry.Texture.IsUnloaded)
        {
            Forget(entry);
            return null;
        }
        if (entry.IdleNode != null) _idle.Remove(entry.IdleNode);
        entry.IdleNode = entry.Texture.References == 0 ? _idle.AddLast(entry) : null;
        return entry.Texture;
    }

    /// <summary>
    /// Keeps <paramref name="texture"/> under <paramref name="key"/>. A texture kept there before is forgotten: it is
    /// unloaded now when nobody holds it, else when its last holder lets go.
    /// </summary>
    public void Add(string key, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(texture);
        if (_entries.TryGetValue(key, out var old))
        {
            if (ReferenceEquals(old.Texture, texture)) return;
            Remove(key);
        }
        var entry = new Entry(key, texture);
        entry.OnReleased = _ => Released(entry);
        texture.Released += entry.OnReleased;
        _entries[key] = entry;
        Bytes += entry.Size;
        if (texture.References == 0)
        {
            // The caller is about to show it: the older idle ones make room, the new one waits for the next trim.
            Trim();
            entry.IdleNode = _idle.AddLast(entry);
        }
    }

    /// <summary>Forgets the texture of <paramref name="key"/>: unloaded now when nobody holds it, else at its last release.</summary>
    public bool Remove(string key)
    {
        if (!_entries.TryGetValue(key, out var entry)) return false;
        Forget(entry);
        if (entry.Texture.References == 0) entry.Texture.Unload();
        else entry.Texture.Released += UnloadUnlessKept;
        return true;
    }

    /// <summary>Forgets every texture, as <see cref="Remove"/> does for one.</summary>
    public void Clear()
    {
        foreach (var key in _entries.Keys.ToArray()) Remove(key);
    }

    /// <summary>Unloads every texture that nobody holds; returns how many.</summary>
    public int UnloadIdle() => Trim(0);

    private void UnloadUnlessKept(Texture2D texture)
    {
        texture.Released -= UnloadUnlessKept;
        if (!_entries.Values.Any(e => ReferenceEquals(e.Texture, texture))) texture.Unload();
    }

    private void Released(Entry entry)
    {
        if (!_entries.TryGetValue(entry.Key, out var current) || !ReferenceEquals(current, entry)) return;
        if (entry.IdleNode != null) _idle.Remove(entry.IdleNode);
        entry.IdleNode = _idle.AddLast(entry);
        Trim();
    }

    private int Trim() => Trim(IdleBudgetBytes);

    // Walks from the most recently used: idle textures are kept while their sum fits the budget, the older rest unloaded.
    private int Trim(long budget)
    {
        var kept = 0L;
        var unloaded = 0;
        var node = _idle.Last;
        while (node != null)
        {
            var previous = node.Previous;
            var entry = node.Value;
            if (entry.Texture.References > 0)
            {
                _idle.Remove(node);
                entry.IdleNode = null;
            }
            else if (kept + entry.Size <= budget && !entry.Texture.IsUnloaded)
            {
                kept += entry.Size;
            }
            else
            {
                Forget(entry);
                entry.Texture.Unload();
                unloaded++;
            }
            node = previous;
        }
        return unloaded;
    }

    private void Forget(Entry entry)
    {
        if (entry.IdleNode != null) _idle.Remove(entry.IdleNode);
        entry.IdleNode = null;
        entry.Texture.Released -= entry.OnReleased;
        if (!_entries.TryGetValue(entry.Key, out var current) || !ReferenceEquals(current, entry)) return;
        _entries.Remove(entry.Key);
        Bytes -= entry.Size;
    }

    private sealed class Entry(string key, Texture2D texture)
    {
        public string Key { get; } = key;
        public Texture2D Texture { get; } = texture;
        public long Size { get; } = (long)texture.Width * texture.Height * 4;
        public LinkedListNode<Entry>? IdleNode { get; set; }
        public Action<Texture2D> OnReleased { get; set; } = _ => { };
    }
}
